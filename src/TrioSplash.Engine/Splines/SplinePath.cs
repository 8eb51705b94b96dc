using System.Numerics;

namespace TrioSplash.Engine.Splines;

/// <summary>
/// A smooth path through control points (in the object's local space): a Catmull-Rom curve with an
/// arc-length table, so positions are asked for by fraction of the length and followers move at a
/// steady speed. The object's scale is taken as uniform.
/// </summary>
public sealed class SplinePath : Component
{
    /// <summary>Arc-length samples per curve segment.</summary>
    public const int SamplesPerSegment = 128;

    private List<Vector3> _controlPoints = new();
    private SplineKind _kind = SplineKind.Centripetal;
    private bool _built;
    private int _builtCount = -1;
    private int _segments;
    private Vector3[] _samples = [];
    private double[] _lengths = [];
    private Vector3[] _knots = [];
    private double _localLength;

    private List<JunctionNode> _nodes = new();
    private NodeMark[] _marks = [];

    // One buffer per thread for every path's rebuild: a list per rebuild was most of what a node switching
    // on or off cost in play, and a field would be shared with copies of the path.
    [ThreadStatic]
    private static List<NodeMark>? _markBuffer;
    private bool _marksDirty = true;

    /// <summary>The control points in local space. After editing the list in place, call <see cref="Rebuild"/>.</summary>
    public List<Vector3> ControlPoints
    {
        get => _controlPoints;
        set
        {
            _controlPoints = value ?? new();
            _built = false;
        }
    }

