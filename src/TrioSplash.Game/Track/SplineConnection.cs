using TrioSplash.Engine.Splines;

namespace TrioSplash.Game.Track;

/// <summary>One candidate way out of a junction node.</summary>
[Serializable]
public sealed class SplineConnection
{
    /// <summary>Index of the candidate in the node's connection list.</summary>
    public int splineIndex_wrt_junction;

    /// <summary>Travel direction on the candidate; kept with the data, the choice does not read it.</summary>
    public Direction splineDirection;
}
