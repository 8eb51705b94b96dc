/*
 * Switches the screens, writes level captions and bullets, and reports level attempts to
 * analytics. Start shows the loading panel, fills its bar over LoadingTime and schedules SetupUI,
 * which writes the level texts and then uncovers the game. Panels are hidden by transparency and
 * input flags, and the result and settings screens also set GameManager.canPlayGame, so play stops
 * while they open. RestartGame brings the loading panel back and reloads the scene. The
 * GameManager, LevelManager and HapticManager singletons must exist before these methods run.
 */
using System.Globalization;
using TrioSplash.Engine;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;

namespace TrioSplash.Game.Presentation;

/// <summary>
/// The five screens (loading, gameplay, level complete, level failed, settings), the level captions,
/// the progress bullets and the two analytics events of a level attempt. Scene buttons call the public
/// operations. Every field is set by the scene builder; a missing panel or label is skipped.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>Analytics event sent at every scene load (field "level_name").</summary>
    public const string GameStartedEvent = "game_started";

    /// <summary>Analytics event sent when a result screen is shown (fields "won", "score", "level_name").</summary>
    public const string GameFinishedEvent = "game_finished";

    /// <summary>
    /// In seconds, and shared by the bar tween and the delayed SetupUI call, so the bar is full
    /// when the loading panel goes away.
    /// </summary>
    public const float LoadingTime = 3.0f;

    public PanelGroup? gamePlayPanel;
    public PanelGroup? levelCompletePanel;
    public PanelGroup? levelFailPanel;
    public PanelGroup? settingsPanel;
    public PanelGroup? loadingPanel;
    public List<BulletsProfile> bulletsProfiles = new();
    public UIText? levelTextToSet;
    public UIText? levelPassedLevelText;
    public UIText? LevelFailedLevelText;
    public UIImage? loadingBar;
    public SceneObject? loadingLogoObject;
    public SceneObject? loadingBarObject;

    protected override void Start()
    {
        ToggleLoadingPanel(true);
        if (loadingBar is not null)
        {
            var bar = loadingBar;
            // The bar is set as the tween's target so that SetupUI can stop this tween by naming
            // the bar.
            Runtime.Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, 1f, LoadingTime).SetTarget(bar);
        }

        Invoke(nameof(SetupUI), LoadingTime);
        SendGameStarted();
    }

    /// <summary>
    /// Called by name through Invoke. Texts and bullets are set before the loading panel is hidden,
    /// so the player does not see the placeholder captions.
    /// </summary>
    public void SetupUI()
    {
        if (loadingBar is not null)
        {
            Runtime.Tweens.Kill(loadingBar, complete: false);
        }

        SetupLevelTextAndBullets();
        ToggleLoadingPanel(false);
    }

    public void ToggleGamePlayPanel(bool status) => TogglePanelVisibility(gamePlayPanel, status);

    /// <summary>
    /// Showing the panel stops play and sends the finished event; hiding it allows play again and
    /// sends nothing. Both effects happen even when the panel field is null.
    /// </summary>
    public void ToggleLevelCompletePanel(bool status)
    {
        TogglePanelVisibility(levelCompletePanel, status);
        GameManager.Instance.canPlayGame = !status;
        if (status)
        {
            SendGameFinished(won: true);
        }
    }

    public void ToggleLevelFailPanel(bool status)
    {
        TogglePanelVisibility(levelFailPanel, status);
        GameManager.Instance.canPlayGame = !status;
        if (status)
        {
            SendGameFinished(won: false);
        }
    }

    public void ToggleSettingPanel(bool status)
    {
        TogglePanelVisibility(settingsPanel, status);
        GameManager.Instance.canPlayGame = !status;
    }

    /// <summary>
    /// Leaves canPlayGame alone, unlike the result and settings toggles.
    /// </summary>
    public void ToggleLoadingPanel(bool status) => TogglePanelVisibility(loadingPanel, status);

    public void RestartGame()
    {
        // Old tweens must not call into the scene that is being thrown away.
        Runtime.Tweens.KillAll(complete: false);
        // Comes after the tweens are killed; a bar tween still running would move the bar away
        // from the zero set here.
        ActivateLoadingScreen();
        HapticManager.Instance.PlayMediumHaptics();
        Runtime.ReloadScene();
    }

    public void ActivateLoadingScreen()
    {
        if (loadingBar is not null)
        {
            loadingBar.FillAmount = 0f;
        }

        ToggleLoadingPanel(true);
    }

    public void QuitGame() => Runtime.App.Quit();

    public void GoToNextLevel()
    {
        HapticManager.Instance.PlayMediumHaptics();
        LevelManager.Instance.GoToNextLevel();
    }

    /// <summary>
    /// Expects LevelManager to know the current level. With a total of 4 and part index 2, the
    /// four-bullet row is shown and receives FillSpecificBullet(2); a total that no row matches
    /// leaves all rows hidden.
    /// </summary>
    public void SetupLevelTextAndBullets()
    {
        var levels = LevelManager.Instance;
        var shown = ShownLevelNumber(levels);
        var part = levels.ReturnDerivedLevelIndex();
        if (levelTextToSet is not null)
        {
            levelTextToSet.Text = "Level " + shown;
        }

        if (levelPassedLevelText is not null)
        {
            levelPassedLevelText.Text = "LEVEL " + shown;
        }

        if (LevelFailedLevelText is not null)
        {
            LevelFailedLevelText.Text = "LEVEL " + shown;
        }

        // Hiding all rows first keeps a row from an earlier call from staying up beside the new
        // one.
        foreach (var profile in bulletsProfiles)
        {
            if (Alive(profile))
            {
                profile.SceneObject.SetActive(false);
            }
        }

        var total = levels.ReturnDerivedLevelTotalIndex();
        foreach (var profile in bulletsProfiles)
        {
            if (Alive(profile) && profile.ReturnBulletCount() == total)
            {
                profile.SceneObject.SetActive(true);
                profile.FillSpecificBullet(part);
                break;
            }
        }
    }

    /// <summary>Opens an http or https link in the system browser; anything else is refused with a log line.</summary>
    public void OpenURL(string url) => Runtime.App.OpenURL(url);

    private void TogglePanelVisibility(PanelGroup? panel, bool status)
    {
        // Pulses before the panel check, so a missing panel still gives feedback.
        HapticManager.Instance.PlayMediumHaptics();
        if (panel is null || !Alive(panel))
        {
            return;
        }

        if (status)
        {
            SetPanel(panel, 1f, true, true);
        }
        else
        {
            SetPanel(panel, 0f, false, false);
        }
    }

    private static void SetPanel(PanelGroup panel, float alpha, bool interactable, bool blocksRaycasts)
    {
        panel.Alpha = alpha;
        panel.Interactable = interactable;
        panel.BlocksRaycasts = blocksRaycasts;
    }

    /// <summary>
    /// Turns the zero-based index into the number players see, so 0 becomes "1". Captions and
    /// analytics both use it and therefore agree.
    /// </summary>
    private static string ShownLevelNumber(LevelManager levels) =>
        ((long)levels.ReturnLevelTextIndex() + 1).ToString(CultureInfo.InvariantCulture); // never wraps to a negative number

    private void SendGameStarted() => Send(GameStartedEvent, new Dictionary<string, object?>
    {
        ["level_name"] = ShownLevelNumber(LevelManager.Instance),
    });

    private void SendGameFinished(bool won) => Send(GameFinishedEvent, new Dictionary<string, object?>
    {
        ["won"] = won,
        ["score"] = 0.0f,
        ["level_name"] = ShownLevelNumber(LevelManager.Instance),
    });

    private void Send(string eventName, Dictionary<string, object?> fields)
    {
        // Set before Send so that the event goes out with the present game time.
        Runtime.Analytics.GameTime = Runtime.Clock.Time;
        Runtime.Analytics.Send(eventName, fields);
    }
}
