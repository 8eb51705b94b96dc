using System.Numerics;

namespace TrioSplash.Engine.Splines;

// API CONTRACT (stub): the spline helper replaces the bodies; the public signatures stay.

/// <summary>Travel direction along a spline.</summary>
public enum Direction
{
    Backward = -1,
    None = 0,
    Forward = 1,
}

/// <summary>One connection of a junction node: a spline and the index of its control point at the node.</summary>
[Serializable]
public sealed class NodeConnection
{
    public SplinePath? spline;
    public int pointIndex;
}

/// <summary>A smooth path through control points (in the object's local space), with an arc-length table.</summary>
public sealed class SplinePath : Component
{
    public List<Vector3> ControlPoints { get; set; } = new();

    /// <summary>Length of the whole path in world units.</summary>
    public float Length => 0f;

    /// <summary>World position at a fraction of the length (0 = start, 1 = end).</summary>
    public Vector3 EvaluatePosition(double percent) => Vector3.Zero;

    /// <summary>Unit world tangent at a fraction of the length.</summary>
    public Vector3 EvaluateDirection(double percent) => Vector3.UnitZ;

    /// <summary>The fraction at a control point.</summary>
    public double PercentAtPoint(int pointIndex) => 0;

    /// <summary>The fraction of the point on the path nearest to a world position.</summary>
    public double Project(Vector3 worldPosition) => 0;

    /// <summary>Rebuilds the arc-length table after the control points changed.</summary>
    public void Rebuild()
    {
    }
}

/// <summary>A node joining splines at points; its connections are ordered.</summary>
public sealed class JunctionNode : Component
{
    public List<NodeConnection> connections = new();
}

/// <summary>A node passed in the last move of a follower.</summary>
public readonly record struct NodePassed(JunctionNode node, int connectionIndex);

/// <summary>Moves and turns its object along a spline at a speed in world units per second.</summary>
public sealed class SplineFollower : Component, IUpdatable
{
    public SplinePath? spline { get; set; }

    /// <summary>World units per second.</summary>
    public float followSpeed { get; set; } = 10f;

    public Direction direction { get; set; } = Direction.Forward;

    /// <summary>Fraction of the spline's length, 0 = start.</summary>
    public double Percent { get; private set; }

    /// <summary>Raised after a move that passed junction nodes, with the nodes passed in that move.</summary>
    public event Action<List<NodePassed>>? onNode;

    /// <summary>Places the follower at a fraction without firing triggers or junction handling when asked.</summary>
    public void SetPercent(double percent, bool checkTriggers = false, bool handleJunctions = false) => Percent = percent;

    /// <summary>Rebuilds the path data at once (after the spline was switched).</summary>
    public void RebuildImmediate()
    {
    }

    public void Update() => _ = onNode;
}
