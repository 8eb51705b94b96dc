using System.Numerics;

namespace TrioSplash.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks. The tweens put into it stop running on their own
/// and are driven by the sequence; its loops, delay and ease apply to the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    // Frame spikes that skip more loop turns than this jump ahead instead of replaying each turn.
    private const int MaxLoopTurnsPerUpdate = 4;

    private readonly List<Tween> _children;

    // Per tween, in the order of _children: where it sits and how far it has been driven, kept
    // together so a frame passes over the tweens that wait or are done without touching them.
    private Slot[] _slots;
    private int _count; // of _children, read here so a frame does not touch the list
    private double _lastPosition;
    private double _intervalEnd;
    private int _currentLoop;
    private double _currentTime;

    internal Sequence(int capacity = 4)
    {
        _children = new List<Tween>(capacity);
        _slots = new Slot[capacity];
    }

    internal IReadOnlyList<Tween> Children => _children;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        _children.Clear();
        _count = 0;
        Array.Clear(_slots);
        _lastPosition = 0;
        _intervalEnd = 0;
        _currentLoop = 0;
        _currentTime = 0;
    }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween starting together with the tween added last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastPosition, tween);

    /// <summary>Adds a tween at a time (seconds from the sequence's start).</summary>
    public Sequence Insert(float atPosition, Tween tween) => Insert((double)atPosition, tween);

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds))
        {
            _intervalEnd = Duration + (double)seconds;
            _lastPosition = Duration;
            Relayout();
        }

        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Engine is null)
        {
            return this;
        }

        var call = Engine.NewCallback(callback);
        return Insert(Duration, call);
    }

    private Sequence Insert(double position, Tween tween)
    {
        if (!CanAdopt(tween))
        {
            Engine?.ReportFault(new InvalidOperationException("A tween that is finished, already in a sequence, or the sequence itself cannot be added to a sequence."));
            return this;
        }

        tween.Parent = this;
        tween.Position = Math.Max(0, double.IsFinite(position) ? position : 0);
        if (_children.Count == _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(4, _slots.Length * 2));
        }

        _slots[_children.Count] = new Slot { Child = tween, Start = tween.Position, State = Progress.Waiting };
        _children.Add(tween);
        _count = _children.Count;
        _lastPosition = tween.Position;
        Relayout();
        return this;
    }

    private bool CanAdopt(Tween tween)
    {
        if (tween is null || !tween.IsActive || tween.Parent is not null || ReferenceEquals(tween, this) || !IsActive)
        {
            return false;
        }

        // a sequence may not swallow one of its own ancestors
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, tween))
            {
                return false;
            }
        }

        return true;
    }

    internal void Relayout()
    {
        Engine?.Touch();
        var end = _intervalEnd;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            ref var slot = ref _slots[i];
            slot.Length = c.NestedLength;
            slot.Delay = c.Delay;
            end = Math.Max(end, c.Position + slot.Length);
        }

        Duration = (float)end;
        Parent?.Relayout();
    }

    internal override void ResetProgress()
    {
        _currentLoop = 0;
        _currentTime = 0;
        for (var i = 0; i < _children.Count; i++)
        {
            _slots[i].State = Progress.Waiting;
            _children[i].ResetProgress();
        }
    }

    internal override void ApplyAt(int loop, double p, bool fire)
    {
        var d = (double)Duration;
        var turns = 0;
        while (_currentLoop < loop && IsActive)
        {
            if (loop - _currentLoop > MaxLoopTurnsPerUpdate && turns > 0)
            {
                _currentLoop = loop - 1;
            }

            var yoyo = LoopType == LoopType.Yoyo;
            Drive(yoyo && (_currentLoop & 1) == 1 ? 0 : d, fire);
            _currentLoop++;
            turns++;
            if (!yoyo)
            {
                Rewind();
            }
        }

        Drive(TimelineAt(loop, p), fire);
    }

    internal override void ApplyFinal(bool fire)
    {
        var last = IsInfinite ? Math.Max(_currentLoop, 0) : Loops - 1;
        if (LoopType == LoopType.Yoyo)
        {
            // even loop count ends back at the start; the path there is direct
            Drive((last & 1) == 1 ? 0 : Duration, fire);
        }
        else
        {
            Drive(Duration, fire);
        }

        _currentLoop = last;
    }

    internal override void ApplyStart() => Rewind();

    internal override void FinishNaturally(bool fire)
    {
        if (IsInfinite)
        {
            ApplyFinal(fire);
            return;
        }

        ApplyAt(Loops - 1, Duration, fire);
        _currentLoop = Loops - 1;
    }

    private protected override void OnEnded(bool completed)
    {
        foreach (var c in _children)
        {
            if (c.IsActive)
            {
                c.End(completed);
            }
        }
    }

    /// <summary>
    /// A step inside the current loop (no loop turn), driven at once; each tween in its running zone
    /// works out its own plain step just before it writes. False leaves the frame to the full path.
    /// </summary>
    internal bool TryDriveSteady(double t, bool fire)
    {
        if (_currentLoop < LoopIndex || !TrySteadyProgress(t, turn: false, out var f))
        {
            return false;
        }

        Drive(EaseAt(f) * (double)Duration, fire); // as TimelineAt
        return true;
    }

    private double TimelineAt(int loop, double p)
    {
        var d = (double)Duration;
        if (d <= 0)
        {
            return 0;
        }

        var f = (float)(p * InverseDuration);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            f = 1f - f;
        }

        return EaseAt(f) * d;
    }

    /// <summary>Puts every started tween back to its start state, last first, without callbacks.</summary>
    private void Rewind()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];

            // after the sequence ended (a scene animation rewinding its last run) its tweens are inactive too
            if ((c.IsActive || !IsActive) && _slots[i].State != Progress.Waiting && !c.TargetIsDead())
            {
                c.ApplyStart();
                _slots[i].State = Progress.Waiting;
            }

            c.ResetProgress();
        }

        _currentTime = 0;
    }

    /// <summary>Moves the timeline to time s, driving the children in the direction of travel.</summary>
    private void Drive(double s, bool fire)
    {
        var forward = s >= _currentTime;
        _currentTime = s;
        if (forward)
        {
            for (var i = 0; i < _count && IsActive; i++)
            {
                DriveChild(i, s, forward, fire);
            }
        }
        else
        {
            for (var i = _count - 1; i >= 0 && IsActive; i--)
            {
                DriveChild(i, s, forward, fire);
            }
        }
    }

    private void DriveChild(int index, double s, bool forward, bool fire)
    {
        ref var slot = ref _slots[index];
        var ct = s - slot.Start;
        var state = slot.State;
        if (ct < -Epsilon || (!forward && ct < slot.Delay - Epsilon))
        {
            if (state != Progress.Waiting)
            {
                var c = _children[index];
                if (!c.IsActive)
                {
                    return;
                }

                if (c.TargetIsDead())
                {
                    c.Deactivate();
                    return;
                }

                c.ApplyStart();
                _slots[index].State = Progress.Waiting;
                if (fire && c.Kind == TweenKind.Callback)
                {
                    Engine?.SafeInvoke(c.Callback); // a callback passed backwards (yoyo) runs again
                }
            }

            return;
        }

        if (ct >= slot.Length - Epsilon)
        {
            if (state != Progress.Finished)
            {
                var c = _children[index];
                if (!c.IsActive)
                {
                    return;
                }

                if (c.TargetIsDead())
                {
                    c.Deactivate();
                    return;
                }

                c.EnsureStarted();
                c.FinishNaturally(fire);
                _slots[index].State = Progress.Finished;
                if (fire && forward && c.IsActive)
                {
                    c.InvokeCompleteCallbacks();
                }
            }

            return;
        }

        var child = slot.Child;
        if (!child.IsActive)
        {
            return;
        }

        if (child.TargetIsDead())
        {
            child.Deactivate(); // safe mode: never write into a destroyed object
            return;
        }

        // a plain step (no start, no end) goes the short way; it writes as Evaluate would
        if (!child.TryWriteSteady(ct) && child.Evaluate(ct, fire) != Progress.Running)
        {
            return;
        }

        _slots[index].State = Progress.Running;
        child.InvokeUpdate();
    }

    private struct Slot
    {
        public Tween Child;
        public double Start;    // place on the timeline
        public double Length;   // delay and loops (endless ones once)
        public double Delay;
        public Progress State;  // how far the sequence has driven it
    }
}
