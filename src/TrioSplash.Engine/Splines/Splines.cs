namespace TrioSplash.Engine.Splines;

/// <summary>Travel direction along a spline.</summary>
public enum Direction
{
    Backward = -1,
    None = 0,
    Forward = 1,
}

/// <summary>How the curve runs through its control points.</summary>
public enum SplineKind
{
    /// <summary>Centripetal Catmull-Rom: no cusps or loops where points bunch up.</summary>
    Centripetal,

    /// <summary>Uniform Catmull-Rom.</summary>
    Uniform,
}

/// <summary>One connection of a junction node: a spline and the index of its control point at the node.</summary>
[Serializable]
public sealed class NodeConnection
{
    public SplinePath? spline;
    public int pointIndex;
}

/// <summary>A node passed in the last move of a follower, with the index of the connection on the follower's spline.</summary>
public readonly record struct NodePassed(JunctionNode node, int connectionIndex);
