using System.Numerics;
using System.Runtime.CompilerServices;
using TrioSplash.Engine.Looks;

namespace TrioSplash.Engine.Tweens;

public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value.</summary>
    Restart,

    /// <summary>Odd loops play backwards, so the value goes forth and back.</summary>
    Yoyo,

    /// <summary>Every loop continues from where the previous one ended, by the same change.</summary>
    Incremental,
}

internal enum TweenKind : byte
{
    Callback,
    Float,
    Vector3,
    Move,
    LocalMove,
    Jump,
    Rotate,
    LocalRotate,
    Scale,
    OrthoSize,
    ShakePosition,
    ShakeScale,
    Sequence,
}

internal enum Progress : byte
{
    Waiting,
    Running,
    Finished,
}

/// <summary>
/// A running animation of a value over time (or a sequence, or a delayed call). Its value is a
/// function of the time since it started, so it lands on exact values at known frames. A finished
/// or killed tween goes back to the engine's pool and may animate something else later: code that
/// keeps a handle beyond the tween's end marks it with <see cref="KeepHandle"/>.
/// </summary>
public class Tween
{
    // Time tolerance between float durations and the accumulated double clock.
    internal const double Epsilon = 1e-5;

    private Action? _onComplete;
    private bool _relative;
    private bool _completing;
    private long _captureFrame;

    // Value state: floats use X.
    private Vector3 _endValue;
    private Func<float>? _floatGetter;
    private Action<float>? _floatSetter;
    private Func<Vector3>? _vectorGetter;
    private Action<Vector3>? _vectorSetter;
    private Camera? _camera;
    private float _jumpPower;
    private int _numJumps;
    private Vector3[]? _shakePoints;
    private bool _snapping;
    private Vector3 _fixedSin;
    private Vector3 _fixedCos;
    private Quaternion _startRotation;
    private Quaternion _endRotation;
    private SceneObject? _targetObject;
    private Component? _targetComponent;

    // What a frame reads and writes, kept together so one tween's update touches few cache lines.
    private Hot _h;

    internal Tween()
    {
        _h.Overshoot = Easing.DefaultOvershoot;
        _h.Loops = 1;
        _h.IsActive = true;
        _h.SteadyEpoch = -1;
        RefreshLimits();
    }

    /// <summary>False for a tween whose handle is kept: it is never reused, so the handle stays its own.</summary>
    internal bool Recyclable { get; private set; } = true;

    /// <summary>The handle is kept after the tween ends: the tween is never reused, and reads as ended for good.</summary>
    public Tween KeepHandle()
    {
        Recyclable = false;
        return this;
    }

    internal void AllowReuse() => Recyclable = true;

    /// <summary>True while the tween sits in its engine's active list (ended ones stay until it is compacted).</summary>
    internal bool Listed { get; set; }

    /// <summary>Back to the state of a new tween, for reuse from the pool.</summary>
    internal virtual void ResetForReuse()
    {
        _h.Ease = default;
        Duration = 0f;
        _h.Overshoot = Easing.DefaultOvershoot;
        _h.Period = 0f;
        _onComplete = null;
        _h.OnUpdate = null;
        _relative = false;
        _h.Started = false;
        RefreshLimits();
        _completing = false;
        _captureFrame = 0;
        _h.From = _h.To = _endValue = Vector3.Zero;
        _floatGetter = null;
        _floatSetter = null;
        _vectorGetter = null;
        _vectorSetter = null;
        _h.Transform = null;
        _camera = null;
        _jumpPower = 0f;
        _numJumps = 0;
        _shakePoints = null;
        _snapping = false;
        _fixedSin = _fixedCos = Vector3.Zero;
        _startRotation = _endRotation = default;
        _h.TargetTransform = null;
        _targetObject = null;
        _targetComponent = null;
        _h.OtherTarget = false;
        Id = null;
        Target = null;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        IsActive = true;
        IsComplete = false;
        Parent = null;
        Engine = null;
        StartTime = 0;
        Callback = null;
        Position = 0;
        SteadyEpoch = -1;
        _h.SteadyEase = 0f;
        _h.SteadyLoop = 0;
        _h.SteadyLoopStart = 0;
        Recyclable = true;
    }

    public object? Id { get; private set; }

    public object? Target { get; private set; }

    /// <summary>Length of one loop in seconds (for a sequence: of its whole timeline).</summary>
    public float Duration
    {
        get => _h.Duration;
        protected set
        {
            _h.Duration = value;
            _h.InverseDuration = value > 0f ? 1.0 / value : 0.0;
            _h.LoopStart = 0; // the loop is found again from scratch
            LoopIndex = 0;
            RefreshLimits();
        }
    }

