/*
 * Drives the UI manager through a complete scene in a headless host and reads back panels, texts,
 * bullets, events, pulses and log lines. Each test builds its own PresentationScene, usually steps
 * once so the UI starts, then calls a UI method or lets simulated time run. Two kinds of state
 * outlive a single call: the canPlayGame flag on GameManager.Instance, which the screens switch,
 * and the growing event list in p.Events. Tests that need the finished HUD first run past the
 * three-second loading phase.
 */
using TrioSplash.Engine.Audio;
using TrioSplash.Game.Core;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Tests.Presentation;

public sealed class UIManagerTests
{
    [Fact]
    public void Scene_start_shows_loading_sends_game_started_and_sets_up_the_hud_at_three_seconds()
    {
        // The saved index counts from zero while players see numbers from one, so 4 must surface
        // as "5" in the event and "Level 5" in the HUD.
        using var p = new PresentationScene(savedLevelText: 4);
        p.Host.Step();
        // The part state is set after the first step but before the three-second mark, because the
        // bullets are read from it only when the HUD is set up.
        p.SetParts(3, current: 1);

        Assert.True(PresentationScene.IsShown(p.UI.loadingPanel));
        var started = Assert.Single(p.Events);
        Assert.Equal(UIManager.GameStartedEvent, started.GetProperty("event").GetString());
        Assert.Equal("5", started.GetProperty("level_name").GetString());
        Assert.Equal("", p.UI.levelTextToSet!.Text);

        // The two runs bracket the three-second mark: after one step plus 2.95 s the panel must
        // still be up, and 0.1 s later it must be gone.
        p.Host.Run(2.95);
        Assert.True(PresentationScene.IsShown(p.UI.loadingPanel));
        Assert.Equal("", p.UI.levelTextToSet.Text);

        p.Host.Run(0.1);
        Assert.True(PresentationScene.IsHidden(p.UI.loadingPanel));
        Assert.Equal("Level 5", p.UI.levelTextToSet.Text);
        Assert.Equal("LEVEL 5", p.UI.levelPassedLevelText!.Text);
        Assert.Equal("LEVEL 5", p.UI.LevelFailedLevelText!.Text);
        Assert.True(p.ThreeParts.SceneObject.ActiveSelf);
        Assert.False(p.TwoParts.SceneObject.ActiveSelf);
        // Current part 1 is the second of three, so bullets 0 and 1 are lit and bullet 2 stays
        // dark.
        Assert.Equal([true, true, false], p.ThreeParts.bulletsToFill.Select(b => b.ActiveSelf));
        // Still one event, so setting up the HUD must not announce the game start a second time.
        Assert.Single(p.Events);
        // One medium pulse for showing the loading screen, one for hiding it.
        Assert.Equal([HapticStrength.Medium, HapticStrength.Medium], p.Host.Runtime.Audio.PulsesPlayed());
    }

    [Fact]
    public void The_loading_bar_fills_towards_full_over_three_seconds_and_is_left_there()
    {
        using var p = new PresentationScene();
        var bar = p.UI.loadingBar!;
        var fills = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            p.Host.Step();
            fills.Add(bar.FillAmount);
        }

