/*
 * Plays shipped levels and checks the aids around them: the keyboard highlight, the preview, rack
 * warnings, refused taps, hints, and the texts on the loading and result screens. Tests of the
 * aids first run the game past its loading screen until swimmers wait, through StartLevel or
 * LevelThreeWithSwimmersWaiting. They then move or confirm the highlight and step the game,
 * because a tap is carried out in the following step. UIManager and LevelManager are reached
 * through static instances, so each test disposes or ends its own game before the next one starts.
 */
using TrioSplash.Game.Aids;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Tests.Aids;

public sealed class PlayAidsTests
{
    /// <summary>
    /// Loaded on first use and shared by the tests of this class, so a test must not change the
    /// content.
    /// </summary>
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(GameContent.FindContentDirectory()!));

    /// <summary>
    /// Returns the aids once both conditions hold, since time alone could leave Waiting empty; the
    /// test fails if that takes longer than the limit of 20.
    /// </summary>
    private static PlayAids StartLevel(TestGame t)
    {
        var aids = t.Scene.FindFirst<PlayAids>()!;
        // Past the loading screen, with swimmers waiting at the ends of their paths.
        Assert.True(t.RunUntil(() => t.Runtime.Clock.Time > 3.1 && aids.Waiting.Count > 0, 20), "no swimmer waits");
        return aids;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(12)]
    public void The_highlight_reaches_every_waiting_swimmer_and_comes_round_again(int level)
    {
        using var t = new TestGame(Shipped.Value, level);
        var aids = StartLevel(t);
        // Copied so the comparison below uses the swimmers waiting now; the test runs no step
        // after this point.
        var waiting = aids.Waiting.ToList();

        var seen = new List<Swimmer>();
        for (var i = 0; i < waiting.Count; i++)
        {
            aids.MoveHighlight(1);
            seen.Add(aids.Highlighted!);
            // The preview follows the highlight.
            Assert.Same(aids.Highlighted, aids.PreviewSwimmer);
        }

        // Set equality shows that no waiting swimmer was missed, and the distinct count that none
        // came up twice in exactly waiting.Count moves.
        Assert.Equal(waiting.ToHashSet(), seen.ToHashSet());
        Assert.Equal(waiting.Count, seen.Distinct().Count());
        // The ring closes in both directions: with three waiting, the fourth move is back on
        // seen[0], and one step back from there lands on seen[2].
        aids.MoveHighlight(1);
        Assert.Same(seen[0], aids.Highlighted);
        aids.MoveHighlight(-1);
        Assert.Same(seen[^1], aids.Highlighted);
    }

    /// <summary>
    /// A player with keys only: the highlight is walked to the swimmer the planning bot would tap, then
    /// Enter taps it. Every level is played to its end that way, and Enter on the result screen goes on
    /// (a won level) or tries again (a lost part).
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels.ShippedLevelsTests.ShippedLevels), MemberType = typeof(Levels.ShippedLevelsTests))]
    public void Every_level_can_be_played_to_its_end_with_the_keyboard_alone(int level)
    {
        using var t = new TestGame(Shipped.Value, level);
        var aids = StartLevel(t);
        var planner = t.Scene.CreateObject("Planner").AddComponent<AutoplayBot>();
        // Disabled so that the bot taps nothing by itself; the test asks Choose for a target and
        // does the tapping through the highlight.
        planner.Enabled = false;
        var next = 0.0;
        var taps = 0;
        var frames = 0;
        // Caps the run at 14400 frames, which is 240 s at 60 frames a second, so a level that
        // never ends fails below and does not hang.
        while (!ResultShown() && frames++ < 60 * 240)
        {
            t.Step();
            // The step above has already moved the clock, so skipping here simply waits: either
            // 0.3 s have not passed since the last tap, or the planner has no choice yet.
            if (t.Runtime.Clock.Time < next || planner.Choose() is not { } target)
            {
                continue;
            }

            // Allows one move more than there are waiting swimmers, enough for a full round even
            // when nothing is highlighted at first. If the target is not reached, the assertion
            // after the loop fails.
            for (var i = 0; i <= aids.Waiting.Count && !ReferenceEquals(aids.Highlighted, target); i++)
            {
                aids.MoveHighlight(1);
            }

            Assert.Same(target, aids.Highlighted);
            Assert.True(aids.Confirm());
            t.Step();
            // The tap reached the swimmer the way a click does; the rules then take or refuse it.
            Assert.Same(target.SceneObject, t.Runtime.Input.LastTapTarget);
            // Counts only taps the rules accepted; a refused swimmer holds no tile and adds 0.
            taps += target.tileToHold is null ? 0 : 1;
            next = t.Runtime.Clock.Time + 0.3;
        }

        Assert.True(ResultShown(), "level " + level + " did not end in 240 s");
        Assert.True(taps >= 3);
        // Read before Confirm, because the load happens in the step after it. Exactly one more
        // load is expected, whether the level was won or lost.
        var reloads = t.Runtime.SceneLoads;
        Assert.True(aids.Confirm());
        t.Step();
        Assert.Equal(reloads + 1, t.Runtime.SceneLoads);

        // Fetches the UI manager on each call and treats either result panel as the end of the
        // level.
        static bool ResultShown()
        {
            var ui = UIManager.Instance;
            return ui.levelCompletePanel!.IsShown || ui.levelFailPanel!.IsShown;
        }
    }

    [Fact]
    public void The_pointer_over_a_waiting_swimmer_previews_it_and_a_key_hands_the_preview_to_the_highlight()
    {
        using var t = new TestGame(Shipped.Value, 3);
        var aids = StartLevel(t);
        var input = t.Runtime.Input;
        var target = aids.Waiting[^1];
        // Projects the swimmer's position to the screen, so the pointer lands on it wherever the
        // camera stands.
        var p = input.WorldToScreenPoint(input.MainCamera!, target.Transform.Position);
        input.Submit(new System.Numerics.Vector2(p.X, p.Y), false, false, new System.Numerics.Vector2(540, 960));
        t.Step();

        Assert.Same(target, aids.Hovered);
        Assert.Same(target, aids.PreviewSwimmer);
        // Nothing has been tapped yet, so the next free slot is the first tile.
        Assert.Same(t.Scene.FindFirst<LevelManager>()!.subLevelsList[0].ReturnSwimmerPlacingSystem()!.ReturnTileProfileList()[0], aids.PreviewTile);

        // The pointer has not moved, yet the preview must now follow the highlight.
        aids.MoveHighlight(1);
        Assert.Same(aids.Highlighted, aids.PreviewSwimmer);

        // A screen over the park hides the swimmers from the pointer.
        UIManager.Instance.ToggleSettingPanel(true);
        t.Run(0.3);
        Assert.Null(aids.Hovered);
        // Null although a highlight was set above: the open panel suspends the preview from the
        // keys as well as from the pointer.
        Assert.Null(aids.PreviewSwimmer);
    }

    [Fact]
    public void A_tap_refused_by_a_full_rack_wobbles_the_swimmer_with_a_soft_sound_and_a_light_pulse()
    {
        using var t = new TestGame(Shipped.Value, 1);
        var aids = StartLevel(t);
        var placing = LevelManager.Instance.subLevelsList[0].ReturnSwimmerPlacingSystem()!;
        // Fill the list as a full rack would be, with swimmers of no colour that could match.
        placing.currentNoOfSwimmers = placing.ReturnTileProfileList().Count;
        // Only the counter was raised and no swimmer was placed; the step lets the aids take up
        // the new count before Warning is read.
        t.Step();
        Assert.Equal(RackWarning.Full, aids.Warning);

        // Marks how many sounds came before the tap, so that Skip(sounds) looks only at those
        // played since.
        var sounds = t.Runtime.Audio.SoundsPlayed().Count;
        aids.MoveHighlight(1);
        var target = aids.Highlighted!;
        Assert.Equal(SlotOutcome.RackFull, aids.PreviewChoice.Kind);
        Assert.Null(aids.PreviewTile);
        aids.TapHighlighted();
        t.Step();

        Assert.Null(target.tileToHold);
        Assert.Equal(1, aids.Refusals);
        // Compared to two decimals: the refusal happened in the step just made, so hardly any time
        // has passed.
        Assert.Equal(0.0, aids.SinceRefused(target)!.Value, 2);
        Assert.Contains("tapRefused", t.Runtime.Audio.SoundsPlayed().Skip(sounds));
        Assert.Equal(TrioSplash.Engine.Audio.HapticStrength.Light, t.Runtime.Audio.LastPulse!.Value.Strength);
        t.Run(PlayAids.WobbleDuration + 0.05);
        Assert.Null(aids.SinceRefused(target));

        // Refused again once the wobble is over: it wobbles again from the new refusal.
        if (!ReferenceEquals(aids.Highlighted, target))
        {
            aids.MoveHighlight(1);
        }

        // Guards the second half: the refusal time below is only meaningful if the same swimmer is
        // tapped again.
        Assert.Same(target, aids.Highlighted);
        aids.TapHighlighted();
        t.Step();
        Assert.Equal(2, aids.Refusals);
        Assert.Equal(0.0, aids.SinceRefused(target)!.Value, 2);
        // Without a restart the time since refusal would now read about 0.2; a reading of 0 shows
        // that a new refusal starts the count afresh.
        t.Run(0.2);
        aids.TapHighlighted();
        t.Step();
        Assert.Equal(0.0, aids.SinceRefused(target)!.Value, 2);
    }

    [Fact]
    public void One_free_slot_makes_the_free_tile_glow()
    {
        using var t = new TestGame(Shipped.Value, 1);
        var aids = StartLevel(t);
        var placing = LevelManager.Instance.subLevelsList[0].ReturnSwimmerPlacingSystem()!;
        var tiles = placing.ReturnTileProfileList();
        // For a rack of seven, 6 taken gives the OneLeft warning and a free tile, while 5 taken
        // gives neither.
        placing.currentNoOfSwimmers = tiles.Count - 1;
        t.Step();
        Assert.Equal(RackWarning.OneLeft, aids.Warning);
        Assert.Same(tiles[0], aids.FreeTile); // the list itself is still empty: its next slot is the first
        placing.currentNoOfSwimmers = tiles.Count - 2;
        t.Step();
        Assert.Equal(RackWarning.None, aids.Warning);
        Assert.Null(aids.FreeTile);
    }
}

