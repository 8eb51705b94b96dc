using TrioSplash.Engine.Splines;

namespace TrioSplash.Game.Track;

/// <summary>One row of a junction's routing table: where swimmers arriving on connection <see cref="a"/> may go.</summary>
[Serializable]
public sealed class Bridge
{
    public bool active = true;

    /// <summary>Index of the incoming connection this row handles.</summary>
    public int a;

    /// <summary>Travel direction on the incoming spline; kept with the data, the choice does not read it.</summary>
    public Direction aDirection;

    /// <summary>Candidate ways out, in tie-break order.</summary>
    public List<SplineConnection> splineConnections = new();
}