    /// <summary>Seconds before the first loop starts.</summary>
    public float Delay { get => _h.Delay; private set => _h.Delay = value; }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops
    {
        get => _h.Loops;
        private set
        {
            _h.Loops = value;
            RefreshLimits();
        }
    }

    public LoopType LoopType { get => _h.LoopType; private set => _h.LoopType = value; }

    public Ease Ease => _h.Ease;

    /// <summary>False once the tween was killed or completed; it never runs again.</summary>
    public bool IsActive { get => _h.IsActive; protected set => _h.IsActive = value; }

    public bool IsComplete { get; protected set; }

    /// <summary>The sequence that drives this tween, if any.</summary>
    public Sequence? Parent { get => _h.Parent; internal set => _h.Parent = value; }

    internal TweenEngine? Engine { get; set; }

    internal TweenKind Kind
    {
        get => _h.Kind;
        set
        {
            _h.Kind = value;
            RefreshLimits();
        }
    }

    // What a plain step tests, worked out when its inputs change rather than every frame.
    private void RefreshLimits()
    {
        _h.EndLimit = _h.Loops < 0 ? double.NaN : ((double)_h.Duration * _h.Loops) - Epsilon; // NaN: never reached
        _h.LoopLimit = _h.Loops < 0 ? int.MaxValue : _h.Loops;
        _h.CanStep = _h.Started && _h.Duration > 0f && _h.Kind != TweenKind.Callback;
    }

    internal double StartTime { get => _h.StartTime; set => _h.StartTime = value; }

    internal double InverseDuration => _h.InverseDuration;

    internal int LoopIndex { get => _h.LoopIndex; private set => _h.LoopIndex = value; }

    internal Action? Callback { get; set; }

    // Place of a nested tween on its sequence's timeline, and how far the sequence has driven it.
    internal double Position { get; set; }

    internal bool IsInfinite => Loops < 0;

    /// <summary>The engine epoch in which this frame's easing was worked out ahead; any change to a tween ends the epoch.</summary>
    internal long SteadyEpoch { get => _h.SteadyEpoch; set => _h.SteadyEpoch = value; }

    /// <summary>Delay plus every loop; for a tween inside a sequence, endless loops count once.</summary>
    internal double NestedLength => Delay + ((double)Duration * Math.Max(1, Loops));

    public Tween SetEase(Ease ease, float overshoot = Easing.DefaultOvershoot)
    {
        Engine?.Touch();
        _h.Ease = Resolve(ease);
        _h.Overshoot = overshoot;
        return this;
    }

    /// <summary>Easing with an overshoot and a period (elastic period, or fading of the flash dips).</summary>
    public Tween SetEase(Ease ease, float overshoot, float period)
    {
        Engine?.Touch();
        _h.Ease = Resolve(ease);
        _h.Overshoot = overshoot;
        _h.Period = period;
        return this;
    }

