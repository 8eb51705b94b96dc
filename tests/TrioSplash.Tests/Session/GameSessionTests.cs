/*
 * Drives GameSession from outside, as a window or a script would, and checks what comes back: tap
 * results, replay problems, part outcomes, saved files and the scene. Direct input returns a
 * TapResult at once, while its effect on the game is checked after a further Step. Tests that tap
 * the park first run past the loading screen, which covers it for 3 s. TapWall then stands in
 * front of the camera and counts the taps that get through the screens. The later tests cover
 * outcomes, reset, a replay's own data folder and scenes made in code.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Game.Content;
using TrioSplash.Game.Input;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Replays;
using TrioSplash.Game.Session;
using TrioSplash.Tests.Levels;
using TrioSplash.Tests.Presentation;
using TrioSplash.Tests.Replays;

namespace TrioSplash.Tests.Session;

public sealed class GameSessionTests
{
    // The settings button of the HUD, top right, and a point of the park below the top bar.
    private static readonly Vector2 SettingsButton = new(490, 60);
    private static readonly Vector2 Park = new(100, 700);

    /// <summary>Catches every tap that reaches the park: a wall in front of the main camera.</summary>
    private sealed class TapWall : Component, ITapHandler
    {
        public int Taps { get; private set; }

        public void OnTap() => Taps++;

        /// <summary>
        /// Needs a scene that already has a main camera. The wall stands 5 units ahead of it,
        /// turned the same way and 500 units wide and high, so it lies between the camera and the
        /// park.
        /// </summary>
        public static TapWall Build(Scene scene)
        {
            var camera = Camera.Main(scene)!;
            var obj = scene.CreateObject("Tap wall", camera.Transform.Position + camera.Transform.Forward * 5f);
            obj.Transform.Rotation = camera.Transform.Rotation;
            obj.AddComponent<BoxCollider>().Size = new Vector3(500, 500, 0.5f);
            return obj.AddComponent<TapWall>();
        }
    }

    [Fact]
    public void A_press_on_a_screen_button_runs_it_and_does_not_reach_the_park()
    {
        var session = TestSession.Start(new GameSessionOptions { Content = ScriptedReplayTests.SmallContent(), Level = 1 });
        try
        {
            // The loading screen is gone after 3 s; before that, it would cover the park.
            session.RunFor(3.5);
            var wall = TapWall.Build(session.Scene);
            var ui = session.Scene.FindFirst<UIManager>()!;

            Assert.Equal(TapResult.Button, session.Press(SettingsButton));
            // Press and release both come before the Step, so they fall to the same frame.
            session.Release(SettingsButton);
            session.Step();
            Assert.True(PresentationScene.IsShown(ui.settingsPanel));
            // The wall lies behind the button on the screen, so a count of 0 proves that the
            // button kept the press to itself.
            Assert.Equal(0, wall.Taps);

            // The open screen covers the park; once it is closed, a press there reaches the park.
            Assert.Equal(TapResult.BehindScreen, session.Press(Park));
            session.Step();
            // The settings screen is open, so this command closes it and uncovers the park.
            Assert.True(session.Command(GameCommand.Settings));
            session.Step();
            Assert.Equal(TapResult.Park, session.Tap(Park));
            session.Step();
            Assert.Equal(1, wall.Taps);
        }
        finally
        {
            TestSession.End(session);
        }
    }

    [Fact]
    public void A_replay_tap_by_position_presses_a_button_as_the_mouse_does_and_warns_of_one_that_reaches_nothing()
    {
        // The tap at 4.0 s opens the settings, the one at 4.5 s lands on that open screen, the
        // command at 5.0 s closes it, and the tap at 5.5 s gets through.
        const string script =
            """
            {"replay": "TrioSplash", "format": 1, "level": 1}
            {"t": 4.0, "tap": [490, 60]}
            {"t": 4.5, "tap": [100, 700]}
            {"t": 5.0, "command": "settings"}
            {"t": 5.5, "tap": [100, 700]}
            {"t": 6, "end": true}
            """;
        var (game, player) = ReplayGame.Replay(TempDir.New(), ReplayJson.Parse("buttons.jsonl", script), ScriptedReplayTests.SmallContent());
        using var _ = game;
        var session = game.Session;
        // Stops between the loading screen's end at 3 s and the first tap at 4.0 s, so the wall is
        // in place in time.
        session.RunFor(3.5);
        var wall = TapWall.Build(session.Scene);
        var ui = session.Scene.FindFirst<UIManager>()!;

        // Brings the session to about 4.1 s, past the first tap and short of the second.
        session.RunFor(0.6);
        Assert.True(PresentationScene.IsShown(ui.settingsPanel));
        Assert.Equal(0, wall.Taps);
        // Live input does not reach a replay.
        Assert.Equal(TapResult.Ignored, session.Press(Park));

        session.RunToEnd();
        // Only the tap at 5.5 s counts; the button took the first and the open screen stopped the
        // second.
        Assert.Equal(1, wall.Taps);
        Assert.Equal(new[] { "Replay buttons.jsonl line 3: the tap at (100, 700) at t=4.50 lands on a screen without a button there." }, player.Problems);
        Assert.Contains(session.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == player.Problems[0]);
    }

    [Fact]
    public void Replay_taps_by_position_at_one_time_are_each_delivered_one_frame_after_the_other()
    {
        const string script =
            """
            {"replay": "TrioSplash", "format": 1, "level": 1}
            {"t": 4.0, "tap": [100, 700]}
            {"t": 4.0, "tap": [120, 700]}
            {"t": 4.0, "tap": [140, 700]}
            {"t": 5, "end": true}
            """;
        var (game, player) = ReplayGame.Replay(TempDir.New(), ReplayJson.Parse("same.jsonl", script), ScriptedReplayTests.SmallContent());
        using var _ = game;
        var session = game.Session;
        session.RunFor(3.5);
        var wall = TapWall.Build(session.Scene);
        var taps = new List<int>();
        // The script's end entry at 5 s sets QuitRequested, which ends the loop.
        while (!session.QuitRequested)
        {
            session.Step();
            // Stores the running total after each frame, so the list shows in which frame a tap
            // arrived.
            taps.Add(wall.Taps);
        }

        Assert.Empty(player.Problems);
        Assert.Equal(3, wall.Taps);
        // Two taps in one frame would make the total skip a number, such as from 1 to 3.
        Assert.Equal(new[] { 1, 2, 3 }, taps.Where(n => n > 0).Distinct());
        // The total first reaches 3 exactly two frames after it first reaches 1, so no frame lies
        // idle between the taps.
        Assert.Equal(taps.IndexOf(1) + 2, taps.IndexOf(3));
    }

    [Fact]
    public void A_tap_by_name_reaches_only_a_shown_swimmer_not_under_a_screen()
    {
        var session = TestSession.Start(new GameSessionOptions { Content = ScriptedReplayTests.SmallContent(), Level = 1 });
        try
        {
            // No frame has run yet, so there is no swimmer to be found by name.
            Assert.Equal(TapResult.NotFound, session.TapSwimmer("Swimmer_0"));
            session.RunFor(1);
            Assert.Equal(TapResult.BehindScreen, session.TapSwimmer("Swimmer_0")); // the loading screen
            // Brings the time to 4 s, past the loading screen that stopped the tap at 1 s.
            session.RunFor(3);
            Assert.Equal(TapResult.Park, session.TapSwimmer("Swimmer_0"));
            // The tap was accepted above, but the rack is read only after the next frame.
            session.Step();
            var rack = session.Scene.FindFirst<TrioSplash.Game.Rack.SwimmerPlacingSystem>()!;
            Assert.Single(rack.ReturnSelectedSwimmers());
            Assert.Equal(TapResult.NotFound, session.TapSwimmer("Swimmer_99"));
        }
        finally
        {
            TestSession.End(session);
        }
    }

    [Fact]
    public void Timed_taps_by_name_made_in_code_play_through_the_session_and_the_outcome_is_read_back()
    {
        // One lane of three reds: a tap on each as it waits at the end wins the part.
        const string level =
            """
            {
              "name": "Reds",
              "parts": [{
                "name": "Only part", "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 0,
                "swimmerColorCounts": [{ "colorToUseInScene": "Red", "pairsOfThree": 1 }],
                "randomizeColor": false,
                "paths": [{ "name": "a", "points": [[0, 0, 28], [0, 0, 10], [0, 0, -4]] }],
                "swimmers": [{ "path": "a", "count": 3 }]
              }]
            }
            """;
        // A replay can be put together in code without any text. It has no tap after 5.5 s, and
        // the end time of 8 s leaves room for the part to be decided.
        var taps = new ReplayFile { Name = "taps", Header = new ReplayHeader { Level = 1, Seed = 1 }, EndTime = 8 };
        foreach (var (time, swimmer) in new[] { (3.5, "Swimmer_0"), (4.5, "Swimmer_1"), (5.5, "Swimmer_2") })
        {
            taps.Timed.Add(new ReplayTimedInput(time, ReplayInput.Tap(swimmer)));
        }

        var decided = new List<PartOutcome>();
        var session = TestSession.Start(new GameSessionOptions { Content = ScriptedReplayTests.SmallContent(level), Replay = taps });
        try
        {
            // Subscribed before the run, as an outcome decided earlier would be missing from the
            // list.
            session.PartDecided += decided.Add;
            session.RunToEnd();

            Assert.Empty(session.Replay!.Problems);
            var won = Assert.Single(session.Outcomes);
            Assert.Equal((1, 1, true), (won.Level, won.Part, won.Won));
            // The part cannot be won before the third tap at 5.5 s, nor after the replay ends at 8
            // s.
            Assert.InRange(won.Time, 5.5, 8);
            Assert.Equal(session.Outcomes, decided);
        }
        finally
        {
            TestSession.End(session);
        }
    }

    [Fact]
    public void A_long_autoplay_run_keeps_the_counts_and_only_the_recent_outcomes()
    {
        var decided = new List<PartOutcome>();
        var session = TestSession.Start(new GameSessionOptions { Content = ScriptedReplayTests.SmallContent(), Autoplay = true });
        try
        {
            session.PartDecided += decided.Add;
            // Waits for the 21st decided part. That is more than the 16 outcomes the session may
            // keep, so older ones must have been dropped by then.
            Assert.True(session.RunUntil(() => decided.Count > 20, 1000), "only " + decided.Count + " parts decided");

            Assert.Equal(decided.Count, session.OutcomeCount);
            Assert.Equal(decided.Count(o => o.Won), session.PartsWon);
            Assert.InRange(session.Outcomes.Count, 1, 16);
            // The outcomes kept must be the newest, in the order they were decided.
            Assert.Equal(decided.TakeLast(session.Outcomes.Count), session.Outcomes);
        }
        finally
        {
            TestSession.End(session);
        }
    }

    [Fact]
    public void Reset_deletes_the_saved_progress_and_settings_and_nothing_else()
    {
        var dir = TestSession.NewDataDirectory();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "notes_keep.md"), "mine");
        // Leaves progress at level 3 in the folder. The using block closes this session before its
        // files are listed.
        using (var earlier = new GameSession(new GameSessionOptions { Content = LevelFixtures.Content(8), DataDirectory = dir, Level = 3 }))
        {
            earlier.RunFor(1);
        }

        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{}");
        // Guards the setup: without a saved level file, the reset would have nothing to delete.
        var saves = Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => TrioSplash.Game.Core.SaveFiles.IsSaveFileName(n!)).ToList();
        Assert.Contains("_BaseLevelData.txt", saves);

        // Without a reset the saved level is played; with one the game starts afresh.
        foreach (var (reset, level) in new[] { (false, 2), (true, 0) })
        {
            var session = TestSession.Start(new GameSessionOptions { Content = LevelFixtures.Content(8), DataDirectory = dir, Reset = reset });
            session.RunFor(0.6);
            Assert.Equal(level, session.Scene.FindFirst<LevelManager>()!.baseLevelIndex);
            Assert.Equal(reset, session.Log.Lines.Any(l => l.Text == "Saved progress and settings were reset."));
            // Closed before the next pass opens the same folder.
            session.Dispose();
        }

        Assert.False(File.Exists(Path.Combine(dir, "preferences.json")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "notes_keep.md")));
        // The analytics file must be there after the reset, like the foreign note above.
        Assert.True(File.Exists(Path.Combine(dir, "analytics.jsonl")));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_replay_without_a_data_directory_plays_in_a_fresh_one_from_the_recorded_saves_removed_at_the_end()
    {
        // The recording has its own folder. The replay below is given none and has to make one.
        var recording = ReplayGame.Record(TempDir.New(), seed: 4, LevelFixtures.Content(8), level: 2, autoplay: false);
        recording.RunFrames(40);
        var recorded = recording.Finish();

        using var replay = new GameSession(new GameSessionOptions { Content = LevelFixtures.Content(8), Replay = recorded.File, ThrowFaults = true });
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), replay.DataDirectory, StringComparison.Ordinal);
        // Checked before the first frame, so these files come from the recording's header and not
        // from play.
        Assert.Equal(recorded.File!.Header.Start!.Files.Keys, TrioSplash.Game.Core.SaveFiles.In(replay.DataDirectory).Select(Path.GetFileName));
        replay.RunToEnd();
        // The replay plays exactly the 40 recorded frames.
        Assert.Equal(40, replay.Replay!.FramesPlayed);
        Assert.Equal(1, replay.Scene.FindFirst<LevelManager>()!.baseLevelIndex);
        // Disposed by hand so that the folder's removal can be checked. The using declaration
        // disposes again at the end of the method, so Dispose has to allow a second call.
        replay.Dispose();
        Assert.False(Directory.Exists(replay.DataDirectory));
    }

    [Fact]
    public void A_scene_made_by_hand_plays_without_the_games_content_and_is_never_recorded()
    {
        // The delegate fills the scene in place of the game's content, which is why content,
        // folder and level manager are absent below and a reload is refused.
        var session = TestSession.Start(new GameSessionOptions { Scene = s => s.CreateObject("Hand made") });
        try
        {
            session.RunFor(1);
            Assert.Null(session.Content);
            Assert.Null(session.ContentDirectory);
            Assert.Contains(session.Scene.Objects, o => o.Name == "Hand made");
            Assert.Null(session.Scene.FindFirst<LevelManager>());
            Assert.False(session.Command(GameCommand.ReloadContent));
        }
        finally
        {
            TestSession.End(session);
        }

        var dir = TestSession.NewDataDirectory();
        var recorded = new GameSessionOptions { DataDirectory = dir, Scene = _ => { }, RecordTo = new MemoryStream() };
        Assert.Throws<ReplayException>(() => new GameSession(recorded));
        // The constructor refuses before it creates the data folder, so a failed start leaves
        // nothing behind on disk.
        Assert.False(Directory.Exists(dir));
    }
}
