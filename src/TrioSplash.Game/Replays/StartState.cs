using TrioSplash.Engine.Services;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Replays;

/// <summary>
/// The save files a session starts from (the holder files and the preference store, by name),
/// captured when a recording starts and put back before it is replayed. Other files in the data
/// directory are neither captured nor touched.
/// </summary>
public static class StartState
{
    public static ReplayStart Capture(string dataDirectory)
    {
        var start = new ReplayStart();
        if (!Directory.Exists(dataDirectory))
        {
            return start;
        }

        try
        {
            foreach (var (name, bytes) in SaveFiles.ReadStartFiles(dataDirectory))
            {
                start.Files[name] = bytes;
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
        if (start is not null)
        {
            // The names were checked when the file was read; check again, a path must never leave the directory.
            foreach (var name in start.Files.Keys)
            {
                if (!SaveFiles.IsSaveFileName(name))
                {
                    throw new ReplayException("The replay names a save file \"" + name + "\" that the game does not write.");
                }
            }
        }

        try
        {
            Directory.CreateDirectory(dataDirectory);
            SaveFiles.Reset(dataDirectory);
            foreach (var (name, bytes) in start?.Files ?? [])
            {
                SafeFiles.WriteReplacing(Path.Combine(dataDirectory, name), bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException("Cannot put the replay's starting saves into " + dataDirectory + ": " + e.Message);
        }
    }
}
