using TrioSplash.Engine;
using TrioSplash.Engine.Splines;

namespace TrioSplash.Game.Track;

/// <summary>Counts, every frame, how many of the part's swimmers ride each tracked spline.</summary>
public sealed class SplineFollowerManager : Component
{
    public List<SplineFollowerCount> splineFollowerCounts = new();

    /// <summary>The count of the last entry naming the spline; 0 for a spline nobody tracks.</summary>
    public int GetFollowerCountOnSpline(SplinePath? spline)
    {
        var result = 0;
        foreach (var entry in splineFollowerCounts)
        {
            if (entry is not null && ReferenceEquals(entry.spline, spline))
            {
                result = entry.count;
            }
        }

        return result;
    }
}
