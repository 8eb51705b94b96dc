using TrioSplash.Game.Core;

namespace TrioSplash.Game.Replays;

/// <summary>
/// The save files a session starts from (progress and settings holders "*_*.txt", and the preference
/// store), captured when a recording starts and put back before it is replayed.
/// </summary>
public static class StartState
{
    public const string PreferencesFile = SaveFiles.PreferencesFile;

    /// <summary>True for the names of the game's own save files; nothing else is captured or written.</summary>
    public static bool IsSaveFileName(string name) => SaveFiles.IsSaveFileName(name);

    public static ReplayStart Capture(string dataDirectory)
    {
        var start = new ReplayStart();
        if (!Directory.Exists(dataDirectory))
        {
            return start;
        }

        try
        {
            foreach (var path in SaveFiles.In(dataDirectory))
            {
                start.Files[Path.GetFileName(path)] = File.ReadAllBytes(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException("Cannot read the starting saves in " + dataDirectory + " for the recording: " + e.Message);
        }

        return start;
    }

    /// <summary>Makes the data directory's save files exactly those of <paramref name="start"/> (none when null).</summary>
    public static void Restore(string dataDirectory, ReplayStart? start)
    {
        try
        {
            RestoreFiles(dataDirectory, start);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException("Cannot put the replay's starting saves into " + dataDirectory + ": " + e.Message);
        }
    }

    private static void RestoreFiles(string dataDirectory, ReplayStart? start)
    {
        Directory.CreateDirectory(dataDirectory);
        SaveFiles.Reset(dataDirectory);

        if (start is null)
        {
            return;
        }

        foreach (var (name, bytes) in start.Files)
        {
            // The names were checked when the file was read; check again, a path must never leave the directory.
            if (!IsSaveFileName(name))
            {
                throw new ReplayException("The replay names a save file \"" + name + "\" that the game does not write.");
            }

            File.WriteAllBytes(Path.Combine(dataDirectory, name), bytes);
        }
    }
}
