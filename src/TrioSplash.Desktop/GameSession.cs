using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Services;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Content;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Replays;

namespace TrioSplash.Desktop;

/// <summary>One run of the game as the command line asked for it, shared by the window and headless hosts.</summary>
internal sealed class GameSession : IDisposable, IReplayTarget
{
    private readonly GameOptions _options;
    private readonly ReplayRecorder? _recorder;
    private readonly ReplayPlayer? _player;
    private readonly RackTracer? _tracer;

    /// <summary>Starts the session; a replay that cannot be played throws <see cref="ReplayException"/> before anything is touched.</summary>
    public GameSession(GameOptions options, Task<GameContent>? preloadedContent = null)
    {
        _options = options;
        var contentDirectory = GameContent.FindContentDirectory();
        if (contentDirectory is not null)
        {
            Content = preloadedContent is not null ? preloadedContent.GetAwaiter().GetResult() : GameContent.Load(contentDirectory);
        }

        var replay = options.ReplayPath is { } replayPath ? ReplayJson.Read(replayPath) : null;
        if (replay is not null)
        {
            if (Content is null)
            {
                throw new ReplayException("Cannot replay " + replay.Name + ": the game's content folder (content/game.json) was not found.");
            }

            ReplaySetup.Verify(replay, Content);
        }

        // A replay without --data-dir plays in a directory of its own: the player's saves are never overwritten.
        DataDirectory = Path.GetFullPath(options.DataDirectory ??
                                         (replay is not null
                                             ? Path.Combine(Path.GetTempPath(), "triosplash-replay-" + Guid.NewGuid().ToString("N"))
                                             : AppServices.DefaultDataDirectory()));
        Directory.CreateDirectory(DataDirectory);
        if (options.Reset)
        {
            ResetSaves(DataDirectory);
        }

        var seed = options.Seed;
        var sceneOptions = new GameSceneOptions { StartLevel = options.Level, Autoplay = options.Autoplay };
        if (replay is not null)
        {
            StartState.Restore(DataDirectory, replay.Header.Start);
            seed = replay.Header.Seed;
            sceneOptions = ReplaySetup.SceneOptions(replay);
        }
        else if (options.RecordPath is { } recordPath)
        {
            if (Content is null)
            {
                throw new ReplayException("Cannot record " + recordPath + ": the game's content folder (content/game.json) was not found.");
            }

            var start = StartState.Capture(DataDirectory);
            _recorder = ReplayRecorder.Create(recordPath, ReplaySetup.Header(Content, start, seed, options.Level, options.Autoplay));
        }

        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDirectory,
            Seed = seed,
            LogToConsole = true,
            LogToFile = true,
        });
        if (_recorder is not null)
        {
            Runtime.Log.Info("Recording a replay to " + Path.GetFullPath(options.RecordPath!));
        }

        if (replay is not null)
        {
            Runtime.Log.Info("Replaying " + Path.GetFullPath(options.ReplayPath!) + " in the data directory " + DataDirectory);
            foreach (var line in ReplaySetup.Unchecked(replay))
            {
                Runtime.Log.Info(line);
            }

            _player = new ReplayPlayer(replay, Runtime, this);
        }

        if (options.TraceRack)
        {
            _tracer = new RackTracer(Runtime, Console.WriteLine);
        }

        if (options.Reset)
        {
            Runtime.Log.Info("Saved progress and settings were reset.");
        }

        Runtime.Input.BlocksPointer = p => ScreenSpace.IsPointerOverUI(Runtime.Scene, p);
        if (Content is null)
        {
            // Without content there is no game to build; a stand-in park shows the window works.
            Runtime.Log.Error("The game's content folder (content/game.json) was not found beside the program or above the working directory.");
            Runtime.LoadScene(DemoScene.Build);
            return;
        }

        GameSceneBuilder.Start(Runtime, Content, sceneOptions);
    }

    /// <summary>The loaded game content, or null when none was found.</summary>
    public GameContent? Content { get; }

    /// <summary>The layout size pointer positions are given in (the play area, whatever the window's size).</summary>
    public static readonly Vector2 LayoutSize = new(ScreenSpace.ReferenceWidth, ScreenSpace.ReferenceHeight);

    public Runtime Runtime { get; }

    public string DataDirectory { get; }

    public double Time => Runtime.Clock.Time;

    /// <summary>True once --seconds of game time have run.</summary>
    public bool TimeIsUp => _options.Seconds is { } s && Runtime.Clock.Time >= s - 1e-9;

    public bool QuitRequested => Runtime.App.QuitRequested || TimeIsUp || _player is { Finished: true };

    /// <summary>True while a replay plays: the live pointer and keys do not reach the game.</summary>
    public bool Replaying => _player is not null;

    /// <summary>Runs a frame; a replay gives the frame's delta and inputs, a recording notes them.</summary>
    public void Frame(double deltaTime)
    {
        if (_player is not null)
        {
            deltaTime = _player.BeginFrame();
        }

        _recorder?.Frame(deltaTime);
        Runtime.Frame(deltaTime);
        _tracer?.AfterFrame();
    }

    /// <summary>
    /// The pointer for the coming frame, in layout pixels. A press on a clickable button runs it;
    /// any other press goes to the scene as a tap.
    /// </summary>
    public void Pointer(Vector2 layoutPoint, bool wentDown, bool wentUp)
    {
        if (_player is null)
        {
            _recorder?.Pointer(layoutPoint, wentDown, wentUp, LayoutSize);
            SubmitPointer(layoutPoint, wentDown, wentUp);
        }
    }

    private void SubmitPointer(Vector2 layoutPoint, bool wentDown, bool wentUp)
    {
        if (wentDown && ScreenSpace.FindButtonAt(Runtime.Scene, layoutPoint) is { } button)
        {
            button.Click();
            wentDown = false;
        }

        Runtime.Input.Submit(layoutPoint, wentDown, wentUp, LayoutSize);
    }

    /// <summary>Restarts the level, as the game's restart control does.</summary>
    public void Restart()
    {
        if (_player is null)
        {
            _recorder?.Command(ReplayCommands.Restart);
            RestartNow();
        }
    }

    private void RestartNow()
    {
        if (UIManager.Exists)
        {
            UIManager.Instance.RestartGame();
        }
        else
        {
            Runtime.ReloadScene();
        }
    }

    /// <summary>Opens the settings screen, or closes it when it is open; not over the loading or result screens.</summary>
    public void ToggleSettings()
    {
        if (_player is null)
        {
            _recorder?.Command(ReplayCommands.Settings);
            ToggleSettingsNow();
        }
    }

    private void ToggleSettingsNow()
    {
        if (!UIManager.Exists)
        {
            return;
        }

        var ui = UIManager.Instance;
        if (Shown(ui.settingsPanel))
        {
            ui.ToggleSettingPanel(false);
        }
        else if (!Shown(ui.loadingPanel) && !Shown(ui.levelCompletePanel) && !Shown(ui.levelFailPanel))
        {
            ui.ToggleSettingPanel(true);
        }

        static bool Shown(PanelGroup? panel) => Component.Alive(panel) && panel!.Alpha > 0f && panel.IsShown;
    }

    /// <summary>Deletes the save files ("*_*.txt") and the preference store; nothing else in the directory.</summary>
    public static void ResetSaves(string dataDirectory)
    {
        foreach (var file in Directory.EnumerateFiles(dataDirectory, "*_*.txt"))
        {
            File.Delete(file);
        }

        var preferences = Path.Combine(dataDirectory, "preferences.json");
        if (File.Exists(preferences))
        {
            File.Delete(preferences);
        }
    }

    // A replay's inputs take the same paths as the player's.
    void IReplayTarget.Pointer(Vector2 point, bool down, bool up, Vector2 viewport) => SubmitPointer(point, down, up);

    bool IReplayTarget.Command(string name)
    {
        switch (name)
        {
            case ReplayCommands.Restart:
                RestartNow();
                return true;
            case ReplayCommands.Settings:
                ToggleSettingsNow();
                return true;
            default:
                return false;
        }
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _tracer?.Dispose();
        Runtime.Dispose();
    }
}
