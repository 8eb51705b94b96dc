namespace TrioSplash.Engine;

/// <summary>What a timed routine yields: a number of seconds to wait (0 = resume next frame) or a condition.</summary>
public readonly struct Wait
{
    private Wait(double seconds, Func<bool>? until) => (Seconds, Until) = (seconds, until);

    public double Seconds { get; }

    public Func<bool>? Until { get; }

    /// <summary>Resume at the next frame.</summary>
    public static Wait NextFrame => default;

    public static Wait For(double seconds) => new(Math.Max(0, seconds), null);

    /// <summary>Resume at the first frame on which the condition holds (checked from the next frame on).</summary>
    public static Wait ForCondition(Func<bool> condition) => new(0, condition);
}

public enum CallState
{
    Pending,
    Done,
    Cancelled,
}

/// <summary>A delayed call: an action with the game time it is due at.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall()
    {
    }

    public double DueTime { get; private set; }

    public string? Name { get; private set; }

    public Component? Owner { get; private set; }

    public CallState State { get; internal set; }

    internal Action? Action { get; private set; }

    // A call with an argument: a static lambda and its object, so no closure is made.
    internal Action<object>? ArgumentAction { get; private set; }

    internal object? Argument { get; private set; }

    internal long Sequence { get; private set; }

    /// <summary>Posted calls give no handle out, so they go back to the pool once run or cancelled.</summary>
    internal bool Pooled { get; private set; }

    internal void Init(double dueTime, Action? action, Action<object>? argumentAction, object? argument, Component? owner,
        string? name, long sequence, bool pooled)
    {
        DueTime = dueTime;
        Action = action;
        ArgumentAction = argumentAction;
        Argument = argument;
        Owner = owner;
        Name = name;
        Sequence = sequence;
        Pooled = pooled;
        State = CallState.Pending;
    }

    internal void Run()
    {
        if (Action is not null)
        {
            Action();
        }
        else
        {
            ArgumentAction!(Argument!);
        }
    }

    internal void Release()
    {
        Action = null;
        ArgumentAction = null;
        Argument = null;
        Owner = null;
        Name = null;
    }

    public void Cancel()
    {
        if (State == CallState.Pending)
        {
            State = CallState.Cancelled;
        }
    }
}

/// <summary>
/// A routine body made to be used again: the scheduler tells it once its routine is over (finished, stopped,
/// refused at the start or cleared), after which it may go back to its pool. A routine that is restarted at
/// every tap then costs no new iterator.
/// </summary>
public interface IReusableRoutine : IEnumerator<Wait>
{
    void RoutineEnded();
}

