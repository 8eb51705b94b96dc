using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TrioSplash.Engine.Tweens;

/// <summary>
/// Runs every tween of the game on the game clock, once per frame after the frame updates. A tween
/// made during a frame reads its start value at once and is first evaluated in that frame's tween
/// update (one made inside the tween update itself: in the next frame's); it completes on the first
/// frame whose time is at or past start + delay + duration × loops.
/// </summary>
public sealed class TweenEngine
{
    private readonly GameClock _clock;
    private readonly List<Tween> _active = new();
    private readonly Stack<Tween> _tweenPool = new();
    private readonly Stack<Sequence> _sequencePool = new();
    private bool _updating;
    private bool _dirty;
    private long _epoch;

    public TweenEngine(GameClock clock) => _clock = clock;

    /// <summary>Raised when a callback, getter or setter throws; the update goes on.</summary>
    public event Action<Exception>? Faulted;

    public int TweenCapacity { get; private set; }

    public int SequenceCapacity { get; private set; }

    /// <summary>Tweens and sequences running on their own (not counting the ones inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active)
            {
                if (t.IsActive && t.Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal double Now => _clock.Time;

    internal long Frame => _clock.FrameCount;

    /// <summary>Easing worked out ahead in an update holds only while this is unchanged.</summary>
    internal long Epoch => _epoch;

    /// <summary>A tween changed: whatever was worked out ahead is stale.</summary>
    internal void Touch() => _epoch++;

    /// <summary>
    /// Pre-allocates room for this many tweens and sequences; more may still be made. Finished tweens
    /// go back to the pool (unless their handle is kept, <see cref="Tween.KeepHandle"/>), so steady play
    /// makes no new ones.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        tweens = Math.Max(0, tweens);
        sequences = Math.Max(0, sequences);
        (TweenCapacity, SequenceCapacity) = (tweens, sequences);
        _active.EnsureCapacity(tweens + sequences);
        while (_tweenPool.Count < tweens)
        {
            _tweenPool.Push(new Tween());
        }

        while (_sequencePool.Count < sequences)
        {
            _sequencePool.Push(new Sequence());
        }
    }

    /// <summary>A float tween through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var t = Create(TweenKind.Float, duration);
        t.InitFloat(getter, setter, endValue);
        return Start(t);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var t = Create(TweenKind.Vector3, duration);
        t.InitVector(getter, setter, endValue);
        return Start(t);
    }