    public SplineKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            _built = false;
        }
    }

    /// <summary>Length of the whole path in world units.</summary>
    public float Length => (float)WorldLength;

    /// <summary>Length in world units, in double precision.</summary>
    public double WorldLength
    {
        get
        {
            EnsureBuilt();
            return _localLength * ScaleFactor();
        }
    }

    /// <summary>World position at a fraction of the length (0 = start, 1 = end).</summary>
    public Vector3 EvaluatePosition(double percent)
    {
        Evaluate(percent, out var position, out _);
        return position;
    }

    /// <summary>Unit world tangent at a fraction of the length, pointing towards the end.</summary>
    public Vector3 EvaluateDirection(double percent)
    {
        Evaluate(percent, out _, out var direction);
        return direction;
    }

    /// <summary>World position and unit world tangent at a fraction of the length, in one look-up.</summary>
    public void Evaluate(double percent, out Vector3 position, out Vector3 direction)
    {
        EnsureBuilt();
        var toWorld = Transform.LocalToWorld;
        if (_controlPoints.Count == 0)
        {
            position = toWorld.Translation;
            direction = Transform.Forward;
            return;
        }

        var k = SampleAt(percent, out var f);
        position = Vector3.Transform(_segments == 0 ? _controlPoints[0] : EvaluateLocal((k + f) / SamplesPerSegment), toWorld);

        // The chord of the sample interval: close to the tangent at this resolution, and cheap.
        var local = _segments == 0 ? Vector3.Zero : _samples[k + 1] - _samples[k];
        if (local.LengthSquared() < 1e-12f)
        {
            local = _controlPoints[^1] - _controlPoints[0];
        }

        var world = Vector3.TransformNormal(local, toWorld);
        direction = world.LengthSquared() < 1e-12f ? Transform.Forward : Vector3.Normalize(world);
    }

    /// <summary>The fraction at a control point (indices outside the list are clamped).</summary>
    public double PercentAtPoint(int pointIndex)
    {
        EnsureBuilt();
        if (_segments == 0 || _localLength <= 0)
        {
            return 0;
        }

        var i = Math.Clamp(pointIndex, 0, _controlPoints.Count - 1);
        return i == _controlPoints.Count - 1 ? 1.0 : _lengths[i * SamplesPerSegment] / _localLength;
    }

    /// <summary>The fraction of the point on the path nearest to a world position.</summary>
    public double Project(Vector3 worldPosition)
    {
        EnsureBuilt();
        if (_segments == 0 || _localLength <= 0)
        {
            return 0;
        }

        var p = Transform.InverseTransformPoint(worldPosition);
        var best = double.MaxValue;
        var bestDistance = 0.0;
        for (var k = 0; k + 1 < _samples.Length; k++)
        {
            var a = _samples[k];
            var ab = _samples[k + 1] - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                bestDistance = _lengths[k] + (_lengths[k + 1] - _lengths[k]) * t;
            }
        }

        return Math.Clamp(bestDistance / _localLength, 0, 1);
    }

    // A copied path arrives with the original's node table: rebuild it from the nodes that name this path.
    protected override void Awake() => _marksDirty = true;

    /// <summary>Rebuilds the arc-length table after the control points changed.</summary>
    public void Rebuild()
    {
        _built = false;
        EnsureBuilt();
    }

    /// <summary>Junction nodes on this path by fraction, ascending; rebuilt when the path or its nodes change.</summary>
    internal ReadOnlySpan<NodeMark> Marks
    {
        get
        {
            EnsureBuilt();
            if (_marksDirty)
            {
                BuildMarks();
            }

            return _marks;
        }
    }

    internal void AddNode(JunctionNode node)
    {
        if (!_nodes.Contains(node))
        {
            _nodes.Add(node);
        }

        _marksDirty = true;
    }

    internal void RemoveNode(JunctionNode node)
    {
        _nodes.Remove(node);
        _marksDirty = true;
    }

    internal void EnsureBuilt()
    {
        if (_built && _builtCount == _controlPoints.Count)
        {
            return;
        }

        _built = true;
        _builtCount = _controlPoints.Count;
        _marksDirty = true;
        _segments = Math.Max(0, _controlPoints.Count - 1);
        var count = _segments * SamplesPerSegment + 1;
        if (_samples.Length != count)
        {
            _samples = new Vector3[count];
            _lengths = new double[count];
        }

        if (_segments == 0)
        {
            // No points at all is a path of no length at its object's origin.
            _samples[0] = _controlPoints.Count > 0 ? _controlPoints[0] : Vector3.Zero;

            _localLength = 0;
            return;
        }

        if (_knots.Length != _segments)
        {
            _knots = new Vector3[_segments];
        }

        for (var i = 0; i < _segments; i++)
        {
            _knots[i] = Knots(i);
        }

        _samples[0] = _controlPoints[0];
        _lengths[0] = 0;
        for (var k = 1; k < count; k++)
        {
            _samples[k] = EvaluateLocal((double)k / SamplesPerSegment);
            _lengths[k] = _lengths[k - 1] + Vector3.Distance(_samples[k - 1], _samples[k]);
        }

        _localLength = _lengths[^1];
    }

    /// <summary>The sample interval at a fraction of the length, and the position inside it (0..1).</summary>
    private int SampleAt(double percent, out double fraction)
    {
        fraction = 0;
        if (_segments == 0 || _localLength <= 0)
        {
            return 0;
        }

        var d = Math.Clamp(percent, 0, 1) * _localLength;
        var k = Array.BinarySearch(_lengths, d);
        if (k < 0)
        {
            k = ~k - 1;
        }

        k = Math.Clamp(k, 0, _lengths.Length - 2);
        var span = _lengths[k + 1] - _lengths[k];
        fraction = span > 0 ? Math.Clamp((d - _lengths[k]) / span, 0, 1) : 0;
        return k;
    }

    private Vector3 EvaluateLocal(double g)
    {
        var pts = _controlPoints;
        var n = pts.Count;
        if (n == 1)
        {
            return pts[0];
        }

        var segment = Math.Clamp((int)Math.Floor(g), 0, n - 2);
        var u = (float)Math.Clamp(g - segment, 0, 1);
        var p1 = pts[segment];
        var p2 = pts[segment + 1];
        if (p1 == p2)
        {
            return p1;
        }

        // Mirrored phantom points at the ends keep the curve straight-ish there and through the end points.
        var p0 = segment > 0 ? pts[segment - 1] : 2 * p1 - p2;
        var p3 = segment + 2 < n ? pts[segment + 2] : 2 * p2 - p1;
        var knots = _knots[segment];
        return CatmullRom(p0, p1, p2, p3, u, knots.X, knots.Y, knots.Z);
    }

    // Knot spacing of the segment: alpha 0 is uniform, 0.5 centripetal.
    private Vector3 Knots(int segment)
    {
        var pts = _controlPoints;
        var n = pts.Count;
        var p1 = pts[segment];
        var p2 = pts[segment + 1];
        var p0 = segment > 0 ? pts[segment - 1] : 2 * p1 - p2;
        var p3 = segment + 2 < n ? pts[segment + 2] : 2 * p2 - p1;
        var alpha = _kind == SplineKind.Centripetal ? 0.5f : 0f;
        const float minStep = 1e-4f;
        var t1 = MathF.Max(MathF.Pow(Vector3.Distance(p0, p1), alpha), minStep);
        var t2 = t1 + MathF.Max(MathF.Pow(Vector3.Distance(p1, p2), alpha), minStep);
        var t3 = t2 + MathF.Max(MathF.Pow(Vector3.Distance(p2, p3), alpha), minStep);
        return new Vector3(t1, t2, t3);
    }

    // Barry-Goldman form: works for any knot spacing.
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u, float t1, float t2, float t3)
    {
        var t = t1 + (t2 - t1) * u;
        var a1 = Vector3.Lerp(p0, p1, t / t1);
        var a2 = Vector3.Lerp(p1, p2, (t - t1) / (t2 - t1));
        var a3 = Vector3.Lerp(p2, p3, (t - t2) / (t3 - t2));
        var b1 = Vector3.Lerp(a1, a2, t / t2);
        var b2 = Vector3.Lerp(a2, a3, (t - t1) / (t3 - t1));
        return Vector3.Lerp(b1, b2, (t - t1) / (t2 - t1));
    }

    private double ScaleFactor()
    {
        var s = Transform.LossyScale;
        return (Math.Abs(s.X) + Math.Abs(s.Y) + Math.Abs(s.Z)) / 3.0;
    }

    private void BuildMarks()
    {
        _marksDirty = false;
        var list = _markBuffer ??= new List<NodeMark>(16);
        list.Clear();
        foreach (var node in _nodes)
        {
            if (!Alive(node) || !node.IsActiveAndEnabled)
            {
                continue;
            }

            for (var c = 0; c < node.connections.Count; c++)
            {
                var connection = node.connections[c];
                // A copied path can still list the original's nodes; only nodes that name this path count.
                if (connection is not null && ReferenceEquals(connection.spline, this))
                {
                    list.Add(new NodeMark(PercentAtPoint(connection.pointIndex), node, c, list.Count));
                }
            }
        }

        list.Sort(static (x, y) => x.Percent != y.Percent ? x.Percent.CompareTo(y.Percent) : x.Order.CompareTo(y.Order));
        _marks = list.Count == 0 ? [] : list.ToArray();
        list.Clear();
    }
}

/// <summary>Where a junction node sits on a path.</summary>
internal readonly record struct NodeMark(double Percent, JunctionNode Node, int ConnectionIndex, int Order);