    /// <summary>Number of loops (-1 = forever; 0 counts as 1) and how each loop plays.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Engine?.Touch();
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        Parent?.Relayout();
        return this;
    }

    public Tween SetId(object? id) { Id = id; return this; }

    public Tween SetTarget(object? target)
    {
        Target = target;

        // resolved once here; a transform target is tested by its own flag, on the line the write touches
        _h.TargetTransform = target as Transform;
        _targetObject = target as SceneObject;
        _targetComponent = target as Component;
        _h.OtherTarget = _targetObject is not null || _targetComponent is not null;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts (negative counts as 0).</summary>
    public Tween SetDelay(float delay)
    {
        Engine?.Touch();
        Delay = delay > 0f && float.IsFinite(delay) ? delay : 0f;
        Parent?.Relayout();
        return this;
    }

    /// <summary>The end value is read as a change from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        Engine?.Touch();
        _relative = relative;
        ResolveEnd();
        return this;
    }

    /// <summary>Runs when the tween reaches its end (not when killed). Replaces an earlier one.</summary>
    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    /// <summary>Runs after every update that wrote a value. Replaces an earlier one.</summary>
    public Tween OnUpdate(Action action) { _h.OnUpdate = action; return this; }

    /// <summary>Stops the tween for good; with complete, it first jumps to its end with callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete(withCallbacks: true);
            return;
        }

        End(completed: false);
        Engine?.OnTweenEnded();
    }

    /// <summary>
    /// Jumps to the final state of the last loop (for an even number of yoyo loops: the start value;
    /// endless loops: the end of the current loop), then stops the tween for good. The completion
    /// callbacks run only when asked.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive || _completing)
        {
            return;
        }

        _completing = true;
        try
        {
            EnsureStarted();
            ApplyFinal(withCallbacks);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine?.ReportFault(e);
        }
        finally
        {
            _completing = false;
        }

        if (!IsActive)
        {
            return; // killed by a callback of its own final step
        }

        End(completed: true);
        if (withCallbacks)
        {
            InvokeCompleteCallbacks();
        }

        Engine?.OnTweenEnded();
    }

    /// <summary>Plays the tween again from its start (start values are kept).</summary>
    public void Restart()
    {
        if (!IsActive || Parent is not null || Engine is null)
        {
            return;
        }

        Engine.Touch();

        try
        {
            if (_h.Started)
            {
                ApplyStart();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.ReportFault(e);
        }

        StartTime = Engine.Now;
        LoopIndex = 0;
        _h.LoopStart = 0;
        ResetProgress();
    }

    internal virtual void ResetProgress()
    {
    }

    /// <summary>Writes the start values again if this tween has written anything (also after it ended).</summary>
    internal void RewindToStart()
    {
        if (!_h.Started || TargetIsDead())
        {
            return;
        }

        Engine?.Touch();

        try
        {
            ApplyStart();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine?.ReportFault(e);
        }
    }

    // ---- engine side ----

    internal void Init(TweenEngine engine, TweenKind kind, float duration)
    {
        Engine = engine;
        Kind = kind;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        StartTime = engine.Now;
        _captureFrame = engine.Frame;
        _h.Ease = Resolve(Ease.Unset);
    }

    // Unset means the default curve; timelines, calls and shakes run linearly by default.
    private Ease Resolve(Ease ease) => ease != Ease.Unset
        ? ease
        : Kind is TweenKind.Sequence or TweenKind.Callback or TweenKind.ShakePosition or TweenKind.ShakeScale
            ? Ease.Linear
            : Easing.DefaultEase;

    /// <summary>This tween's curve at normalized time f.</summary>
    internal float EaseAt(float f) =>
        _h.Ease == Ease.Linear ? Math.Clamp(f, 0f, 1f) : Easing.Evaluate(_h.Ease, f, _h.Overshoot, _h.Period);

    internal void InitFloat(Func<float> getter, Action<float> setter, float end)
    {
        _floatGetter = getter;
        _floatSetter = setter;
        _endValue = new Vector3(end, 0f, 0f);
    }

    internal void InitVector(Func<Vector3> getter, Action<Vector3> setter, Vector3 end)
    {
        _vectorGetter = getter;
        _vectorSetter = setter;
        _endValue = end;
    }

    internal void InitTransform(Transform t, Vector3 end)
    {
        _h.Transform = t;
        _endValue = end;
        SetTarget(t);
    }

    internal void InitCamera(Camera camera, float end)
    {
        _camera = camera;
        _endValue = new Vector3(end, 0f, 0f);
        SetTarget(camera);
    }

    internal void InitJump(float power, int jumps)
    {
        _jumpPower = power;
        _numJumps = Math.Max(1, jumps);
    }

    internal void InitShake(Vector3[] points, bool snapping)
    {
        _shakePoints = points;
        _snapping = snapping;
    }

    /// <summary>True when the tween's target is a destroyed object, so it must not write any more.</summary>
    internal bool TargetIsDead() => _h.TargetTransform is not null
        ? _h.TargetTransform.Destroyed
        : _h.OtherTarget && OtherTargetIsDead();

    // kept out of line: most tweens have a transform target or none, and never read these fields
    private bool OtherTargetIsDead() =>
        (_targetObject is not null && !_targetObject.IsAlive) ||
        (_targetComponent is not null && !Component.Alive(_targetComponent));

    internal bool Matches(object targetOrId) =>
        ReferenceEquals(Target, targetOrId) || (Id is not null && Id.Equals(targetOrId));

    internal void MarkCompleted() => End(completed: true);

    /// <summary>Stops without callbacks or writes (dead target, broken setter).</summary>
    internal void Deactivate() => End(completed: false);

    /// <summary>Makes the tween inactive for good; a sequence takes its tweens with it.</summary>
    internal void End(bool completed)
    {
        IsActive = false;
        IsComplete = completed;
        OnEnded(completed);
    }

    private protected virtual void OnEnded(bool completed)
    {
    }

    /// <summary>
    /// Evaluates the tween at t seconds after its start (delay included). Writes the value unless
    /// it is still waiting; at the end it leaves the final write to the caller.
    /// </summary>
    internal Progress Evaluate(double t, bool fire)
    {
        var local = t - Delay;
        if (local < -Epsilon)
        {
            return Progress.Waiting;
        }

        EnsureStarted();
        if (Duration <= 0f || local >= _h.EndLimit)
        {
            return Progress.Finished;
        }

        if (local < 0)
        {
            local = 0;
        }

        // The loop is found from the last one: time mostly moves on by a frame, and stepping is far
        // cheaper than converting a quotient every frame.
        var loop = LoopIndex;
        var loopStart = _h.LoopStart;
        if (local < loopStart || local >= loopStart + (4.0 * _h.Duration))
        {
            var turns = local * _h.InverseDuration; // local >= 0, so truncation is floor
            loop = turns < int.MaxValue - 1 ? (int)turns : int.MaxValue - 2;
            loopStart = (double)loop * _h.Duration;
            if (local < loopStart && loop > 0)
            {
                loop--;
                loopStart = (double)loop * _h.Duration;
            }
        }

        while (local >= loopStart + _h.Duration)
        {
            loop++;
            loopStart = (double)loop * _h.Duration;
        }

        if (!IsInfinite && loop >= Loops)
        {
            loop = Loops - 1;
            loopStart = (double)loop * _h.Duration;
        }

        LoopIndex = loop;
        _h.LoopStart = loopStart;
        if (Kind == TweenKind.Sequence)
        {
            ApplyAt(loop, local - loopStart, fire);
        }
        else
        {
            ApplyValueAt(loop, local - loopStart); // no virtual call for the plain tweens
        }

        return Progress.Running;
    }

    /// <summary>
    /// Works out this frame's easing ahead when the frame is a plain step inside the current loop
    /// of a started tween (no start, no loop turn, no end). Reads only the tween.
    /// </summary>
    internal bool TryPrepareSteady(double t, long epoch)
    {
        if (!TrySteadyProgress(t, turn: true, out var f))
        {
            return false;
        }

        _h.SteadyEase = EaseAt(f);
        SteadyEpoch = epoch;
        return true;
    }

    /// <summary>Evaluate for a plain step, without its searches: false when the step at t is not a plain one.</summary>
    internal bool TryWriteSteady(double t)
    {
        if (Kind == TweenKind.Sequence || !TrySteadyProgress(t, turn: true, out var f))
        {
            return false;
        }

        _h.SteadyEase = EaseAt(f);
        WriteSteady();
        return true;
    }

    /// <summary>Progress in the current loop (yoyo applied), when the step at t is a plain one.</summary>
    private protected bool TrySteadyProgress(double t, bool turn, out float f)
    {
        f = 0f;
        if (!_h.CanStep)
        {
            return false;
        }

        // Evaluate's tests and steps: past the delay, short of the end, inside the loop found last
        // time or (when allowed) the one after it.
        var local = t - Delay;
        if (local >= _h.EndLimit)
        {
            return false;
        }

        var loop = LoopIndex;
        var loopStart = _h.LoopStart;
        if (local < loopStart || local >= loopStart + (4.0 * _h.Duration))
        {
            return false;
        }

        if (local >= loopStart + _h.Duration)
        {
            loop++;
            loopStart = (double)loop * _h.Duration;
            if (!turn || local >= loopStart + _h.Duration)
            {
                return false;
            }
        }

        if (loop >= _h.LoopLimit)
        {
            return false;
        }

        _h.SteadyLoop = loop;
        _h.SteadyLoopStart = loopStart;
        f = (float)((local - loopStart) * _h.InverseDuration);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            f = 1f - f;
        }

        return true;
    }

    /// <summary>The write of a step prepared by <see cref="TryPrepareSteady"/>.</summary>
    internal void WriteSteady()
    {
        LoopIndex = _h.SteadyLoop;
        _h.LoopStart = _h.SteadyLoopStart;
        Write(_h.SteadyEase, LoopType == LoopType.Incremental ? _h.SteadyLoop : 0);
    }

    /// <summary>True for the tweens whose write goes only into engine objects, which do not throw.</summary>
    internal bool WritesEngineObjects => Kind is not (TweenKind.Float or TweenKind.Vector3 or TweenKind.Callback or TweenKind.Sequence);

    internal void EnsureStarted()
    {
        if (!_h.Started)
        {
            StartUp();
        }
    }

    private void StartUp()
    {
        _h.Started = true;
        RefreshLimits();

        // A tween that waited (a delay, or a later place in a sequence) starts from the value its
        // target has when it starts, so chained moves continue from where the previous one ended.
        // One that starts at once keeps the value read at its creation.
        if (Engine is not null && Engine.Frame != _captureFrame && Waited())
        {
            Capture();
        }
    }

    private bool Waited()
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t.Delay > 0f || (t.Parent is not null && t.Position > Epsilon))
            {
                return true;
            }
        }

        return false;
    }

    internal void Capture()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                _h.From = new Vector3(_floatGetter!(), 0f, 0f);
                break;
            case TweenKind.Vector3:
                _h.From = _vectorGetter!();
                break;
            case TweenKind.Move:
            case TweenKind.Jump:
                _h.From = _h.Transform!.Position;
                break;
            case TweenKind.LocalMove:
            case TweenKind.ShakePosition:
                _h.From = _h.Transform!.LocalPosition;
                break;
            case TweenKind.Rotate:
                _h.From = _h.Transform!.EulerAngles;
                break;
            case TweenKind.LocalRotate:
                _h.From = _h.Transform!.LocalEulerAngles;
                break;
            case TweenKind.Scale:
            case TweenKind.ShakeScale:
                _h.From = _h.Transform!.LocalScale;
                break;
            case TweenKind.OrthoSize:
                _h.From = new Vector3(_camera!.OrthographicSize, 0f, 0f);
                break;
            default:
                return;
        }

        ResolveEnd();
    }

    private void ResolveEnd()
    {
        if (Kind is TweenKind.Rotate or TweenKind.LocalRotate)
        {
            // _h.To holds the change in degrees; absolute targets take the short way round.
            _h.To = _relative ? _endValue : new Vector3(Shortest(_endValue.X - _h.From.X), Shortest(_endValue.Y - _h.From.Y), Shortest(_endValue.Z - _h.From.Z));
            const float halfToRad = MathF.PI / 360f;
            (_fixedSin.X, _fixedCos.X) = MathF.SinCos(_h.From.X * halfToRad);
            (_fixedSin.Y, _fixedCos.Y) = MathF.SinCos(_h.From.Y * halfToRad);
            (_fixedSin.Z, _fixedCos.Z) = MathF.SinCos(_h.From.Z * halfToRad);

            // the ends are written at every loop turn and restart: worked out once, as RotationAt would
            _startRotation = FromEuler(_h.From + (_h.To * 0f));
            _endRotation = Transform.FromEuler(_relative ? _h.From + _h.To : _endValue);
            return;
        }

        _h.To = _relative ? _h.From + _endValue : _endValue;
    }

    private static float Shortest(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>Writes the state at p seconds into the given loop.</summary>
    internal virtual void ApplyAt(int loop, double p, bool fire) => ApplyValueAt(loop, p);

    private void ApplyValueAt(int loop, double p)
    {
        var f = _h.Duration > 0f ? (float)(p * _h.InverseDuration) : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            f = 1f - f;
        }

        var e = EaseAt(f);
        Write(e, LoopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Writes the final state of the last loop (of the current one when endless).</summary>
    internal virtual void ApplyFinal(bool fire)
    {
        var loop = IsInfinite ? Math.Max(LoopIndex, 0) : Loops - 1;
        LoopIndex = loop;
        ApplyAt(loop, Duration, fire);
    }

    internal virtual void ApplyStart() => ApplyAt(0, 0, fire: false);

    /// <summary>Writes the final state when time runs out (a sequence plays the loop turns it skipped).</summary>
    internal virtual void FinishNaturally(bool fire) => ApplyFinal(fire);

    internal void InvokeCompleteCallbacks()
    {
        Engine?.SafeInvoke(Callback);
        Engine?.SafeInvoke(_onComplete);
    }

    internal void InvokeUpdate()
    {
        if (_h.OnUpdate is not null)
        {
            Engine?.SafeInvoke(_h.OnUpdate);
        }
    }

    // inlined: a call here cost more than the writes behind it
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Write(float e, int increments)
    {
        var w = e + increments;
        switch (Kind)
        {
            case TweenKind.Float:
                _floatSetter!(Mix(_h.From.X, _h.To.X, w));
                break;
            case TweenKind.Vector3:
                _vectorSetter!(Mix(_h.From, _h.To, w));
                break;
            case TweenKind.Move:
                _h.Transform!.Position = Mix(_h.From, _h.To, w);
                break;
            case TweenKind.LocalMove:
                _h.Transform!.LocalPosition = Mix(_h.From, _h.To, w);
                break;
            case TweenKind.Jump:
            {
                var v = Mix(_h.From, _h.To, w);
                var phase = e * _numJumps;
                var frac = phase - MathF.Floor(phase);
                v.Y += _jumpPower * 4f * frac * (1f - frac);
                _h.Transform!.Position = v;
                break;
            }

            case TweenKind.Rotate:
                _h.Transform!.Rotation = RotationAt(w);
                break;
            case TweenKind.LocalRotate:
                _h.Transform!.LocalRotation = RotationAt(w);
                break;
            case TweenKind.Scale:
                _h.Transform!.LocalScale = Mix(_h.From, _h.To, w);
                break;
            case TweenKind.OrthoSize:
                _camera!.OrthographicSize = Mix(_h.From.X, _h.To.X, w);
                break;
            case TweenKind.ShakePosition:
                _h.Transform!.LocalPosition = _h.From + ShakeOffset(e);
                break;
            case TweenKind.ShakeScale:
                _h.Transform!.LocalScale = _h.From + ShakeOffset(e);
                break;
        }
    }

    private Quaternion RotationAt(float w)
    {
        // The exact target at the end, not a re-composed one with rounding in it.
        if (w == 1f)
        {
            return _endRotation;
        }

        if (BitConverter.SingleToInt32Bits(w) == 0)
        {
            return _startRotation; // +0 only: a -0 would turn the sign of a zero angle
        }

        return FromEuler(_h.From + (_h.To * w));
    }

    // Transform.FromEuler's rotation (yaw Y, then pitch X, then roll Z). Axes that do not turn keep
    // the sine and cosine worked out at the start: rotations are the costliest tweens per frame.
    private Quaternion FromEuler(Vector3 degrees)
    {
        const float halfToRad = MathF.PI / 360f;
        var (sy, cy) = _h.To.Y != 0f ? MathF.SinCos(degrees.Y * halfToRad) : (_fixedSin.Y, _fixedCos.Y);
        var (sp, cp) = _h.To.X != 0f ? MathF.SinCos(degrees.X * halfToRad) : (_fixedSin.X, _fixedCos.X);
        var (sr, cr) = _h.To.Z != 0f ? MathF.SinCos(degrees.Z * halfToRad) : (_fixedSin.Z, _fixedCos.Z);
        return new Quaternion(
            (cy * sp * cr) + (sy * cp * sr),
            (sy * cp * cr) - (cy * sp * sr),
            (cy * cp * sr) - (sy * sp * cr),
            (cy * cp * cr) + (sy * sp * sr));
    }

    private Vector3 ShakeOffset(float e)
    {
        var points = _shakePoints!;
        var segments = points.Length - 1;
        if (e <= 0f || e >= 1f || segments < 1)
        {
            return Vector3.Zero;
        }

        var x = e * segments;
        var i = (int)x;
        if (i >= segments)
        {
            return Vector3.Zero;
        }

        var v = Vector3.Lerp(points[i], points[i + 1], x - i);
        return _snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    }

    // (1 - w) a + w b: exactly a at 0 and exactly b at 1.
    private static float Mix(float a, float b, float w) => ((1f - w) * a) + (w * b);

    private static Vector3 Mix(Vector3 a, Vector3 b, float w) => ((1f - w) * a) + (w * b);

    private struct Hot
    {
        public Sequence? Parent;
        public Transform? Transform;
        public Transform? TargetTransform;
        public Action? OnUpdate;
        public double StartTime;
        public double LoopStart;
        public double InverseDuration; // multiplications instead of divisions on the per-frame path
        public double SteadyLoopStart;
        public long SteadyEpoch;
        public Vector3 From;
        public Vector3 To;
        public float Duration;
        public float Delay;
        public float Overshoot;
        public float Period;
        public float SteadyEase; // this frame's eased progress, worked out ahead (see TweenEngine.Update)
        public int SteadyLoop; // and the loop it is in, with its start
        public int Loops;
        public int LoopIndex;
        public LoopType LoopType;
        public Ease Ease;
        public TweenKind Kind;
        public bool IsActive;
        public bool Started;
        public double EndLimit; // local time of the end (less the tolerance); NaN when endless
        public int LoopLimit; // loops, or int.MaxValue when endless
        public bool CanStep; // started, with a length, not a call: a plain step may apply
        public bool OtherTarget; // a scene object or component target, tested out of line
    }
}
