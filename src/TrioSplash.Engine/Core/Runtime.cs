using TrioSplash.Engine.Audio;
using TrioSplash.Engine.Input;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Services;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Application data directory: save files, preferences, log, analytics.</summary>
    public string DataDirectory { get; init; } = AppServices.DefaultDataDirectory();

    public int Seed { get; init; } = 1;

    /// <summary>Echo log lines to the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>The lowest level echoed to the console (the log file and memory keep every line).</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Info;

    /// <summary>Write log lines to a file in the data directory.</summary>
    public bool LogToFile { get; init; }

    public ILinkOpener? LinkOpener { get; init; }

    public IAnalyticsSink? Analytics { get; init; }

    /// <summary>Where sounds and music go; headless runs record them only.</summary>
    public IAudioPort? AudioPort { get; init; }

    public IHapticPort? HapticPort { get; init; }

    /// <summary>
    /// A fault inside a callback makes the frame (or the scene build) it happened in throw a
    /// <see cref="CallbackFaultException"/> once it has run to its end: for tests. Players keep the default,
    /// where the fault is logged and the game goes on.
    /// </summary>
    public bool ThrowFaults { get; init; }
}

/// <summary>A callback threw during a frame of a runtime that reports faults to its caller.</summary>
public sealed class CallbackFaultException : Exception
{
    public CallbackFaultException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// One running game: the clock, the loaded scene and every engine service. A frame runs, in order:
/// first-frame callbacks, physics steps (fixed updates, simulation, triggers), input (taps), frame
/// updates, tweens, delayed calls and routines, late updates, then the deferred destroys and a
/// requested scene reload.
/// </summary>
public sealed class Runtime : IDisposable
{
    private double _physicsAccumulator;
    private Action<Scene>? _sceneBuilder;
    private bool _reloadRequested;
    private readonly List<Exception> _unreportedFaults = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        ThrowFaults = options.ThrowFaults;
        Clock = new GameClock();
        Log = new Log();
        if (options.LogToConsole)
        {
            var lowest = options.ConsoleLevel;
            Log.AddSink(line =>
            {
                if (line.Level >= lowest)
                {
                    Console.WriteLine(Log.Format(line));
                }
            });
        }

        Directory.CreateDirectory(options.DataDirectory);
        if (options.LogToFile)
        {
            Log.AddFileSink(Path.Combine(options.DataDirectory, "game.log"), Path.Combine(options.DataDirectory, "game.log.1"));
        }

        Scheduler = new Scheduler(Clock);
        Scheduler.Faulted += ReportFault;
        Tweens = new TweenEngine(Clock);
        Tweens.Faulted += ReportFault;
        Layers = new LayerTable();
        Random = new RandomSource(options.Seed);
        App = new AppServices(options.DataDirectory, Log, options.LinkOpener);
        Preferences = new PreferenceStore(Path.Combine(options.DataDirectory, "preferences.json"), Log, App.KeepUnwritten);
        Analytics = new AnalyticsPort(options.Analytics ?? new JsonLinesAnalyticsSink(Path.Combine(options.DataDirectory, "analytics.jsonl")), Log);
        Audio = new AudioService(Clock, Log, options.AudioPort, options.HapticPort);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem(this);
        Scene = new Scene(this);
    }

    // Set while this thread runs a frame, builds a scene or is otherwise inside a game; restored on the way out.
    [ThreadStatic]
    private static Runtime? t_current;

    /// <summary>
    /// The game this thread is running now: set while a runtime runs its frame or builds its scene, and by
    /// <see cref="Enter"/>; null outside. The game's singletons reach their scene through it.
    /// </summary>
    public static Runtime? Current => t_current is { IsDisposed: false } current ? current : null;

    /// <summary>What the game keeps for its whole run where it would otherwise use a static field.</summary>
    public Registry Registry { get; } = new();

