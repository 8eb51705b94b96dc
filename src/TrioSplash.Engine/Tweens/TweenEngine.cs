using System.Numerics;

namespace TrioSplash.Engine.Tweens;

// API CONTRACT (stub): the tween helper replaces the bodies; the public signatures stay.

/// <summary>Standard easing curves (Penner) and the flash forms.</summary>
public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

public enum LoopType
{
    Restart,
    Yoyo,
    Incremental,
}

/// <summary>A running animation of a value over time (or a sequence, or a delayed call).</summary>
public class Tween
{
    public object? Id { get; private set; }

    public object? Target { get; private set; }

    public float Duration { get; protected set; }

    public bool IsActive { get; protected set; } = true;

    public bool IsComplete { get; protected set; }

    public Tween SetEase(Ease ease, float overshoot = 1.70158f) => this;

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart) => this;

    public Tween SetId(object? id) { Id = id; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    public Tween SetDelay(float delay) => this;

    public Tween SetRelative(bool relative = true) => this;

    public Tween OnComplete(Action action) => this;

    public Tween OnUpdate(Action action) => this;

    public void Kill(bool complete = false) => IsActive = false;

    public void Complete(bool withCallbacks = true) => IsComplete = true;

    public void Restart()
    {
    }
}

public sealed class Sequence : Tween
{
    public Sequence Append(Tween tween) => this;

    public Sequence Join(Tween tween) => this;

    public Sequence Insert(float atPosition, Tween tween) => this;

    public Sequence AppendInterval(float seconds) => this;

    public Sequence AppendCallback(Action callback) => this;
}

/// <summary>Runs every tween of the game on the game clock.</summary>
public sealed class TweenEngine
{
    private readonly GameClock _clock;

    public TweenEngine(GameClock clock) => _clock = clock;

    public event Action<Exception>? Faulted;

    public int TweenCapacity { get; private set; }

    public int SequenceCapacity { get; private set; }

    public int ActiveCount => 0;

    /// <summary>Pre-allocates room for this many tweens and sequences; more may still be made.</summary>
    public void SetCapacity(int tweens, int sequences) => (TweenCapacity, SequenceCapacity) = (tweens, sequences);

    /// <summary>A float tween through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => new();

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => new();

    public Sequence Sequence() => new();

    /// <summary>Calls an action after a delay, as a tween (killed by <see cref="KillAll"/>).</summary>
    public Tween DelayedCall(float delay, Action callback) => new();

    /// <summary>Kills every tween whose id or target is the given object.</summary>
    public int Kill(object targetOrId, bool complete = false) => 0;

    /// <summary>Completes every tween whose id or target is the given object.</summary>
    public int Complete(object targetOrId, bool withCallbacks = true) => 0;

    public bool IsTweening(object targetOrId) => false;

    public void KillAll(bool complete = false)
    {
    }

    internal void Update()
    {
        _ = _clock;
        _ = Faulted;
    }
}

/// <summary>Tweens of transforms and cameras. Each tween's target is the transform (or camera).</summary>
public static class TweenShortcuts
{
    private static TweenEngine Engine(Transform t) => t.SceneObject.Scene.Runtime.Tweens;

    public static Tween Move(this Transform t, Vector3 to, float duration) => Engine(t).To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static Tween LocalMove(this Transform t, Vector3 to, float duration) => new Tween().SetTarget(t);

    /// <summary>Moves to a world position along arcs of the given height (power), like a jump.</summary>
    public static Tween Jump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration) => new Tween().SetTarget(t);

    public static Tween Rotate(this Transform t, Vector3 eulerDegrees, float duration) => new Tween().SetTarget(t);

    public static Tween LocalRotate(this Transform t, Vector3 eulerDegrees, float duration) => new Tween().SetTarget(t);

    public static Tween Scale(this Transform t, Vector3 to, float duration) => new Tween().SetTarget(t);

    public static Tween Scale(this Transform t, float to, float duration) => new Tween().SetTarget(t);

    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) => new Tween().SetTarget(t);

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) => new Tween().SetTarget(t);

    public static Tween OrthoSize(this Looks.Camera camera, float to, float duration) => new Tween().SetTarget(camera);
}
