using System.Numerics;
using System.Runtime.CompilerServices;

namespace TrioSplash.Engine.Splines;

/// <summary>
/// Moves and turns its object along a spline at a speed in world units per second, once per frame.
/// It stops at the end of the spline (no wrap) and reports the junction nodes it passes.
/// </summary>
public sealed class SplineFollower : Component, IUpdatable
{
    private const float MinHorizontal = 1e-4f;

    // Listeners are kept apart from the instance, so a copy of a live follower starts with none
    // instead of calling the original's listeners.
    private static readonly ConditionalWeakTable<SplineFollower, StrongBox<Action<List<NodePassed>>?>> Listeners = new();

    // Reused for every notification so a moving follower allocates nothing.
    private List<NodePassed> _passed = new();

    /// <summary>The spline followed. After assigning another one, call <see cref="RebuildImmediate"/>.</summary>
    public SplinePath? spline { get; set; }

    /// <summary>World units per second.</summary>
    public float followSpeed { get; set; } = 10f;

    public Direction direction { get; set; } = Direction.Forward;

    /// <summary>Fraction of the spline's length, 0 = start.</summary>
    public double Percent { get; private set; }

    /// <summary>Turn the object to face the travel direction (yaw only).</summary>
    public bool FaceTravelDirection { get; set; } = true;

    /// <summary>True when the follower stands at the end it travels towards.</summary>
    public bool AtEnd => direction switch
    {
        Direction.Forward => Percent >= 1.0,
        Direction.Backward => Percent <= 0.0,
        _ => false,
    };

    /// <summary>
    /// Raised after a move that passed junction nodes, with the nodes passed in that move in travel
    /// order, each node once. The list is reused: read it during the call, do not keep it.
    /// </summary>
    public event Action<List<NodePassed>>? onNode
    {
        add => Listeners.GetOrCreateValue(this).Value += value;
        remove
        {
            if (Listeners.TryGetValue(this, out var box))
            {
                box.Value -= value;
            }
        }
    }

    /// <summary>
    /// Places the follower at a fraction. Junction nodes between the old and the new place are
    /// reported only with <paramref name="handleJunctions"/>. Splines here carry no triggers of their
    /// own, so <paramref name="checkTriggers"/> changes nothing; physics triggers see the new place as usual.
    /// </summary>
    public void SetPercent(double percent, bool checkTriggers = false, bool handleJunctions = false)
    {
        _ = checkTriggers;
        var old = Percent;
        Percent = double.IsNaN(percent) ? 0 : Math.Clamp(percent, 0, 1);
        if (!Alive(spline))
        {
            return;
        }

        Place();
        if (handleJunctions)
        {
            ReportNodes(old, Percent);
        }
    }

    /// <summary>Rebuilds the path data at once (after the spline was switched) and places the object on it.</summary>
    public void RebuildImmediate()
    {
        if (!Alive(spline))
        {
            return;
        }

        spline!.EnsureBuilt();
        Place();
    }

    // A copy's list comes empty with no room: made at its creation (a swimmer parked in a tube is created with its
    // part and starts only when released, in play), so the first node passed adds without growing it.
    protected override void Awake()
    {
        if (_passed.Capacity == 0)
        {
            _passed = new List<NodePassed>(4);
        }
    }

    protected internal override void Start()
    {
        if (Alive(spline))
        {
            Place();
        }
    }

    public void Update()
    {
        var path = spline;
        if (!Alive(path))
        {
            return;
        }

        var length = path!.WorldLength;
        var step = followSpeed * Runtime.Clock.DeltaTime * (int)direction;
        if (length <= 1e-6 || step == 0)
        {
            Place();
            return;
        }

        var old = Percent;
        Percent = Math.Clamp(old + step / length, 0, 1);
        Place();
        ReportNodes(old, Percent);
    }

    private void Place()
    {
        spline!.Evaluate(Percent, out var position, out var tangent);
        Transform.Position = position;
        if (!FaceTravelDirection)
        {
            return;
        }

        if (direction == Direction.Backward)
        {
            tangent = -tangent;
        }

        // A steep or vertical stretch keeps the last heading instead of spinning.
        if (MathF.Abs(tangent.X) < MinHorizontal && MathF.Abs(tangent.Z) < MinHorizontal)
        {
            return;
        }

        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(tangent.X, tangent.Z));
    }

    /// <summary>Reports the nodes whose place lies in (from, to] when moving forward, [to, from) backward.</summary>
    private void ReportNodes(double from, double to)
    {
        if (from == to)
        {
            return;
        }

        var marks = spline!.Marks;
        if (marks.Length == 0)
        {
            return;
        }

        _passed.Clear();
        if (to > from)
        {
            for (var i = FirstAbove(marks, from); i < marks.Length && marks[i].Percent <= to; i++)
            {
                AddOnce(marks[i]);
            }
        }
        else
        {
            for (var i = FirstAtLeast(marks, from) - 1; i >= 0 && marks[i].Percent >= to; i--)
            {
                AddOnce(marks[i]);
            }
        }

        if (_passed.Count > 0 && Listeners.TryGetValue(this, out var box))
        {
            box.Value?.Invoke(_passed);
        }
    }

    private void AddOnce(NodeMark mark)
    {
        foreach (var p in _passed)
        {
            if (ReferenceEquals(p.node, mark.Node))
            {
                return;
            }
        }

        _passed.Add(new NodePassed(mark.Node, mark.ConnectionIndex));
    }

    private static int FirstAbove(ReadOnlySpan<NodeMark> marks, double value) => Search(marks, value, above: true);

    private static int FirstAtLeast(ReadOnlySpan<NodeMark> marks, double value) => Search(marks, value, above: false);

    /// <summary>Index of the first mark whose fraction is above (or at least) the value.</summary>
    private static int Search(ReadOnlySpan<NodeMark> marks, double value, bool above)
    {
        int lo = 0, hi = marks.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var p = marks[mid].Percent;
            if (above ? p > value : p >= value)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }
}
