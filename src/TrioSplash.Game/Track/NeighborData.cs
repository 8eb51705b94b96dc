using TrioSplash.Engine;
using TrioSplash.Engine.Splines;

namespace TrioSplash.Game.Track;

/// <summary>What one sensing ray of a swimmer saw in the last physics step.</summary>
[Serializable]
public sealed class NeighborData
{
    public Transform? neighbor;

    public SplinePath? splinePath;

    public float ZDistance;

    public float angleBetweeneighbor;

    /// <summary>The hit counts as a blocking neighbour; only this feeds the speed decision.</summary>
    public bool isValid = true;
}
