using TrioSplash.Engine.Splines;

namespace TrioSplash.Game.Track;

/// <summary>How many of the part's swimmers were on a tracked spline at the last recount.</summary>
[Serializable]
public sealed class SplineFollowerCount
{
    public SplinePath? spline;

    public int count;
}
