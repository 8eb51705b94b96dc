using TrioSplash.Engine;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Presentation;

public enum SettingsType
{
    Haptics = 0,
    Music = 1,
    Sounds = 2,
}

/// <summary>
/// One on/off toggle of the settings screen. Its state survives restarts in its own data holder,
/// where 0 means on and 1 means off.
/// </summary>
public sealed class SettingsRelatedProfile : Component
{
    public SettingsType settingsType;
    public SingleObjectData_SO? dataHolder;
    public SceneObject? onIcon;
    public SceneObject? offIcon;

    /// <summary>0 while the setting is on, 1 while it is off.</summary>
    public int isToggledOn;

    protected override void Start()
    {
        LoadDataFromPrefs();
        InitData();
    }

    public void InitData() => ToggleOption(isToggledOn == 0);

    public void ToggleOption(bool status)
    {
        isToggledOn = status ? 0 : 1;
        SaveDataToPrefs();
        if (SceneObject.Alive(onIcon))
        {
            onIcon!.SetActive(status);
        }

        if (SceneObject.Alive(offIcon))
        {
            offIcon!.SetActive(!status);
        }

        MakeDecision(status);
        HapticManager.Instance.PlayMediumHaptics();
    }

    public void MakeDecision(bool status)
    {
        switch (settingsType)
        {
            case SettingsType.Haptics:
                HapticManager.Instance.ToggleHaptics(status);
                break;
            case SettingsType.Music:
                AudioManager.Instance.ToggleMusic(status);
                break;
            case SettingsType.Sounds:
                AudioManager.Instance.ToggleSFX(status);
                break;
        }
    }

    private void SaveDataToPrefs()
    {
        if (dataHolder is null)
        {
            return;
        }

        dataHolder.objectCount = isToggledOn;
        DataManager.Instance.SaveStackData(dataHolder);
    }

    private void LoadDataFromPrefs()
    {
        if (dataHolder is null)
        {
            return;
        }

        DataManager.Instance.LoadStackData(dataHolder);
        isToggledOn = dataHolder.objectCount;
    }
}

/// <summary>A data asset holding one feedback player reference; no game code reads it.</summary>
public sealed class FeedbackObject : DataAsset
{
    public Engine.Audio.FeedbackPlayer? feedbackPlayer;
}