public sealed class LevelNotesTests
{
    [Fact]
    public void The_loading_screen_names_the_level_and_the_complete_screen_gives_the_time_and_the_next_level()
    {
        var content = GameContent.Load(GameContent.FindContentDirectory()!);
        // Autoplay makes the taps, so the test only has to wait for the level to be won.
        using var t = new TestGame(content, autoplay: true);
        t.Run(1);
        var notes = t.Scene.FindFirst<ScreenNotes>()!;
        Assert.Equal("Level 1: " + content.Levels[0].Data.name, notes.loadingLevelName!.Text);

        Assert.True(t.RunUntil(() => UIManager.Instance.levelCompletePanel!.IsShown, 30), "level 1 not won");
        // The upper bound in numbers: had loading taken 3 s and the panel appeared at 20 s, at
        // most 15.55 s of play could be reported, 0.05 of it tolerance.
        var played = t.Scene.FindFirst<LevelNotes>()!.PlayTime!.Value;
        // From the end of the loading screen to the winning match; the screen follows 1.5 s later.
        Assert.InRange(played, 1, t.Runtime.Clock.Time - UIManager.LoadingTime - 1.5 + 0.05);
        Assert.Equal("Time " + ScreenNotes.FormatTime(played), notes.completeTime!.Text);
        Assert.Equal("Next: " + content.Levels[1].Data.name, notes.completeNextLevel!.Text);
    }

