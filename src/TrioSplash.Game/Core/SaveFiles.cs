using TrioSplash.Engine.Services;

namespace TrioSplash.Game.Core;

/// <summary>
/// The files the game keeps in its data directory, known by name. Anything else there belongs to
/// someone else: it is never read, copied, replaced or deleted.
/// </summary>
public static class SaveFiles
{
    public const string BaseLevelHolder = "BaseLevelData";
    public const string LevelTextHolder = "LevelTextData";
    public const string HapticsHolder = "HapticsSettingData";
    public const string MusicHolder = "MusicSettingData";
    public const string SoundsHolder = "SoundsSettingData";
    public const string SymbolsHolder = "ColorSymbolsSettingData";

    public const string Preferences = "preferences.json";
    public const string PreferencesFile = Preferences;
    public const string Log = "game.log";
    public const string PreviousLog = "game.log.1";
    public const string Analytics = "analytics.jsonl";
    public const string PreviousAnalytics = "analytics.jsonl.1";

    /// <summary>A save file is a few dozen bytes; anything near this is not one of ours.</summary>
    public const long MaxSaveBytes = 64 * 1024;

    /// <summary>The data holders that are saved, each to its own file.</summary>
    public static IReadOnlyList<string> HolderNames { get; } = [BaseLevelHolder, LevelTextHolder, HapticsHolder, MusicHolder, SoundsHolder, SymbolsHolder];

    /// <summary>The file of a holder: persistentName + "_" + the holder's name + ".txt".</summary>
    public static string SaveFileName(string persistentName, string holderName) => persistentName + "_" + holderName + ".txt";

    /// <summary>The holder files (with the empty prefix the scene uses) and the preference store: what a session starts from.</summary>
    public static IReadOnlyList<string> StartFiles { get; } =
        [.. HolderNames.Select(h => SaveFileName("", h)), Preferences];

    /// <summary>True for a file a session starts from; a replay may carry these and nothing else.</summary>
    public static bool IsSaveFileName(string name) => StartFiles.Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// Deletes the holder files and the preference store. Only regular files of those names go; a link
    /// of such a name is removed itself, never what it points at.
    /// </summary>
    public static void Reset(string dataDirectory)
    {
        foreach (var name in StartFiles)
        {
            var path = Path.Combine(dataDirectory, name);
            if (SafeFiles.Inspect(path).Kind is FileKind.Regular or FileKind.SymbolicLink)
            {
                File.Delete(path);
            }
        }
    }

    /// <summary>The full paths of the start files present in a directory (none when it does not exist).</summary>
    public static IEnumerable<string> In(string dataDirectory) =>
        Directory.Exists(dataDirectory)
            ? StartFiles.Select(n => Path.Combine(dataDirectory, n)).Where(p => SafeFiles.Inspect(p).Kind != FileKind.Missing).ToList()
            : [];

    /// <summary>The start files present in the directory, name to bytes; a file that is not a plain, small save throws <see cref="UnsafeFileException"/>.</summary>
    public static SortedDictionary<string, byte[]> ReadStartFiles(string dataDirectory)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in StartFiles)
        {
            var path = Path.Combine(dataDirectory, name);
            if (SafeFiles.Inspect(path).Kind != FileKind.Missing)
            {
                files[name] = SafeFiles.ReadAllBytes(path, MaxSaveBytes);
            }
        }

        return files;
    }
}
