using TrioSplash.Engine;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Track;

/// <summary>Counts, every frame, how many of the part's swimmers ride each tracked spline.</summary>
public sealed class SplineFollowerManager : Component, IUpdatable
{
    public SwimmerSpawnerSystem? swimmerSpawnerSystem;

    public List<SplineFollowerCount> splineFollowerCounts = new();

    public List<Swimmer>? currentSwimmers;

    // Reused every frame so the recount allocates nothing once every spline has been seen.
    private readonly Dictionary<SplinePath, int> _tally = new();

    public void Update() => UpdateSplineFollowerCounts();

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

    private void UpdateSplineFollowerCounts()
    {
        if (!Alive(swimmerSpawnerSystem))
        {
            return;
        }

        currentSwimmers = swimmerSpawnerSystem!.ReturnSpawnnedSwimmerList();
        _tally.Clear();
        if (currentSwimmers is not null)
        {
            foreach (var swimmer in currentSwimmers)
            {
                var spline = Alive(swimmer) ? swimmer.GetSpline() : null;
                if (spline is not null)
                {
                    _tally[spline] = _tally.GetValueOrDefault(spline) + 1;
                }
            }
        }

        foreach (var entry in splineFollowerCounts)
        {
            if (entry is not null)
            {
                entry.count = entry.spline is not null ? _tally.GetValueOrDefault(entry.spline) : 0;
            }
        }
    }
}
