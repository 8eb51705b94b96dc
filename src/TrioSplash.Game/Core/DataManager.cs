using TrioSplash.Engine;

namespace TrioSplash.Game.Core;

// Shell with the members the level progression calls; the save-file owner completes it.
public sealed class DataManager : Singleton<DataManager>
{
    public string persistentName = "";
    public List<DataHolder> economyDataToStore = new();
    public List<DataHolder> otherDataToStore = new();

    public void SaveStackData(DataHolder dataToSave) => _ = dataToSave;

    public void LoadStackData(DataHolder dataToLoad) => _ = dataToLoad;

    public void ClearAllData()
    {
    }
}