        // Pairs each sample with its successor, so a single backward step of the bar anywhere in
        // the 200 frames fails the test.
        Assert.True(fills.Zip(fills.Skip(1)).All(f => f.Second >= f.First), "never shrinks");
        Assert.InRange(fills[90], 0.2f, 0.99f);
        // At 60 steps a second, index 178 is the 179th step, about 2.98 s, so the bar must be
        // nearly full just before loading ends. Indices 185 and 199 both lie beyond three seconds
        // and must agree, which shows the bar is not reset afterwards.
        Assert.InRange(fills[178], 0.98f, 1f);
        Assert.Equal(fills[185], fills[199]);
        Assert.False(p.Host.Runtime.Tweens.IsTweening(bar));
    }

    [Fact]
    public void Level_text_index_zero_reads_as_level_one()
    {
        using var p = new PresentationScene(savedLevelText: 0);
        p.Host.Step();
        // Called directly instead of waiting three seconds, since only the text conversion matters
        // here.
        p.UI.SetupLevelTextAndBullets();
        Assert.Equal("Level 1", p.UI.levelTextToSet!.Text);
        Assert.Equal("LEVEL 1", p.UI.levelPassedLevelText!.Text);
        Assert.Equal("LEVEL 1", p.UI.LevelFailedLevelText!.Text);
    }

    /// <summary>
    /// Columns are part count, current part, the row expected to show (0 for none) and its bullets.
    /// Part counts 4 and 0 have no row, so both rows must be hidden.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3, new[] { true, false, false })]
    [InlineData(3, 2, 3, new[] { true, true, true })]
    [InlineData(2, 1, 2, new[] { true, true })]
    [InlineData(4, 0, 0, new bool[0])]
    [InlineData(0, 0, 0, new bool[0])]
    public void Bullets_show_the_row_for_the_part_count_filled_up_to_the_current_part(
        int parts, int current, int shownRow, bool[] fills)
    {
        using var p = new PresentationScene();
        p.Host.Step();
        // Lights the whole three-part row first. Without this, a row that is never hidden or a
        // bullet that is never cleared would go unnoticed, because the case itself would start
        // from a blank HUD.
        p.SetParts(3, 2);
        p.UI.SetupLevelTextAndBullets();
        p.SetParts(parts, current);
        p.UI.SetupLevelTextAndBullets();

        Assert.Equal(shownRow == 2, p.TwoParts.SceneObject.ActiveSelf);
        Assert.Equal(shownRow == 3, p.ThreeParts.SceneObject.ActiveSelf);
        if (shownRow != 0)
        {
            var row = shownRow == 2 ? p.TwoParts : p.ThreeParts;
            Assert.Equal(fills, row.bulletsToFill.Select(b => b.ActiveSelf));
        }
    }

    [Fact]
    public void FillSpecificBullet_clears_markers_beyond_the_index_whatever_they_were()
    {
        using var p = new PresentationScene();
        var row = p.ThreeParts;
        // Index 2 lights all three markers, so the following call with index 0 has to switch
        // markers 1 and 2 off, not merely switch marker 0 on.
        row.FillSpecificBullet(2);
        row.FillSpecificBullet(0);
        Assert.Equal([true, false, false], row.bulletsToFill.Select(b => b.ActiveSelf));
        Assert.Equal(3, row.ReturnBulletCount());
    }

    [Fact]
    public void Result_screens_stop_play_and_send_the_level_numbers_of_the_attempt()
    {
        using var p = new PresentationScene(savedLevelText: 2);
        p.Host.Step();
        p.Host.Run(3.1);

        // A won last part advances the progression before the complete screen comes up.
        p.Levels.levelTextIndex = 3;
        p.UI.ToggleLevelCompletePanel(true);
        Assert.True(PresentationScene.IsShown(p.UI.levelCompletePanel));
        Assert.False(GameManager.Instance.canPlayGame);
        // The passed text was written during setup from index 2 and keeps showing 3, although the
        // progression now stands at index 3. The finish event below reads the index at the time of
        // the call and so reports "4".
        Assert.Equal("LEVEL 3", p.UI.levelPassedLevelText!.Text);

        p.UI.ToggleLevelCompletePanel(false);
        Assert.True(PresentationScene.IsHidden(p.UI.levelCompletePanel));
        Assert.True(GameManager.Instance.canPlayGame);

        p.Levels.levelTextIndex = 2;
        p.UI.ToggleLevelFailPanel(true);
        Assert.True(PresentationScene.IsShown(p.UI.levelFailPanel));
        Assert.False(GameManager.Instance.canPlayGame);
        p.UI.ToggleLevelFailPanel(false);
        Assert.True(GameManager.Instance.canPlayGame);

        var events = p.Events;
        // One start and two finishes: hiding a result screen sends nothing.
        Assert.Equal(3, events.Count);
        Assert.Equal("3", events[0].GetProperty("level_name").GetString());
        AssertFinished(events[1], won: true, level: "4");
        AssertFinished(events[2], won: false, level: "3");
    }

    [Fact]
    public void Settings_screen_pauses_play_while_shown()
    {
        using var p = new PresentationScene();
        p.Host.Step();
        // No time has to pass between the toggle and the checks; both the panel and the play flag
        // change within the call.
        p.UI.ToggleSettingPanel(true);
        Assert.True(PresentationScene.IsShown(p.UI.settingsPanel));
        Assert.False(GameManager.Instance.canPlayGame);
        p.UI.ToggleSettingPanel(false);
        Assert.True(PresentationScene.IsHidden(p.UI.settingsPanel));
        Assert.True(GameManager.Instance.canPlayGame);
    }

    [Fact]
    public void Every_show_and_hide_asks_for_a_medium_pulse_which_haptics_off_silences()
    {
        using var p = new PresentationScene();
        p.Host.Step();
        var audio = p.Host.Runtime.Audio;
        // Drops the pulse that showing the loading screen caused, so the counts below belong to
        // the toggles alone.
        audio.ClearHistory();
        p.UI.ToggleGamePlayPanel(false);
        p.UI.ToggleGamePlayPanel(true);
        Assert.Equal([HapticStrength.Medium, HapticStrength.Medium], audio.PulsesPlayed());

        HapticManager.Instance.ToggleHaptics(false);
        p.UI.ToggleGamePlayPanel(false);
        // The count stays at the two earlier pulses, yet the panel still hides: switching haptics
        // off mutes the pulse without blocking the screen change.
        Assert.Equal(2, audio.PulsesPlayed().Count);
        Assert.True(PresentationScene.IsHidden(p.UI.gamePlayPanel));
    }

    [Fact]
    public void Restart_kills_the_old_tweens_and_reloads_behind_the_loading_screen()
    {
        using var p = new PresentationScene(savedLevelText: 1);
        p.Host.Run(3.2);
        // The reload replaces the UI object, and p.UI then returns the new one, so the old
        // reference must be kept to compare against.
        var oldUi = p.UI;
        var oldTweenRan = false;
        // A probe due in 0.5 s. It would fire during the one-second run at the end if the restart
        // left old tweens alive.
        p.Host.Runtime.Tweens.DelayedCall(0.5f, () => oldTweenRan = true);
        p.Host.Runtime.Audio.ClearHistory();

        p.UI.RestartGame();
        Assert.Equal(0f, oldUi.loadingBar!.FillAmount);
        Assert.True(PresentationScene.IsShown(oldUi.loadingPanel));
        Assert.Equal([HapticStrength.Medium, HapticStrength.Medium], p.Host.Runtime.Audio.PulsesPlayed());

        // RestartGame only requests the reload; the next step carries it out, and the step after
        // that starts the new UI, which shows its loading panel and sends the second start event.
        p.Host.Step();
        Assert.Equal(2, p.Host.Runtime.SceneLoads);
        Assert.NotSame(oldUi, p.UI);
        Assert.False(oldUi.IsAlive);
        p.Host.Step();
        Assert.True(PresentationScene.IsShown(p.UI.loadingPanel));
        Assert.Equal(2, p.Events.Count(e => e.GetProperty("event").GetString() == UIManager.GameStartedEvent));

        p.Host.Run(1);
        Assert.False(oldTweenRan);
    }

    /// <summary>
    /// One local file address, one script address and one text without any scheme; the refusal is
    /// observed through the log.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a link")]
    public void OpenURL_refuses_anything_but_web_links(string url)
    {
        using var p = new PresentationScene();
        p.UI.OpenURL(url);
        Assert.Contains(p.Host.Log.Lines, l => l.Text.StartsWith("Refused to open link", StringComparison.Ordinal));
    }

    [Fact]
    public void QuitGame_asks_the_application_to_quit()
    {
        using var p = new PresentationScene();
        p.UI.QuitGame();
        // The request is recorded as a flag on the host's application object, so the test process
        // keeps running.
        Assert.True(p.Host.Runtime.App.QuitRequested);
    }

    [Fact]
    public void An_analytics_file_that_cannot_be_written_is_logged_once_and_play_goes_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        // A directory takes the name of the analytics file, so opening it for writing fails. It
        // must exist before the scene is built, and the random folder name keeps runs apart.
        Directory.CreateDirectory(Path.Combine(dir, "analytics.jsonl"));
        using var p = new PresentationScene(dataDirectory: dir);
        p.Host.Run(3.2);
        // Failing the level sends another event after the start event, giving the writer a second
        // chance to fail; the log must still hold only one line about it.
        p.UI.ToggleLevelFailPanel(true);
        p.UI.ToggleLevelFailPanel(false);
        p.Host.Step();

        Assert.Single(p.Host.Log.Lines, l => l.Text.StartsWith("Analytics events cannot be written", StringComparison.Ordinal));
        Assert.True(PresentationScene.IsHidden(p.UI.loadingPanel));
        Assert.True(GameManager.Instance.canPlayGame);
    }

    /// <summary>
    /// Checks a finish event field by field. The score is 0 for wins and losses alike, and the
    /// level is text, not a number.
    /// </summary>
    private static void AssertFinished(System.Text.Json.JsonElement e, bool won, string level)
    {
        Assert.Equal(UIManager.GameFinishedEvent, e.GetProperty("event").GetString());
        Assert.Equal(won, e.GetProperty("won").GetBoolean());
        Assert.Equal(0.0, e.GetProperty("score").GetDouble());
        Assert.Equal(level, e.GetProperty("level_name").GetString());
    }
}
