using TrioSplash.Engine;
using TrioSplash.Engine.Services;

namespace TrioSplash.Game.Core;

/// <summary>What loading a holder's save file found.</summary>
public enum SaveFileState
{
    NotLoaded,
    Loaded,

    /// <summary>No file: the holder keeps its values (the first run).</summary>
    Missing,

    /// <summary>A file that is not a save; it was moved aside.</summary>
    Damaged,

    /// <summary>A file that could not be read (permissions, a directory, a link, a special file); kept and not saved this session.</summary>
    Unreadable,
}

/// <summary>Saves each data holder to its own file in the data directory and loads it back.</summary>
public sealed class DataManager : Singleton<DataManager>
{
    private const string BaseLevelFileName = "_BaseLevelData.txt";
    private const string LevelTextFileName = "_LevelTextData.txt";

    /// <summary>Prefix of every save file name; may be empty.</summary>
    public string persistentName = "";

    /// <summary>Economy holders; kept for the scene's data, nothing reads it.</summary>
    public List<DataHolder> economyDataToStore = new();

    /// <summary>Holders that <see cref="ClearAllData"/> puts back to their reset values.</summary>
    public List<DataHolder> otherDataToStore = new();

    private readonly Dictionary<DataHolder, SaveFileState> _loaded = new();

