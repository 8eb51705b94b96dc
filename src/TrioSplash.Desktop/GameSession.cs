using TrioSplash.Engine;
using TrioSplash.Engine.Services;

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

        Runtime.LoadScene(DemoScene.Build);
    }

    public Runtime Runtime { get; }

    public string DataDirectory { get; }

    public double Time => Runtime.Clock.Time;

    /// <summary>True once --seconds of game time have run.</summary>
    public bool TimeIsUp => _options.Seconds is { } s && Runtime.Clock.Time >= s - 1e-9;

    public bool QuitRequested => Runtime.App.QuitRequested || TimeIsUp;

    public void Frame(double deltaTime) => Runtime.Frame(deltaTime);

    /// <summary>Restarts the current level by building the scene again.</summary>
    public void Restart() => Runtime.ReloadScene();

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