    [Fact]
    public void The_failed_screen_gives_the_time_played_and_the_levels_name()
    {
        var content = GameContent.Load(GameContent.FindContentDirectory()!);
        using var t = new TestGame(content, 4);
        // Gives 12.2 s of play after loading, far enough from a rounding edge for the text to be
        // 0:12.
        t.Run(UIManager.LoadingTime + 12.2);

        // Forces the loss directly, without having to fill the rack by taps.
        LevelManager.Instance.subLevelsList[0].TilesSpaceFull();
        t.Step();
        var notes = t.Scene.FindFirst<ScreenNotes>()!;
        Assert.True(UIManager.Instance.levelFailPanel!.IsShown);
        Assert.Equal("Time 0:12", notes.failTime!.Text);
        // Level numbers start at 1 and the list at 0, so level 4 is Levels[3].
        Assert.Equal("Try again: " + content.Levels[3].Data.name, notes.failLevelName!.Text);
    }

    /// <summary>
    /// Seconds are rounded before they are split: 59.6 becomes 60 and carries over to 1:00, and 725
    /// is 12 times 60 plus 5.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(42.4, "0:42")]
    [InlineData(59.6, "1:00")]
    [InlineData(725, "12:05")]
    public void Times_read_as_minutes_and_seconds(double seconds, string shown) => Assert.Equal(shown, ScreenNotes.FormatTime(seconds));
}

