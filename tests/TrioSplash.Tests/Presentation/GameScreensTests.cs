/*
 * Drives the real game scene's loading, settings and failed screens by clicking at fixed screen
 * points, and checks what the buttons change in the game, the audio and the files on disk. Each
 * test starts a game on levels made in code and runs past the three-second loading screen when it
 * needs the buttons. Restart and retry load the scene again, after which managers and components
 * have to be looked up anew.
 */
using System.Numerics;
using TrioSplash.Engine.Audio;
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Tests.Presentation;

/// <summary>The game scene's screens as the scene builder makes them, driven through their buttons.</summary>
public sealed class GameScreensTests
{
    // Levels of three parts each, made in code.
    private static GameContent Shipped() => TrioSplash.Tests.Levels.LevelFixtures.Content(levels: 10, partsOf: _ => 3);

    /// <summary>
    /// Returns whether a button took the click, so the tests can tell a press that did nothing from
    /// one that missed or hit a hidden screen.
    /// </summary>
    private static bool Click(TestGame t, float x, float y) => GameScreens.Click(t.Runtime, new Vector2(x, y));

    [Fact]
    public void The_game_scene_loads_behind_the_loading_screen_then_shows_the_hud()
    {
        using var t = new TestGame(Shipped());
        t.Step();
        var ui = UIManager.Instance;
        Assert.True(PresentationScene.IsShown(ui.loadingPanel));
        // While the loading screen shows, a tap in the middle of the screen must not reach the
        // swimmers; once it is hidden, the same point must be free again.
        Assert.True(t.Runtime.Input.BlocksPointer!(new Vector2(270, 480)));

        t.Run(3.1);
        Assert.True(PresentationScene.IsHidden(ui.loadingPanel));
        Assert.Equal("Level 1", ui.levelTextToSet!.Text);
        var parts = LevelManager.Instance.ReturnDerivedLevelTotalIndex();
        // There are rows for different part counts, and only the one matching the level may be
        // active. Its first bullet is already filled, for the part being played.
        var shown = Assert.Single(ui.bulletsProfiles, b => b.SceneObject.ActiveSelf);
        Assert.Equal(3, parts);
        Assert.Equal(parts, shown.bulletCount);
        Assert.True(shown.bulletsToFill[0].ActiveSelf);
        Assert.True(t.Runtime.Audio.MusicPlaying);
        Assert.False(t.Runtime.Input.BlocksPointer!(new Vector2(270, 480)));
        // The settings' save files must exist after the first load, although no switch was
        // touched.
        foreach (var type in Enum.GetValues<SettingsType>())
        {
            Assert.True(File.Exists(Path.Combine(t.DataDirectory, "_" + t.Session.SceneBuilder!.Settings.For(type).Name + ".txt")));
        }
    }

    [Fact]
    public void The_confetti_of_a_won_level_comes_in_the_colour_tables_tints()
    {
        using var t = new TestGame(Shipped());
        t.Step();

        var tints = t.Content.ColorTable.colorHandlers.Select(h => h.swimmerMat!.Color).ToList();
        var confetti = t.Scene.FindFirst<EffectsManager>()!.winConfetti;
        Assert.NotEmpty(confetti);
        // Compares whole lists, so each confetti system must hold every tint in the order of the
        // colour table.
        Assert.All(confetti, ps => Assert.Equal(tints, ps.Colors));
    }