    /// <summary>Opens a save for reading; tests put a failing opener here to stand for a file the user may not read.</summary>
    internal Func<string, Stream> OpenSave { get; set; } = path => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);

    /// <summary>
    /// Writes the holder's file. The stream goes to a temporary file beside it that is then moved over
    /// the old save, so a failed write leaves the previous save as it was. A save that exists but could
    /// not be read is never replaced.
    /// </summary>
    public void SaveStackData(DataHolder dataToSave)
    {
        if (dataToSave is null)
        {
            Runtime.Log.Warning("SaveStackData: no data holder given, nothing saved.");
            return;
        }

        var path = SaveFilePath(dataToSave);
        if (path is null || Runtime.App.IsKeptUnwritten(path))
        {
            return;
        }

        try
        {
            if (SafeFiles.Refusal(SafeFiles.Inspect(path).Kind) is { } why)
            {
                KeepUnwritten(path, why);
                return;
            }

            var bytes = SaveFileFormat.Encode(SaveFileFormat.ToJson(dataToSave));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!); // removed while the game ran
            SafeFiles.WriteReplacing(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Runtime.Log.Warning("Could not save " + path + ", the previous save is kept: " + e.Message);
        }
    }

    /// <summary>
    /// Overwrites the holder's fields from its file, if there is one. A damaged file is moved aside to
    /// a ".corrupt" copy and counts as missing; a file that exists but cannot be read is left alone and
    /// not saved for the rest of the session. Either way the holder keeps its values.
    /// </summary>
    public void LoadStackData(DataHolder dataToLoad)
    {
        if (dataToLoad is null)
        {
            Runtime.Log.Warning("LoadStackData: no data holder given, nothing loaded.");
            return;
        }

        var path = SaveFilePath(dataToLoad);
        _loaded[dataToLoad] = path is null ? SaveFileState.Unreadable : Load(dataToLoad, path);
    }

    /// <summary>What the last load of the holder found; <see cref="SaveFileState.NotLoaded"/> before one.</summary>
    public SaveFileState LoadStateOf(DataHolder holder) =>
        holder is not null && _loaded.TryGetValue(holder, out var state) ? state : SaveFileState.NotLoaded;

    private SaveFileState Load(DataHolder holder, string path)
    {
        if (Runtime.App.IsKeptUnwritten(path))
        {
            return SaveFileState.Unreadable;
        }

        string json;
        try
        {
            var (kind, size) = SafeFiles.Inspect(path);
            if (kind == FileKind.Missing)
            {
                Runtime.Log.Info("file doesn't exist");
                return SaveFileState.Missing;
            }

            if (SafeFiles.Refusal(kind) is { } why)
            {
                KeepUnwritten(path, why);
                return SaveFileState.Unreadable;
            }

            if (size > SaveFiles.MaxSaveBytes)
            {
                SetAside(path, size.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, far more than a save");
                return SaveFileState.Damaged;
            }

            using var stream = OpenSave(path);
            try
            {
                json = SaveFileFormat.Decode(stream);
            }
            catch (InvalidDataException e)
            {
                stream.Dispose();
                SetAside(path, e.Message);
                return SaveFileState.Damaged;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damaged, just not readable now (no permission, locked): replacing it would lose what it holds.
            KeepUnwritten(path, e.Message);
            return SaveFileState.Unreadable;
        }

        try
        {
            SaveFileFormat.FromJson(holder, json);
            return SaveFileState.Loaded;
        }
        catch (InvalidDataException e)
        {
            SetAside(path, e.Message);
            return SaveFileState.Damaged;
        }
    }

    private void KeepUnwritten(string path, string reason)
    {
        if (Runtime.App.KeepUnwritten(path, reason))
        {
            Runtime.Log.Warning("Save file " + path + " exists but cannot be read (" + reason +
                                "): its values are not loaded, and it is kept as it is and not saved until the game is restarted.");
        }
    }

    /// <summary>Wipes the preference store, resets the holders of <see cref="otherDataToStore"/> and deletes the level progress.</summary>
    public void ClearAllData()
    {
        Runtime.Preferences.DeleteAll();
        Runtime.Preferences.Save();
        ClearLists(otherDataToStore);
        ResetValues(otherDataToStore);
    }

    // The list is not used: the two level-progress files have fixed names.
    private void ResetValues(List<DataHolder> dataHolders)
    {
        _ = dataHolders;
        var app = Runtime.App;
        Runtime.Log.Info(File.Exists(app.SafeDataPath(LevelTextFileName)).ToString());
        TryDelete(app.SafeDataPath(BaseLevelFileName));
        TryDelete(app.SafeDataPath(LevelTextFileName));
    }

    private static void ClearLists(List<DataHolder> dataHolders)
    {
        if (dataHolders is null)
        {
            return;
        }

        foreach (var holder in dataHolders)
        {
            holder?.ClearData();
        }
    }

    /// <summary>
    /// The data directory, then persistentName + "_" + the asset name + ".txt". Characters that could
    /// lead out of the directory are replaced.
    /// </summary>
    internal string? SaveFilePath(DataHolder holder)
    {
        var fileName = persistentName + "_" + holder.Name + ".txt";
        try
        {
            var path = Runtime.App.SafeDataPath(fileName);
            if (AppServices.SanitizeFileName(fileName) != fileName)
            {
                Runtime.Log.Warning("Save file name \"" + fileName + "\" holds characters that are not allowed; using " +
                                    Path.GetFileName(path) + ".");
            }

            return path;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or PathTooLongException)
        {
            Runtime.Log.Warning("No save file for holder \"" + holder.Name + "\": " + e.Message);
            return null;
        }
    }

    private void SetAside(string path, string reason)
    {
        var aside = path + ".corrupt";
        for (var n = 1; SafeFiles.Inspect(aside).Kind != FileKind.Missing; n++)
        {
            aside = path + ".corrupt" + n;
        }

        try
        {
            File.Move(path, aside);
            Runtime.Log.Warning("Save file " + path + " cannot be read (" + reason + "); kept as " +
                                Path.GetFileName(aside) + " and treated as missing.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning("Save file " + path + " cannot be read (" + reason + ") nor moved aside (" + e.Message +
                                "); treated as missing.");
        }
    }

    private void TryDelete(string path)
    {
        if (Runtime.App.IsKeptUnwritten(path))
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning("Could not delete " + path + ": " + e.Message);
        }
    }
}
