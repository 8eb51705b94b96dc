using TrioSplash.Engine;
using TrioSplash.Engine.Services;

namespace TrioSplash.Game.Core;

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

    /// <summary>
    /// Writes the holder's file. The stream goes to a temporary file beside it that is then moved over
    /// the old save, so a failed write leaves the previous save as it was.
    /// </summary>
    public void SaveStackData(DataHolder dataToSave)
    {
        if (dataToSave is null)
        {
            Runtime.Log.Warning("SaveStackData: no data holder given, nothing saved.");
            return;
        }

        var path = SaveFilePath(dataToSave);
        if (path is null)
        {
            return;
        }

        var temp = path + ".tmp";
        try
        {
            var bytes = SaveFileFormat.Encode(SaveFileFormat.ToJson(dataToSave));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!); // removed while the game ran
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Runtime.Log.Warning("Could not save " + path + ", the previous save is kept: " + e.Message);
            TryDelete(temp);
        }
    }

    /// <summary>
    /// Overwrites the holder's fields from its file, if there is one. A file that cannot be read is
    /// moved aside to a ".corrupt" copy and counts as missing; the holder keeps its values.
    /// </summary>
    public void LoadStackData(DataHolder dataToLoad)
    {
        if (dataToLoad is null)
        {
            Runtime.Log.Warning("LoadStackData: no data holder given, nothing loaded.");
            return;
        }

        var path = SaveFilePath(dataToLoad);
        if (path is null)
        {
            return;
        }

        if (!File.Exists(path))
        {
            Runtime.Log.Info("file doesn't exist");
            return;
        }

        string json;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            try
            {
                json = SaveFileFormat.Decode(stream);
            }
            catch (InvalidDataException e)
            {
                stream.Dispose();
                SetAside(path, e.Message);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damaged, just not readable now (locked, no permission): leave it where it is.
            Runtime.Log.Warning("Could not open save file " + path + ", its values are not loaded: " + e.Message);
            return;
        }

        try
        {
            SaveFileFormat.FromJson(dataToLoad, json);
        }
        catch (InvalidDataException e)
        {
            SetAside(path, e.Message);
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
        for (var n = 1; File.Exists(aside); n++)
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