    [Fact]
    public void The_game_started_event_carries_the_saved_level_on_the_first_load()
    {
        var content = Shipped();
        var dataDirectory = TestSession.NewDataDirectory();
        TrioSplash.Tests.Levels.LevelFixtures.SaveProgress(dataDirectory, content, baseLevelIndex: 4, levelTextIndex: 4);
        // The content object is also given to the game, so its holders are reset to 0. The saved 4
        // can then come only from the files.
        content.LevelTextHolder.objectCount = 0;
        content.BaseLevelHolder.objectCount = 0;
        using var t = new TestGame(content, dataDirectory: dataDirectory);
        t.Step();

        // Single requires exactly one event after the first step. Number index 4 is reported as
        // level 5, which also shows that the saves were read before the event was sent; otherwise
        // it would say 1.
        var line = File.ReadAllLines(Path.Combine(t.DataDirectory, "analytics.jsonl")).Single();
        Assert.Contains("\"level_name\":\"5\"", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_settings_screen_opens_toggles_music_and_closes_through_its_buttons()
    {
        using var t = new TestGame(Shipped());
        t.Run(3.2);
        var ui = UIManager.Instance;

        Assert.True(Click(t, 490, 60));
        Assert.True(PresentationScene.IsShown(ui.settingsPanel));
        // Play is paused while the settings are open, and closing them below must allow it again.
        Assert.False(GameManager.Instance.canPlayGame);

        Assert.True(Click(t, 390, 370));
        Assert.False(t.Runtime.Audio.MusicPlaying);
        Assert.False(AudioManager.Instance.canPlayMusic);
        // The same point is pressed twice: the first press stops the music, the second starts it
        // again.
        Assert.True(Click(t, 390, 370));
        Assert.True(t.Runtime.Audio.MusicPlaying);

        Assert.True(Click(t, 390, 460));
        Assert.False(AudioManager.Instance.canPlaySFX);

        Assert.True(Click(t, 270, 750));
        Assert.True(PresentationScene.IsHidden(ui.settingsPanel));
        Assert.True(GameManager.Instance.canPlayGame);
        // Hidden screens take no clicks.
        Assert.False(Click(t, 270, 750));
    }

    [Fact]
    public void The_settings_screen_switches_the_colour_symbols_keeps_the_choice_and_restarts_the_level()
    {
        using var t = new TestGame(Shipped());
        t.Run(3.2);
        Assert.True(Click(t, 490, 60));
        var symbols = t.Scene.FindFirst<ColourSymbolsToggle>()!;
        Assert.True(symbols.IsOn);

        Assert.True(Click(t, 390, 550));
        Assert.False(symbols.IsOn);
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, SaveFiles.SaveFileName("", SaveFiles.SymbolsHolder))));
        Assert.Contains("TrioSplash " + ScreenNotes.GameVersion, t.Scene.FindAll<TrioSplash.Engine.UI.UIText>().Select(x => x.Text));

        // The restart button reloads the scene; the switch comes back as it was left.
        var loads = t.Runtime.SceneLoads;
        Assert.True(Click(t, 270, 655));
        t.Step();
        Assert.Equal(loads + 1, t.Runtime.SceneLoads);
        t.Run(0.2);
        Assert.False(t.Scene.FindFirst<ColourSymbolsToggle>()!.IsOn);
    }

    [Fact]
    public void Retry_on_the_failed_screen_reloads_the_scene()
    {
        using var t = new TestGame(Shipped());
        t.Run(3.2);
        UIManager.Instance.ToggleLevelFailPanel(true);
        Assert.True(t.Runtime.Input.BlocksPointer!(new Vector2(100, 800)));
        Assert.True(Click(t, 270, 625));
        t.Step();
        // Two loads: the first start and the retry. The step after that lets the new scene show
        // its loading screen, read through the new UIManager.
        Assert.Equal(2, t.Runtime.SceneLoads);
        t.Step();
        Assert.True(PresentationScene.IsShown(UIManager.Instance.loadingPanel));
        Assert.Contains(HapticStrength.Medium, t.Runtime.Audio.PulsesPlayed());
    }

    [Fact]
    public void Symbols_turned_off_with_the_old_key_preference_stay_off_under_the_new_switch()
    {
        var dataDirectory = TestSession.NewDataDirectory();
        // The earlier host is disposed before the game opens the same directory, and keeps the
        // directory so that the old preference is still there to be found.
        using (var earlier = new TestHost(dataDirectory: dataDirectory, keepDataDirectory: true))
        {
            earlier.Runtime.Preferences.SetInt(ColourSymbolsToggle.OldPreference, 0);
            earlier.Runtime.Preferences.Save();
        }

        using var t = new TestGame(Shipped(), dataDirectory: dataDirectory);
        t.Run(0.2);

        Assert.False(t.Scene.FindFirst<ColourSymbolsToggle>()!.IsOn);
        // The choice is moved, not copied: the old key is gone and the new save holds it, so the
        // old value cannot override a later change.
        Assert.False(t.Runtime.Preferences.HasKey(ColourSymbolsToggle.OldPreference));
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, SaveFiles.SaveFileName("", SaveFiles.SymbolsHolder))));
    }
}
