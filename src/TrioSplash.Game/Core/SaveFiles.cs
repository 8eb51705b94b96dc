using TrioSplash.Engine.Services;

namespace TrioSplash.Game.Core;

/// <summary>
/// Which files of a data directory are the game's saves: the data holders' files ("*_*.txt") and the
/// preference store. A reset deletes them, a recording captures them and a replay puts them back;
/// the log, the analytics and anything else in the directory are left alone.
/// </summary>
public static class SaveFiles
{
    public const string PreferencesFile = "preferences.json";

    /// <summary>True for the names of the game's own save files; nothing else is captured, written or deleted.</summary>
    public static bool IsSaveFileName(string name) =>
        name == PreferencesFile ||
        (name.EndsWith(".txt", StringComparison.Ordinal) && name.Contains('_', StringComparison.Ordinal) &&
         !name.StartsWith('.') && !name.Contains("..", StringComparison.Ordinal) && AppServices.SanitizeFileName(name) == name);

    /// <summary>The full paths of the save files in a directory (none when it does not exist).</summary>
    public static IEnumerable<string> In(string dataDirectory)
    {
        if (!Directory.Exists(dataDirectory))
        {
            yield break;
        }

        foreach (var path in Directory.EnumerateFiles(dataDirectory))
        {
            if (IsSaveFileName(Path.GetFileName(path)))
            {
                yield return path;
            }
        }
    }

    /// <summary>Deletes the saved progress and settings; nothing else in the directory.</summary>
    public static void Reset(string dataDirectory)
    {
        foreach (var path in In(dataDirectory).ToList())
        {
            File.Delete(path);
        }
    }
}
