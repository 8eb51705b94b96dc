using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Services;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Content;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Desktop;

/// <summary>One run of the game as the command line asked for it, shared by the window and headless hosts.</summary>
internal sealed class GameSession : IDisposable
{
    private readonly GameOptions _options;

    public GameSession(GameOptions options)
    {
        _options = options;
        DataDirectory = Path.GetFullPath(options.DataDirectory ?? AppServices.DefaultDataDirectory());
        Directory.CreateDirectory(DataDirectory);
        if (options.Reset)
        {
            ResetSaves(DataDirectory);
        }

        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDirectory,
            Seed = options.Seed,
            LogToConsole = true,
            LogToFile = true,
        });
        if (options.Reset)
        {
            Runtime.Log.Info("Saved progress and settings were reset.");
        }

        Runtime.Input.BlocksPointer = p => ScreenSpace.IsPointerOverUI(Runtime.Scene, p);
        var contentDirectory = GameContent.FindContentDirectory();
        if (contentDirectory is null)
        {
            // Without content there is no game to build; a stand-in park shows the window works.
            Runtime.Log.Error("The game's content folder (content/game.json) was not found beside the program or above the working directory.");
            Runtime.LoadScene(DemoScene.Build);
            return;
        }

        Content = GameContent.Load(contentDirectory);
        GameSceneBuilder.Start(Runtime, Content, new GameSceneOptions { StartLevel = options.Level, Autoplay = options.Autoplay });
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

    public bool QuitRequested => Runtime.App.QuitRequested || TimeIsUp;

    public void Frame(double deltaTime) => Runtime.Frame(deltaTime);

    /// <summary>
    /// The pointer for the coming frame, in layout pixels. A press on a clickable button runs it;
    /// any other press goes to the scene as a tap.
    /// </summary>
    public void Pointer(Vector2 layoutPoint, bool wentDown, bool wentUp)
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

    public void Dispose() => Runtime.Dispose();
}