    /// <summary>Makes this the thread's running game until the scope is disposed, which puts back the one before.</summary>
    public Scope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Scope(this, previous);
    }

    /// <summary>A stretch of code that runs inside a game; see <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Runtime? _entered;
        private readonly Runtime? _previous;

        internal Scope(Runtime entered, Runtime? previous)
        {
            _entered = entered;
            _previous = previous;
        }

        public void Dispose()
        {
            // Scopes left out of order never put back a game that has ended.
            if (_entered is not null && t_current == _entered)
            {
                t_current = _previous is { IsDisposed: false } ? _previous : null;
            }
        }
    }

    public GameClock Clock { get; }

    public Log Log { get; }

    public Scheduler Scheduler { get; }

    public TweenEngine Tweens { get; }

    public LayerTable Layers { get; }

    public RandomSource Random { get; }

    public AppServices App { get; }

    public PreferenceStore Preferences { get; }

    public AnalyticsPort Analytics { get; }

    /// <summary>Sounds, music and haptic pulses, recorded and handed to the host's ports.</summary>
    public AudioService Audio { get; }

    public PhysicsWorld Physics { get; }

    public InputSystem Input { get; }

    public Scene Scene { get; private set; }

    /// <summary>How many scenes have been loaded, the first one included.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Physics steps a frame may run at most before the rest of the lag is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Raised after a scene was built (first load and every reload).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a callback throws. The frame goes on; the error is logged.</summary>
    public event Action<Exception>? Faulted;

    /// <summary>Faults inside callbacks are thrown to the caller at the end of the frame (see <see cref="RuntimeOptions.ThrowFaults"/>).</summary>
    public bool ThrowFaults { get; set; }

    /// <summary>Faults inside callbacks so far, thrown or not.</summary>
    public int FaultCount { get; private set; }

    /// <summary>Builds the first scene with this builder; reloads use it again.</summary>
    public void LoadScene(Action<Scene> builder)
    {
        _sceneBuilder = builder;
        using (Enter())
        {
            BuildScene();
        }

        ThrowUnreportedFaults();
    }

    /// <summary>Throws the scene away and builds it again at the end of this frame.</summary>
    public void ReloadScene() => _reloadRequested = true;

    public void Frame(double deltaTime)
    {
        using (Enter())
        {
            RunFrame(deltaTime);
        }

        ThrowUnreportedFaults();
    }

    private void RunFrame(double deltaTime)
    {
        Clock.Advance(deltaTime);
        Scene.RunPendingStarts();

        _physicsAccumulator += deltaTime;
        var steps = 0;
        while (_physicsAccumulator >= GameClock.FixedDeltaTime - 1e-9)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator = 0;
                break;
            }

            _physicsAccumulator -= GameClock.FixedDeltaTime;
            steps++;
            Clock.InFixedStep = true;
            Clock.FixedTime += GameClock.FixedDeltaTime;
            Scene.RunFixedUpdates();
            Physics.Step(GameClock.FixedDeltaTime);
            Clock.InFixedStep = false;
            Scene.RunPendingStarts();
        }

        Input.DispatchFrame();
        Scene.RunPendingStarts();
        Scene.RunUpdates();
        Tweens.Update();
        Scheduler.Update();
        Scene.RunLateUpdates();
        Scene.FlushDestroys();
        Input.EndFrame();
        Log.Flush();

        if (_reloadRequested)
        {
            _reloadRequested = false;
            BuildScene();
        }
    }

    /// <summary>Throws what callbacks threw since the last check, when this runtime reports faults to its caller.</summary>
    public void ThrowUnreportedFaults()
    {
        if (_unreportedFaults.Count == 0)
        {
            return;
        }

        var faults = _unreportedFaults.ToArray();
        _unreportedFaults.Clear();
        if (!ThrowFaults)
        {
            return;
        }

        var inner = faults.Length == 1 ? faults[0] : new AggregateException(faults);
        throw new CallbackFaultException("A callback threw at t=" + Clock.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) +
                                         " s: " + faults[0].GetType().Name + ": " + faults[0].Message, inner);
    }

    private void BuildScene()
    {
        Scene.Unload();
        Scheduler.Clear();
        Tweens.KillAll(complete: false);
        Physics.Reset();
        Scene = new Scene(this);
        SceneLoads++;
        _sceneBuilder?.Invoke(Scene);
        SceneLoaded?.Invoke(Scene);
    }

    /// <summary>Runs a callback; an exception is logged and the game goes on.</summary>
    internal void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFault(e);
        }
    }

    /// <summary>
    /// Calls into a target; an exception is logged and the game goes on. With a static lambda this
    /// allocates nothing, unlike a method group turned into a delegate on every call.
    /// </summary>
    internal void Guard<T>(T target, Action<T> call)
    {
        try
        {
            call(target);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFault(e);
        }
    }

    /// <summary>Runs a callback with two arguments through a static delegate, so a guarded call allocates nothing.</summary>
    internal void Guard<T1, T2>(Action<T1, T2> action, T1 a, T2 b)
    {
        try
        {
            action(a, b);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFault(e);
        }
    }

    private void ReportFault(Exception e)
    {
        FaultCount++;
        if (ThrowFaults)
        {
            _unreportedFaults.Add(e);
        }

        Log.Error("Unhandled error: " + e);
        Faulted?.Invoke(e);
    }

    /// <summary>True once the game has ended; it is never again the running game of a thread.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        Log.Flush();
        using (Enter())
        {
            Scene.Unload();
        }

        Physics.Dispose();
        IsDisposed = true;
    }
}
