using TrioSplash.Engine;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Presentation;

/// <summary>
/// The colour-symbol switch of the settings screen: on, every swimmer colour also wears its own shape.
/// Its state survives restarts in its own data holder like the other settings (0 on, 1 off).
/// </summary>
public sealed class ColourSymbolsToggle : Component
{
    public SingleObjectData_SO? dataHolder;
    public SceneObject? onIcon;
    public SceneObject? offIcon;

    /// <summary>0 while the symbols are shown, 1 while they are not.</summary>
    public int isToggledOn;

    public bool IsOn => isToggledOn == 0;

    /// <summary>Where the C key kept the choice before the switch had a holder of its own.</summary>
    public const string OldPreference = "colorSymbols";

    protected override void Start()
    {
        if (dataHolder is not null)
        {
            var data = DataManager.Instance;
            data.LoadStackData(dataHolder);
            isToggledOn = dataHolder.objectCount == 0 ? 0 : 1;
            var preferences = Runtime.Preferences;
            if (data.LoadStateOf(dataHolder) == SaveFileState.Missing && preferences.HasKey(OldPreference))
            {
                // Carried over once: symbols turned off with C stay off.
                isToggledOn = preferences.GetInt(OldPreference, 1) != 0 ? 0 : 1;
                dataHolder.objectCount = isToggledOn;
                data.SaveStackData(dataHolder);
                preferences.DeleteKey(OldPreference);
                preferences.Save();
            }
        }

        ShowIcons();
    }

    /// <summary>Turns the symbols on or off, saves the choice and gives a medium pulse, as the other toggles do.</summary>
    public void ToggleOption(bool status)
    {
        isToggledOn = status ? 0 : 1;
        if (dataHolder is not null)
        {
            dataHolder.objectCount = isToggledOn;
            DataManager.Instance.SaveStackData(dataHolder);
        }

        ShowIcons();
        HapticManager.Instance.PlayMediumHaptics();
    }

    public void Flip() => ToggleOption(!IsOn);

    private void ShowIcons()
    {
        if (SceneObject.Alive(onIcon))
        {
            onIcon!.SetActive(IsOn);
        }

        if (SceneObject.Alive(offIcon))
        {
            offIcon!.SetActive(!IsOn);
        }
    }
}

/// <summary>The texts of the screens that the game fills in beside the captions: level names, times, the version.</summary>
public sealed class ScreenNotes : Component
{
    public UIText? loadingLevelName;
    public UIText? completeTime;
    public UIText? completeNextLevel;
    public UIText? failTime;
    public UIText? failLevelName;
    public UIText? version;

    /// <summary>The game's version, major.minor.patch.</summary>
    public static string GameVersion { get; } = typeof(ScreenNotes).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Minutes and seconds: "0:42", "12:05".</summary>
    public static string FormatTime(double seconds)
    {
        var whole = (int)Math.Max(0, Math.Round(seconds));
        return (whole / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" +
               (whole % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