    public Sequence Sequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new Sequence();
        s.ResetForReuse();
        s.Init(this, TweenKind.Sequence, 0f);
        List(s);
        return s;
    }

    /// <summary>Calls an action after a delay, as a tween (killed by <see cref="KillAll"/>).</summary>
    public Tween DelayedCall(float delay, Action callback)
    {
        var t = NewCallback(callback);
        t.SetDelay(delay);
        List(t);
        return t;
    }

    /// <summary>Kills every tween whose id or target is the given object (also inside sequences).</summary>
    public int Kill(object targetOrId, bool complete = false) => KillActive(targetOrId, complete, withCallbacks: true);

    /// <summary>Completes every tween whose id or target is the given object (also inside sequences).</summary>
    public int Complete(object targetOrId, bool withCallbacks = true) => KillActive(targetOrId, complete: true, withCallbacks);

    // Only the tweens active when the call began; ones started by completion callbacks are left running.
    private int KillActive(object targetOrId, bool complete, bool withCallbacks)
    {
        if (targetOrId is null)
        {
            return 0;
        }

        var n = 0;
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            n += KillMatching(_active[i], targetOrId, complete, withCallbacks);
        }

        return n;
    }

    public bool IsTweening(object targetOrId)
    {
        if (targetOrId is null)
        {
            return false;
        }

        foreach (var t in _active)
        {
            if (t.IsActive && t.Parent is null && AnyMatch(t, targetOrId))
            {
                return true;
            }
        }

        return false;
    }

    public void KillAll(bool complete = false)
    {
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && t.Parent is null)
            {
                t.Kill(complete);
            }
        }

        OnTweenEnded();
    }

    /// <summary>
    /// A kept handle is let go: the ended tween goes back to the pool, now if it is already out of the
    /// active list, otherwise when the list is next compacted.
    /// </summary>
    internal void Release(Tween t)
    {
        if (t.Engine != this || t.IsActive || t.Parent is not null)
        {
            return;
        }

        t.AllowReuse();
        if (!t.Listed)
        {
            Recycle(t);
        }
    }

    internal void Update()
    {
        var now = _clock.Time;
        // Tweens made by callbacks during this pass start next frame. Nothing is removed while the
        // pass runs, and a list that grows keeps the old array's first entries, so the span holds.
        var active = CollectionsMarshal.AsSpan(_active);
        Prepare(active, now);
        _updating = true;
        try
        {
            AdvanceAll(active, now);
        }
        finally
        {
            _updating = false;
        }

        if (_dirty)
        {
            Compact();
        }
    }

    // Kept apart from the try blocks: code inside one keeps its locals in memory.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AdvanceAll(ReadOnlySpan<Tween> active, double now)
    {
        for (var i = 0; i < active.Length; i++)
        {
            var t = active[i];
            if (!t.IsActive || t.Parent is not null)
            {
                _dirty = true;
                continue;
            }

            if (t.Kind == TweenKind.Sequence)
            {
                AdvanceSequence((Sequence)t, now);
            }
            else if (t.SteadyEpoch != _epoch)
            {
                Advance(t, now);
            }
            else if (t.WritesEngineObjects)
            {
                // nothing to guard: no user code before the update callback
                if (t.TargetIsDead())
                {
                    Stop(t); // safe mode: never write into a destroyed object
                    continue;
                }

                t.WriteSteady();
                t.InvokeUpdate();
            }
            else
            {
                AdvanceSteady(t);
            }
        }
    }

    // The easing of every plain step (one inside the current loop: no start, no loop turn, no end)
    // goes first, in one tight pass, so the long float chains of one tween overlap with the next;
    // writes and callbacks follow in order. A change to any tween on the way (from a callback)
    // ends the epoch, and the rest of the frame takes the full path.
    private void Prepare(ReadOnlySpan<Tween> active, double now)
    {
        var epoch = ++_epoch;
        for (var i = 0; i < active.Length; i++)
        {
            var t = active[i];
            if (!t.IsActive || t.Parent is not null)
            {
                continue;
            }

            if (t.Kind != TweenKind.Sequence)
            {
                t.TryPrepareSteady(now - t.StartTime, epoch);
            }
        }
    }

    /// <summary>Advance for a sequence: a step inside its current loop takes the short way.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AdvanceSequence(Sequence s, double now)
    {
        if (s.TargetIsDead())
        {
            Stop(s); // safe mode: never write into a destroyed object
            return;
        }

        try
        {
            if (!s.TryDriveSteady(now - s.StartTime, fire: true))
            {
                Advance(s, now);
                return;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Stop(s, e);
            return;
        }

        if (s.IsActive)
        {
            s.InvokeUpdate();
        }
    }

    /// <summary>Advance for a step prepared ahead.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AdvanceSteady(Tween t)
    {
        if (t.TargetIsDead())
        {
            Stop(t); // safe mode: never write into a destroyed object
            return;
        }

        try
        {
            t.WriteSteady();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Stop(t, e);
            return;
        }

        if (t.IsActive)
        {
            t.InvokeUpdate();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Advance(Tween t, double now)
    {
        if (t.TargetIsDead())
        {
            Stop(t); // safe mode: never write into a destroyed object
            return;
        }

        Progress progress;
        try
        {
            progress = t.Evaluate(now - t.StartTime, fire: true);
            if (progress == Progress.Finished && t.IsActive)
            {
                t.FinishNaturally(fire: true);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a broken getter or setter would fail every frame: stop this tween
            Stop(t, e);
            return;
        }

        if (progress == Progress.Waiting || !t.IsActive)
        {
            return;
        }

        t.InvokeUpdate();
        if (progress == Progress.Finished && t.IsActive)
        {
            t.MarkCompleted();
            _dirty = true;
            t.InvokeCompleteCallbacks();
        }
    }

    // A tween that must not run again (its target destroyed, or a getter, setter or callback of its own threw):
    // it stops without writing, and the list is compacted after the pass.
    private void Stop(Tween t, Exception? fault = null)
    {
        t.Deactivate();
        _dirty = true;
        if (fault is not null)
        {
            ReportFault(fault);
        }
    }

    internal Tween NewCallback(Action callback)
    {
        var t = Create(TweenKind.Callback, 0f);
        t.Callback = callback;
        return t;
    }

    internal Tween Create(TweenKind kind, float duration)
    {
        var t = _tweenPool.Count > 0 ? _tweenPool.Pop() : new Tween();
        t.ResetForReuse();
        t.Init(this, kind, duration);
        return t;
    }

    /// <summary>Reads the start value and puts the tween on the clock; a failing getter is reported.</summary>
    internal Tween Start(Tween t)
    {
        try
        {
            t.Capture();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            t.Deactivate();
            ReportFault(e);
            return t;
        }

        List(t);
        return t;
    }

    private void List(Tween t)
    {
        t.Listed = true;
        _active.Add(t);
    }

    internal void SafeInvoke(Action? action)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFault(e);
        }
    }

    internal void ReportFault(Exception e)
    {
        try
        {
            Faulted?.Invoke(e);
        }
        catch (Exception inner) when (inner is not OutOfMemoryException)
        {
            // a failing fault handler must not take the frame down with it
        }
    }

    /// <summary>A tween stopped; drop it from the list now unless the update is walking the list.</summary>
    internal void OnTweenEnded()
    {
        _dirty = true;
        if (!_updating)
        {
            Compact();
        }
    }

    private void Compact()
    {
        _dirty = false;
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.IsActive && t.Parent is null)
            {
                _active[w++] = t;
            }
            else
            {
                t.Listed = false;
                if (t.Parent is null)
                {
                    Recycle(t);
                }
            }
        }

        _active.RemoveRange(w, _active.Count - w);
    }

    // An ended tween on its own goes back to the pool, a sequence with the tweens it drove. A tween
    // that moved into a sequence is left to that sequence.
    private void Recycle(Tween t)
    {
        if (t is Sequence s)
        {
            var children = s.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (!children[i].IsActive && ReferenceEquals(children[i].Parent, s))
                {
                    Recycle(children[i]);
                }
            }
        }

        if (!t.Recyclable || t.Engine != this)
        {
            return;
        }

        t.Engine = null; // a stray call on an old handle does nothing until the tween is reused
        if (t is Sequence sequence)
        {
            _sequencePool.Push(sequence);
        }
        else
        {
            _tweenPool.Push(t);
        }
    }

    private static int KillMatching(Tween t, object targetOrId, bool complete, bool withCallbacks)
    {
        if (!t.IsActive)
        {
            return 0;
        }

        if (t.Matches(targetOrId))
        {
            if (complete)
            {
                t.Complete(withCallbacks);
            }
            else
            {
                t.Kill();
            }

            return 1;
        }

        var n = 0;
        if (t is Sequence s)
        {
            var children = s.Children;
            for (var i = 0; i < children.Count; i++)
            {
                n += KillMatching(children[i], targetOrId, complete, withCallbacks);
            }
        }

        return n;
    }

    private static bool AnyMatch(Tween t, object targetOrId)
    {
        if (!t.IsActive)
        {
            return false;
        }

        if (t.Matches(targetOrId))
        {
            return true;
        }

        if (t is Sequence s)
        {
            var children = s.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (AnyMatch(children[i], targetOrId))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
