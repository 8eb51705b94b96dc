using System.Reflection;

namespace TrioSplash.Engine;

/// <summary>Receives a call every frame while enabled and active.</summary>
public interface IUpdatable
{
    void Update();
}

/// <summary>Receives a call every physics step (0.02 s of game time) while enabled and active.</summary>
public interface IFixedUpdatable
{
    void FixedUpdate();
}

/// <summary>Receives a call every frame after all updates, tweens and timed routines.</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}

/// <summary>Receives a tap (a click on the object's collider from the main camera).</summary>
public interface ITapHandler
{
    void OnTap();
}

/// <summary>
/// Base of every scene component. Callbacks, in the order the engine runs them:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active in the hierarchy (even if this component is disabled);</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: whenever the component becomes live-and-enabled or stops being so;</item>
/// <item><see cref="Start"/>: once, before the first physics step or frame update in which the component is enabled;</item>
/// <item>per physics step (<see cref="IFixedUpdatable"/>), then trigger enter/leave from the physics layer;</item>
/// <item>taps (<see cref="ITapHandler"/>), per frame (<see cref="IUpdatable"/>), tweens, timed routines and delayed calls, then <see cref="ILateUpdatable"/>;</item>
/// <item><see cref="OnDestroy"/>: once, when the destroy takes effect at the end of the frame.</item>
/// </list>
/// A derived class that overrides <see cref="Awake"/> without calling the base replaces the base's creation step.
/// </summary>
public abstract class Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private bool _enabled = true;
    private bool _enableSent;
    private bool _awakened;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Scene Scene => SceneObject.Scene;

    public Runtime Runtime => SceneObject.Scene.Runtime;

    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool Started { get; set; }

    internal bool Awakened => _awakened;

    /// <summary>True when enabled, alive and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enableSent;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshActivation();
        }
    }

    public static bool Alive(Component? c) => c is not null && c.IsAlive && c.SceneObject.IsAlive;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Runtime.Scheduler.StartRoutine(body, this);

    /// <summary>Starts a timed routine owned by this component, without a handle (its record is reused once it ends).</summary>
    public void RunRoutine(IEnumerator<Wait> body) => Runtime.Scheduler.RunRoutine(body, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Scheduler.StopRoutinesOf(this);

    /// <summary>Calls the named method of this component (no arguments) after a delay in seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Post(delay, MethodCall(methodName), this, methodName);

    /// <summary>Calls an action after a delay; the call belongs to this component.</summary>
    public void Invoke(Action action, float delay, string? name = null) => Runtime.Scheduler.Post(delay, action, this, name);

    // One delegate per method name and component, made at its first delayed call.
    private List<(string Name, Action Call)>? _methodCalls;

    private Action MethodCall(string methodName)
    {
        _methodCalls ??= new List<(string, Action)>(2);
        foreach (var (name, call) in _methodCalls)
        {
            if (name == methodName)
            {
                return call;
            }
        }

        var method = FindMethod(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var made = method.ReturnType == typeof(void) ? method.CreateDelegate<Action>(this) : () => method.Invoke(this, null);
        _methodCalls.Add((methodName, made));
        return made;
    }

    public void CancelInvoke(string methodName) => Runtime.Scheduler.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.Scheduler.Cancel(this, null);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsPending(this, methodName);

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out var method))
            {
                method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                    Type.EmptyTypes);
                MethodCache[(type, name)] = method;
            }

            return method;
        }
    }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void RefreshActivation()
    {
        if (!IsAlive)
        {
            return;
        }

        var objectActive = SceneObject.ActiveInHierarchy;
        if (objectActive && !_awakened)
        {
            _awakened = true;
            Awake();
            if (!IsAlive || !SceneObject.IsAlive)
            {
                return;
            }

            objectActive = SceneObject.ActiveInHierarchy;
        }

        var shouldBeEnabled = objectActive && _enabled && IsAlive;
        if (shouldBeEnabled == _enableSent)
        {
            return;
        }

        _enableSent = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            OnEnable();
            if (!Started)
            {
                Scene.QueueStart(this);
            }
        }
        else
        {
            Runtime.Scheduler.StopRoutinesOf(this);
            OnDisable();
        }
    }

    internal void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }

        if (_enableSent)
        {
            _enableSent = false;
            Runtime.Scheduler.StopRoutinesOf(this);
            OnDisable();
        }

        IsAlive = false;
        Runtime.Scheduler.DropOwner(this);
        if (_awakened)
        {
            OnDestroy();
        }
    }

    /// <summary>A copy for a cloned object; the scene fixes references into the cloned tree afterwards.</summary>
    internal Component CloneForTemplate()
    {
        var copy = (Component)MemberwiseClone();
        copy.IsAlive = true;
        copy._enableSent = false;
        copy._awakened = false;
        copy.Started = false;
        copy._methodCalls = null; // bound to the original
        copy.SceneObject = null!;
        return copy;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