/// <summary>A running timed routine; it stops when its owner is disabled, deactivated or destroyed.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator<Wait> body, Component? owner, bool pooled)
    {
        Body = body;
        Owner = owner;
        Pooled = pooled;
    }

    public Component? Owner { get; private set; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Body { get; private set; }

    /// <summary>Started without a handle: the record goes back to the scheduler's pool when the routine ends.</summary>
    internal bool Pooled { get; }

    internal void Reuse(IEnumerator<Wait> body, Component? owner)
    {
        Body = body;
        Owner = owner;
        IsRunning = true;
        ResumeAt = 0;
        ResumeFrame = 0;
        Until = null;
    }

    internal void Release()
    {
        Body = null!;
        Owner = null;
        Until = null;
    }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    internal Func<bool>? Until { get; set; }

    internal bool Stepping { get; set; }

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Delayed calls and timed routines, run once per frame after the frame updates. A call is due on
/// the first frame whose time is at or past its due time; one made while the scheduler runs waits
/// for the next frame at the earliest.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Tolerance for comparing float delays with the accumulated double clock.</summary>
    public const double Epsilon = 1e-5;

    private readonly GameClock _clock;
    // Records made up front: a scene's first taps must not be the ones that fill the pools.
    private const int PreparedCalls = 64;
    private const int PreparedRoutines = 64;

    private readonly List<ScheduledCall> _calls = new(PreparedCalls * 2);
    private readonly List<Routine> _routines = new(PreparedRoutines * 2);
    private readonly List<ScheduledCall> _dueBuffer = new(PreparedCalls);
    private readonly Stack<ScheduledCall> _pool = new(PreparedCalls * 2);
    private readonly Stack<Routine> _routinePool = new(PreparedRoutines * 2);
    private readonly List<Routine> _ending = new(PreparedRoutines);
    private long _sequence;
    private long _passSequence = long.MaxValue;
    private bool _running;

    public Scheduler(GameClock clock)
    {
        _clock = clock;
        for (var i = 0; i < PreparedCalls; i++)
        {
            _pool.Push(new ScheduledCall());
        }

        for (var i = 0; i < PreparedRoutines; i++)
        {
            _routinePool.Push(new Routine(null!, null, pooled: true));
        }
    }

    public int PendingCalls => _calls.Count;

    public int RunningRoutines => _routines.Count;

    /// <summary>Raised when a delayed call or routine step throws; the game goes on.</summary>
    public event Action<Exception>? Faulted;

    /// <summary>Calls the action after a delay; the handle can cancel it and tells its state.</summary>
    public ScheduledCall Schedule(double delay, Action action, Component? owner = null, string? name = null) =>
        Add(delay, action, null, null, owner, name, pooled: false);

    /// <summary>Calls the action after a delay, without a handle: the call's record is reused afterwards.</summary>
    public void Post(double delay, Action action, Component? owner = null, string? name = null) =>
        Add(delay, action, null, null, owner, name, pooled: true);

    /// <summary>Calls the action with its argument after a delay; a static lambda makes no closure.</summary>
    public void Post(double delay, Action<object> action, object argument, Component? owner = null, string? name = null) =>
        Add(delay, null, action, argument, owner, name, pooled: true);

    private ScheduledCall Add(double delay, Action? action, Action<object>? argumentAction, object? argument, Component? owner,
        string? name, bool pooled)
    {
        var call = pooled && _pool.Count > 0 ? _pool.Pop() : new ScheduledCall();
        call.Init(_clock.Time + Math.Max(0, delay), action, argumentAction, argument, owner, name, _sequence++, pooled);
        _calls.Add(call);
        return call;
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var call in _calls)
        {
            if (call.Owner == owner && (name is null || call.Name == name))
            {
                call.Cancel();
            }
        }
    }

    public bool IsPending(Component owner, string name) =>
        _calls.Exists(c => c.State == CallState.Pending && c.Owner == owner && c.Name == name);

    public Routine StartRoutine(IEnumerator<Wait> body, Component? owner = null) =>
        Begin(new Routine(body, owner, pooled: false));

    /// <summary>Starts a routine without a handle: its record is reused once the routine ends.</summary>
    public void RunRoutine(IEnumerator<Wait> body, Component? owner = null)
    {
        Routine routine;
        if (_routinePool.Count > 0)
        {
            routine = _routinePool.Pop();
            routine.Reuse(body, owner);
        }
        else
        {
            routine = new Routine(body, owner, pooled: true);
        }

        Begin(routine);
    }

    private Routine Begin(Routine routine)
    {
        var owner = routine.Owner;
        if (owner is not null && !owner.IsActiveAndEnabled)
        {
            // A routine cannot start on an inactive or disabled component.
            routine.IsRunning = false;
            Ended(routine);
            return routine;
        }

        Step(routine);
        if (routine.IsRunning)
        {
            _routines.Add(routine);
        }
        else
        {
            Ended(routine);
        }

        return routine;
    }

    // Every routine passes here exactly once, when it has left the scheduler for good.
    private void Ended(Routine routine)
    {
        if (routine.Body is IReusableRoutine reusable)
        {
            reusable.RoutineEnded();
        }

        if (routine.Pooled)
        {
            routine.Release();
            _routinePool.Push(routine);
        }
    }

    public void StopRoutinesOf(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void DropOwner(Component owner)
    {
        StopRoutinesOf(owner);
        foreach (var call in _calls)
        {
            if (call.Owner == owner)
            {
                call.Cancel();
            }
        }
    }

    public void Clear()
    {
        foreach (var c in _calls)
        {
            c.Cancel();
            Recycle(c);
        }

        _calls.Clear();
        foreach (var r in _routines)
        {
            r.IsRunning = false;
        }

        // A body told of its end may start no routine now; ending them from a copy keeps the walk safe anyway.
        var ending = _routines.ToArray();
        _routines.Clear();
        foreach (var r in ending)
        {
            Ended(r);
        }
    }

    /// <summary>Runs the calls and routine steps due at the current frame.</summary>
    public void Update()
    {
        if (_running)
        {
            return;
        }

        _running = true;
        _passSequence = _sequence;
        try
        {
            RunDueCalls();
            RunRoutines();
        }
        finally
        {
            _running = false;
            _passSequence = long.MaxValue;
        }
    }

    private void RunDueCalls()
    {
        var now = _clock.Time + Epsilon;
        _dueBuffer.Clear();
        foreach (var call in _calls)
        {
            if (call.State == CallState.Pending && call.DueTime <= now && call.Sequence < _passSequence)
            {
                _dueBuffer.Add(call);
            }
        }

        if (_dueBuffer.Count > 1)
        {
            _dueBuffer.Sort(static (a, b) =>
                a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Sequence.CompareTo(b.Sequence));
        }

        foreach (var call in _dueBuffer)
        {
            if (call.State != CallState.Pending)
            {
                continue;
            }

            call.State = CallState.Done;
            if (call.Owner is not null && !call.Owner.IsAlive)
            {
                continue;
            }

            try
            {
                call.Run();
            }
            catch (Exception e) when (Faulted is not null)
            {
                Faulted(e);
            }
        }

        var kept = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.State == CallState.Pending)
            {
                _calls[kept++] = call;
            }
            else
            {
                Recycle(call);
            }
        }

        _calls.RemoveRange(kept, _calls.Count - kept);
        _dueBuffer.Clear();
    }

    private void Recycle(ScheduledCall call)
    {
        if (call.Pooled)
        {
            call.Release();
            _pool.Push(call);
        }
    }

    private void RunRoutines()
    {
        var now = _clock.Time + Epsilon;
        var frame = _clock.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.ResumeFrame > frame || r.ResumeAt > now)
            {
                continue;
            }

            if (r.Until is not null && !r.Until())
            {
                continue;
            }

            Step(r);
        }

        // Finished and stopped routines leave, in order; their records and reusable bodies go back.
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning)
            {
                _routines[kept++] = r;
            }
            else
            {
                _ending.Add(r);
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
        foreach (var r in _ending)
        {
            Ended(r);
        }

        _ending.Clear();
    }

    private void Step(Routine r)
    {
        if (r.Stepping)
        {
            return;
        }

        r.Stepping = true;
        try
        {
            if (r.Owner is not null && !r.Owner.IsActiveAndEnabled)
            {
                r.IsRunning = false;
            }
            else if (!r.Body.MoveNext())
            {
                r.IsRunning = false;
            }
            else
            {
                var wait = r.Body.Current;
                r.ResumeAt = _clock.Time + wait.Seconds;
                r.ResumeFrame = _clock.FrameCount + 1;
                r.Until = wait.Until;
            }
        }
        catch (Exception e) when (Faulted is not null)
        {
            r.IsRunning = false;
            Faulted(e);
        }
        finally
        {
            r.Stepping = false;
        }
    }
}
