using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Services;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Aids;
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;
using TrioSplash.Game.Input;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Replays;

namespace TrioSplash.Game.Session;

/// <summary>
/// One running game: its content, runtime and clock, data directory and saves, the recording or the replay,
/// the bot and the rack trace, and the one input path every host uses. A press goes to the screen button
/// under it first and to the park otherwise; a replay's inputs take the same path as the player's. Each
/// session is a world of its own: two of them in one process never see each other.
/// </summary>
public sealed partial class GameSession : IDisposable, IReplayTarget
{
    /// <summary>Frames of a headless run: exactly 1/60 s of game time.</summary>
    public const double FrameTime = HeadlessHost.FrameTime;

    /// <summary>The layout size pointer positions are given in (the play area, whatever the window's size).</summary>
    public static readonly Vector2 LayoutSize = new(ScreenSpace.ReferenceWidth, ScreenSpace.ReferenceHeight);

    private readonly GameSessionOptions _options;
    private readonly ReplayRecorder? _recorder;
    private readonly ReplayPlayer? _player;
    private readonly RackTracer? _tracer;
    private const int RecentOutcomes = 16;
    private readonly List<PartOutcome> _outcomes = new();
    private bool _disposed;

    /// <summary>A fresh seed, for a launch that names none: every launch deals anew.</summary>
    public static int NewSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);

    /// <summary>
    /// Starts a session. A replay or recording that cannot be used throws <see cref="ReplayException"/> before
    /// the data directory is touched; a data directory that cannot be used throws an IO exception.
    /// </summary>
    public GameSession(GameSessionOptions? options = null)
    {
        options ??= new GameSessionOptions();
        _options = options;
        if (options.Scene is not null && (options.Replay ?? options.ReplayPath ?? options.RecordTo ?? (object?)options.RecordPath) is not null)
        {
            throw new ReplayException("A scene made by hand cannot be recorded or replayed: a replay plays the game's own content.");
        }

        if (options.Content is { } given)
        {
            Content = given.WithOwnAssets();
        }
        else if (options.Scene is null && (options.ContentDirectory ?? GameContent.FindContentDirectory()) is { } contentDirectory)
        {
            Content = GameContent.Load(contentDirectory);
        }

        ContentDirectory = options.ContentDirectory ?? (options.Content is null && options.Scene is null ? GameContent.FindContentDirectory() : null);
        var replay = options.Replay ?? (options.ReplayPath is { } replayPath ? ReplayJson.Read(replayPath) : null);
        if (replay is not null)
        {
            if (Content is null)
            {
                throw new ReplayException("Cannot replay " + replay.Name + ": the game's content folder (content/game.json) was not found.");
            }

            ReplaySetup.Verify(replay, Content);
        }

        var recording = options.RecordTo is not null || options.RecordPath is not null;
        if (recording && replay is not null)
        {
            throw new ReplayException("A session cannot record and replay at once; a replay plays back what was recorded.");
        }

        if (recording && options.Part != 1)
        {
            throw new ReplayException("A recording starts at the first part of its level; part " + options.Part + " cannot be recorded.");
        }

        if (recording && Content is null)
        {
            throw new ReplayException("Cannot record " + (options.RecordPath ?? "a replay") + ": the game's content folder (content/game.json) was not found.");
        }

        // A replay without a data directory plays in one of its own: the player's saves are never overwritten.
        DataDirectory = Path.GetFullPath(options.DataDirectory ??
                                         (replay is not null
                                             ? Path.Combine(Path.GetTempPath(), "triosplash-replay-" + Guid.NewGuid().ToString("N"))
                                             : AppServices.DefaultDataDirectory()));
        _ownsDataDirectory = options.DataDirectory is null && replay is not null;
        Directory.CreateDirectory(DataDirectory);
        if (options.Reset)
        {
            SaveFiles.Reset(DataDirectory);
        }

        var seed = options.Seed;
        var sceneOptions = new GameSceneOptions
        {
            StartLevel = options.Level, StartPart = options.Part, Autoplay = options.Autoplay, BotStrategy = options.Bot,
        };
        if (replay is not null)
        {
            StartState.Restore(DataDirectory, replay.Header.Start);
            seed = replay.Header.Seed;
            sceneOptions = ReplaySetup.SceneOptions(replay);
        }
        else if (recording)
        {
            var header = ReplaySetup.Header(Content!, StartState.Capture(DataDirectory), seed, options.Level, options.Autoplay, options.Bot);
            _recorder = options.RecordTo is { } stream
                ? new ReplayRecorder(new KeepOpenStream(stream), header)
                : ReplayRecorder.Create(options.RecordPath!, header);
        }

        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDirectory,
            Seed = seed,
            LogToConsole = options.LogToConsole,
            ConsoleLevel = options.ConsoleLevel,
            LogToFile = options.LogToFile,
            AudioPort = options.AudioPort,
            ThrowFaults = options.ThrowFaults,
        });
        if (options.LogToFile)
        {
            // The lines are in game.log; memory keeps only the recent ones, however long the game runs.
            Runtime.Log.Capacity = 2000;
        }

        Runtime.Log.Info("Seed " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PartOutcomes.Of(Runtime).Decided += OnOutcome;
        if (options.RecordPath is not null && _recorder is not null)
        {
            Runtime.Log.Info("Recording a replay to " + Path.GetFullPath(options.RecordPath));
        }

        if (replay is not null)
        {
            Runtime.Log.Info("Replaying " + (options.ReplayPath is { } path ? Path.GetFullPath(path) : replay.Name) + " in the data directory " + DataDirectory);
            foreach (var line in ReplaySetup.Unchecked(replay))
            {
                Runtime.Log.Info(line);
            }

            _player = new ReplayPlayer(replay, Runtime, this);
        }

        if (options.TraceRack is { } trace)
        {
            _tracer = new RackTracer(Runtime, trace);
        }

        if (options.Reset)
        {
            Runtime.Log.Info("Saved progress and settings were reset.");
        }

        if (options.Scene is { } own)
        {
            Runtime.LoadScene(own);
            return;
        }

        if (Content is null)
        {
            Runtime.Log.Error("The game's content folder (content/game.json) was not found beside the program or above the working directory.");
            if (options.SceneWithoutContent is not { } stand)
            {
                Runtime.Dispose();
                throw new InvalidOperationException("The game's content folder (content/game.json) was not found.");
            }

            Runtime.LoadScene(stand);
            return;
        }

        // Cards wait for a click, which a bot, a recording or a replay does not give the same way.
        PlayAids.AddTo(Runtime, options.TeachingCards && !options.Autoplay && replay is null && !recording);
        SceneBuilder = GameSceneBuilder.Start(Runtime, Content, sceneOptions);
    }

    /// <summary>The session's content (its own copy of the data assets), or null when none was found.</summary>
    public GameContent? Content { get; private set; }

    public Runtime Runtime { get; }

    /// <summary>What builds the game scene at every load (its settings holders included), or null without content.</summary>
    public GameSceneBuilder? SceneBuilder { get; private set; }

    public Scene Scene => Runtime.Scene;

    public Log Log => Runtime.Log;

    public string DataDirectory { get; }

    /// <summary>Game seconds since the start.</summary>
    public double Time => Runtime.Clock.Time;

    /// <summary>True once the session's time limit has run out.</summary>
    public bool TimeIsUp => _options.Seconds is { } s && Runtime.Clock.Time >= s - 1e-9;

    /// <summary>The game asked to quit, the time limit ran out or the replay ended.</summary>
    public bool QuitRequested => Runtime.App.QuitRequested || TimeIsUp || _player is { Finished: true };

    /// <summary>True while a replay plays: live pointer, keys and taps do not reach the game.</summary>
    public bool Replaying => _player is not null;

    /// <summary>The replay being played, or null.</summary>
    public ReplayPlayer? Replay => _player;

    /// <summary>The recording being written, or null.</summary>
    public ReplayRecorder? Recorder => _recorder;

    /// <summary>The most recent parts won or lost, oldest first (a long autoplay run keeps only the last few).</summary>
    public IReadOnlyList<PartOutcome> Outcomes => _outcomes;

    /// <summary>How many parts were won or lost in all.</summary>
    public int OutcomeCount { get; private set; }

    /// <summary>How many parts were won in all.</summary>
    public int PartsWon { get; private set; }

    /// <summary>Raised when a level part is won or lost, during the frame that decides it.</summary>
    public event Action<PartOutcome>? PartDecided;

    // ---- time ------------------------------------------------------------------------------------

    /// <summary>Runs a frame. A replay gives the frame's delta and inputs instead; a recording notes them.</summary>
    public void Frame(double deltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var inside = Runtime.Enter();
        if (_player is not null)
        {
            deltaTime = _player.BeginFrame();
        }

        _recorder?.Frame(deltaTime);
        Runtime.Frame(deltaTime);
        _tracer?.AfterFrame();
        CompactAfterLevelBuild();
    }

    /// <summary>One headless frame of 1/60 s.</summary>
    public void Step() => Frame(FrameTime);

    /// <summary>Runs headless frames until at least <paramref name="seconds"/> more of game time have passed, or the session ends.</summary>
    public void RunFor(double seconds)
    {
        var until = Time + seconds - 1e-6;
        while (Time < until && !QuitRequested)
        {
            Step();
        }
    }

    /// <summary>Runs headless frames until the session ends (time limit, end of the replay, or the game quits).</summary>
    public void RunToEnd(Action? afterFrame = null)
    {
        while (!QuitRequested)
        {
            Step();
            afterFrame?.Invoke();
        }
    }

    /// <summary>Runs headless frames until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var until = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= until - 1e-6 || QuitRequested)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    // ---- input -----------------------------------------------------------------------------------

    /// <summary>
    /// The pointer for the coming frame, in layout pixels (540x960): where it is, and whether the button went
    /// down or up since the last frame. A press on a clickable screen button runs it and goes no further;
    /// any other press goes to the park as a tap.
    /// </summary>
    public TapResult Pointer(Vector2 layoutPoint, bool wentDown = false, bool wentUp = false)
    {
        if (_player is not null)
        {
            return TapResult.Ignored;
        }

        _recorder?.Pointer(layoutPoint, wentDown, wentUp, LayoutSize);
        using var inside = Runtime.Enter();
        return SubmitPointer(layoutPoint, wentDown, wentUp);
    }

    /// <summary>The pointer button went down at a layout point.</summary>
    public TapResult Press(Vector2 layoutPoint) => Pointer(layoutPoint, wentDown: true);

    /// <summary>The pointer button came up at a layout point.</summary>
    public TapResult Release(Vector2 layoutPoint) => Pointer(layoutPoint, wentUp: true);

    /// <summary>A press and release at one point before the coming frame, as a quick click gives them.</summary>
    public TapResult Tap(Vector2 layoutPoint) => Pointer(layoutPoint, wentDown: true, wentUp: true);

    /// <summary>
    /// A tap on the object of that name (a swimmer, "Swimmer_4"), delivered in the coming frame, only where a
    /// player's tap could reach it: a live object in a shown part of the park, not under a shown screen.
    /// </summary>
    public TapResult TapSwimmer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_player is not null)
        {
            return TapResult.Ignored;
        }

        using var inside = Runtime.Enter();
        var result = TapNamedNow(name);
        if (result == TapResult.Park)
        {
            _recorder?.Tap(name);
        }

        return result;
    }

    /// <summary>Runs one of the game's controls; false when it does nothing now (no screens yet, a replay playing).</summary>
    public bool Command(GameCommand command)
    {
        if (_player is not null)
        {
            return false;
        }

        if (command == GameCommand.ReloadContent)
        {
            return ReloadContent();
        }

        _recorder?.Command(GameCommands.Name(command));
        using var inside = Runtime.Enter();
        return CommandNow(command);
    }

    private TapResult SubmitPointer(Vector2 layoutPoint, bool wentDown, bool wentUp)
    {
        if (wentDown && ScreenSpace.FindButtonAt(Runtime.Scene, layoutPoint) is { } button)
        {
            button.Click();
            Runtime.Input.Submit(layoutPoint, false, wentUp, LayoutSize);
            return TapResult.Button;
        }

        Runtime.Input.Submit(layoutPoint, wentDown, wentUp, LayoutSize);
        if (!wentDown)
        {
            return TapResult.Nothing;
        }

        return Runtime.Input.BlocksPointer is { } blocks && blocks(layoutPoint) ? TapResult.BehindScreen
            : Runtime.Input.WouldPick(layoutPoint) ? TapResult.Park
            : TapResult.Nothing;
    }

    private TapResult TapNamedNow(string name)
    {
        if (FindTappable(name) is not { } target)
        {
            return TapResult.NotFound;
        }

        if (BehindScreen(target))
        {
            return TapResult.BehindScreen;
        }

        Runtime.Input.TapObject(target);
        return TapResult.Park;
    }

    /// <summary>The first live object of that name in an active part of the scene (hidden parts reuse the names).</summary>
    private SceneObject? FindTappable(string name)
    {
        foreach (var obj in Runtime.Scene.Objects)
        {
            if (obj.IsAlive && obj.ActiveInHierarchy && obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>A player's tap on the object would land on a screen that is shown over it (loading, settings, results).</summary>
    private bool BehindScreen(SceneObject target)
    {
        var input = Runtime.Input;
        if (input.BlocksPointer is not { } blocks || input.MainCamera is not { } camera)
        {
            return false;
        }

        var p = input.WorldToScreenPoint(camera, target.Transform.Position);
        return blocks(new Vector2(p.X, p.Y));
    }

    private bool CommandNow(GameCommand command)
    {
        switch (command)
        {
            case GameCommand.Restart:
                if (UIManager.Exists)
                {
                    UIManager.Instance.RestartGame();
                }
                else
                {
                    Runtime.ReloadScene();
                }

                return true;
            case GameCommand.Settings:
                return ToggleSettings();
            case GameCommand.Symbols:
                if (Runtime.Scene.FindFirst<ColourSymbolsToggle>() is not { } symbols)
                {
                    return false;
                }

                symbols.Flip();
                return true;
            case GameCommand.Hint:
                if (!Hint.Show(Runtime.Scene))
                {
                    return false;
                }

                // The keyboard highlight goes to the hinted swimmer: Enter then taps it.
                Runtime.Scene.FindFirst<PlayAids>()?.FollowHint();
                return true;
            default:
                return PlayAids.Run(Runtime.Scene, command);
        }
    }

    /// <summary>Opens the settings screen, or closes it when it is open; not over the loading or result screens.</summary>
    private static bool ToggleSettings()
    {
        if (!UIManager.Exists)
        {
            return false;
        }

        var ui = UIManager.Instance;
        if (Shown(ui.settingsPanel))
        {
            ui.ToggleSettingPanel(false);
            return true;
        }

        if (!Shown(ui.loadingPanel) && !Shown(ui.levelCompletePanel) && !Shown(ui.levelFailPanel))
        {
            ui.ToggleSettingPanel(true);
            return true;
        }

        return false;

        static bool Shown(PanelGroup? panel) => Component.Alive(panel) && panel!.Alpha > 0f && panel.IsShown;
    }

    // A replay's inputs take the same paths as the player's.
    void IReplayTarget.Pointer(Vector2 point, bool down, bool up) => SubmitPointer(point, down, up);

    bool IReplayTarget.Command(string name)
    {
        if (!GameCommands.TryParse(name, out var command))
        {
            return false;
        }

        CommandNow(command);
        return true;
    }

    TapResult IReplayTarget.Tap(Vector2 point) => SubmitPointer(point, wentDown: true, wentUp: true);

    TapResult IReplayTarget.TapNamed(string name) => TapNamedNow(name);

    // ---- outcomes --------------------------------------------------------------------------------

    private void OnOutcome(LevelPartManager part, bool won)
    {
        if (!Component.Alive(part))
        {
            return;
        }

        var level = 0;
        var index = 0;
        if (part.Scene.FindFirst<LevelManager>() is { } manager)
        {
            level = manager.levelTextIndex + 1;
            index = manager.subLevelsList.IndexOf(part) + 1;
        }

        var outcome = new PartOutcome(level, index, won, Time);
        if (_outcomes.Count == RecentOutcomes)
        {
            _outcomes.RemoveAt(0);
        }

        _outcomes.Add(outcome);
        OutcomeCount++;
        PartsWon += won ? 1 : 0;
        PartDecided?.Invoke(outcome);
    }

    private readonly bool _ownsDataDirectory;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        PartOutcomes.Of(Runtime).Decided -= OnOutcome;
        _recorder?.Dispose();
        _tracer?.Dispose();
        Runtime.Dispose();
        if (_ownsDataDirectory)
        {
            // A replay's own directory is a scratch copy; left behind, one piles up per replay.
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warning("Could not remove the replay's temporary directory " + DataDirectory + ": " + e.Message);
            }
        }
    }

    /// <summary>Lets the recorder close its writer without closing a stream the caller owns.</summary>
    private sealed class KeepOpenStream(Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

        public override void WriteByte(byte value) => inner.WriteByte(value);
    }
}