/// <summary>
/// These tests drive a GameSession through commands, and each ends its session in a finally block
/// so that a failed assertion does not leave it running.
/// </summary>
public sealed class HintHighlightTests
{
    [Fact]
    public void A_hint_puts_the_keyboard_highlight_on_the_hinted_swimmer_so_that_enter_taps_it()
    {
        var (session, aids) = LevelThreeWithSwimmersWaiting();
        try
        {
            Assert.True(session.Command(Game.Input.GameCommand.Hint));
            var hinted = aids.Highlighted!;
            // The marker is looked up beneath the swimmer's own transform, which proves that the
            // hint and the highlight picked the same swimmer.
            Assert.NotNull(hinted.Transform.Find(Hint.MarkerName));
            Assert.Same(hinted, aids.PreviewSwimmer);
            Assert.Same(hinted, aids.Hinted);

            Assert.True(session.Command(Game.Input.GameCommand.Confirm));
            session.Step();
            Assert.NotNull(hinted.tileToHold);
        }
        finally
        {
            TestSession.End(session);
        }
    }

    [Fact]
    public void The_hint_stays_marked_for_its_time_then_lets_go()
    {
        var (session, aids) = LevelThreeWithSwimmersWaiting();
        try
        {
            Assert.True(session.Command(Game.Input.GameCommand.Hint));
            var hinted = aids.Hinted!;
            // The hint is checked 0.1 s either side of ShowFor, so the test does not hang on the
            // exact frame. The highlight must outlast the hint.
            var shownAt = session.Time;
            Assert.True(session.RunUntil(() => session.Time >= shownAt + Hint.ShowFor - 0.1, 5));
            Assert.Same(hinted, aids.Hinted);
            Assert.True(session.RunUntil(() => session.Time >= shownAt + Hint.ShowFor + 0.1, 5));
            Assert.Null(aids.Hinted);
            Assert.Same(hinted, aids.Highlighted);
        }
        finally
        {
            TestSession.End(session);
        }
    }

    /// <summary>
    /// Waits for at least two swimmers, so that the hint has a choice to make. The caller owns the
    /// returned session and must end it.
    /// </summary>
    private static (Game.Session.GameSession Session, PlayAids Aids) LevelThreeWithSwimmersWaiting()
    {
        var session = TestSession.Start(new Game.Session.GameSessionOptions { Content = GameContent.Load(GameContent.FindContentDirectory()!), Level = 3 });
        var aids = session.Scene.FindFirst<PlayAids>()!;
        Assert.True(session.RunUntil(() => session.Time > 3.1 && aids.Waiting.Count > 1, 20));
        return (session, aids);
    }
}
