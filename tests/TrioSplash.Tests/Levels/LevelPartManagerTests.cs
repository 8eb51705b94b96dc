/*
 * Checks when a part counts as won or lost and what follows, with a fixture that seats swimmers in
 * the rack or taps them and moves time on by frames. A loss needs a full rack without a triple; a
 * win needs an empty rack and no swimmer left on the track. Both act after a delay, so the timing
 * tests look one frame before it and again on it. The remaining tests cover the selection flag,
 * the tutorial, the camera numbers, the confetti and the static instance.
 */
using TrioSplash.Engine.Audio;
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Tests.Fixtures;
using static TrioSplash.Game.Core.SwimmerColorType;

namespace TrioSplash.Tests.Levels;

public sealed class LevelPartManagerTests
{
    /// <summary>
    /// Searches the log as a whole, so it tells that an advance has happened, not when; tests that
    /// need the moment step until it first turns true.
    /// </summary>
    private static bool Advanced(RackFixture f) => f.Runtime.Log.Contains("GoingToNextLevel");

    [Fact]
    public void The_part_is_lost_1_75_s_after_the_rack_filled_without_a_match()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1), (Blue, 1), (Green, 1), (Orange, 1)));
        // A value other than 0 is needed to see that the loss sets the part index back.
        LevelManager.Instance.derivedLevelIndex = 2;
        // Three pairs fill six of the seven places, so the orange swimmer fills the rack without
        // completing a triple.
        f.Seat(Red, Red, Blue, Blue, Green, Green);
        f.Tap(Orange);

        // At 60 frames a second the delay is 105 frames; this runs 104 of them and the single step
        // below is the last.
        f.Run(1.75 - 1 / 60.0);
        Assert.False(f.Part.Part.isLevelFailed);
        Assert.True(GameManager.Instance.canPlayGame);
        f.Step();
        Assert.True(f.Part.Part.isLevelFailed);
        Assert.False(GameManager.Instance.canPlayGame);
        Assert.False(AudioManager.Instance.canPlayMusic);
        Assert.Contains("looseLevel", f.Runtime.Audio.SoundsPlayed());
        Assert.Equal(0, LevelManager.Instance.derivedLevelIndex);

        // Only the first loss acts.
        var losses = f.Runtime.Audio.SoundsPlayed().Count(s => s == "looseLevel");
        // The part is already marked as lost, so a second report must not play the sound again.
        f.Part.Part.TilesSpaceFull();
        Assert.Equal(losses, f.Runtime.Audio.SoundsPlayed().Count(s => s == "looseLevel"));
    }

    [Fact]
    public void A_rack_that_fills_during_the_end_of_a_match_is_still_lost()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1), (Orange, 1), (Yellow, 1), (Blue, 1), (Green, 1)));
        f.Seat(Red, Red, Red, Orange, Yellow, Blue, Green);
        f.Part.Matching.CheckMatchOfSwimmers();
        // Seven seated swimmers less the three reds leave four, the moment when places are free
        // but the match has not ended.
        Assert.True(f.RunUntil(() => f.Part.Placing.currentNoOfSwimmers == 4, 2));

        // The reds are out but the match still plays: these taps fill the rack with no triple.
        f.Tap(Orange);
        f.Tap(Yellow);
        f.Tap(Blue);
        // Guards the setup: if the match had already ended, the test would only repeat the plain
        // loss.
        Assert.True(f.Part.Matching.isMatching);
        Assert.Equal(7, f.Part.Placing.currentNoOfSwimmers);

        // The wait has to cover both the rest of the match and the loss delay that follows.
        f.Run(4);
        Assert.True(f.Part.Part.isLevelFailed);
    }

    [Fact]
    public void A_seventh_swimmer_that_completes_a_triple_does_not_lose_the_part()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1), (Blue, 1), (Green, 1)));
        f.Seat(Red, Red, Blue, Blue, Green, Green);
        f.Tap(Red);
        // The triple leaves the rack only later, so for a while all seven places are taken and the
        // part must still not be lost.
        Assert.Equal(7, f.Part.Placing.currentNoOfSwimmers);
        f.Run(3);
        Assert.False(f.Part.Part.isLevelFailed);
        Assert.True(GameManager.Instance.canPlayGame);
    }

    [Fact]
    public void A_part_that_is_not_the_last_is_won_silently_1_s_after_the_last_swimmer_left_the_rack()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1)));
        f.Tap(Red);
        f.Tap(Red);
        f.Tap(Red);
        Assert.Empty(f.Part.Spawner.spawnnedSwimmers);

        Assert.True(f.RunUntil(() => f.Part.Placing.currentNoOfSwimmers == 0, 3));
        // 59 frames and one step make the 60 frames of the 1 s delay, counted from the frame in
        // which the rack became empty.
        f.RunFrames(59);
        Assert.False(Advanced(f));
        f.Step();
        Assert.True(Advanced(f));
        Assert.True(GameManager.Instance.canPlayGame);
        Assert.True(AudioManager.Instance.canPlayMusic);
        // No sound or haptic may belong to the current frame; the small tolerance absorbs rounding
        // in the clock.
        Assert.DoesNotContain(f.Runtime.Audio.History, e => e.Time >= f.Time - 1e-9);
        f.Run(2);
        Assert.DoesNotContain("winLevel", f.Runtime.Audio.SoundsPlayed());
        Assert.True(GameManager.Instance.canPlayGame);
    }

    [Fact]
    public void Winning_the_last_part_celebrates_at_once_and_shows_the_screen_1_5_s_later()
    {
        // This builder flag makes the part count as the last one, which turns the silent advance
        // into a celebration.
        using var f = new RackFixture(new PartBuilder { FinalLoopLevel = true }.WithColors((Red, 1)));
        f.Tap(Red);
        f.Tap(Red);
        f.Tap(Red);
        Assert.True(f.RunUntil(() => Advanced(f), 4));
        var won = f.Time;

        Assert.False(GameManager.Instance.canPlayGame);
        Assert.False(AudioManager.Instance.canPlayMusic);
        // The exact time comparison requires the sound in the same frame as the advance, not
        // merely close to it.
        Assert.Contains(f.Runtime.Audio.History, e => e.Name == "winLevel" && e.Time == won);
        Assert.Contains(f.Runtime.Audio.History, e => e.Kind == AudioEventKind.Haptic && e.Strength == HapticStrength.Heavy && e.Time == won);
        Assert.DoesNotContain(f.Runtime.Audio.History, e => e.Strength == HapticStrength.Medium && e.Kind == AudioEventKind.Haptic);

        f.Run(1.5);
        // The medium haptic marks the arrival of the screen. Asking for a single one also fails if
        // the screen comes twice.
        var screen = f.Runtime.Audio.History.Single(e => e.Kind == AudioEventKind.Haptic && e.Strength == HapticStrength.Medium);
        Assert.Equal(1.5, screen.Time - won, 3);
    }

    [Fact]
    public void No_win_while_swimmers_still_wait_on_the_track()
    {
        // Two triples are six swimmers, so three are still waiting when the rack is empty again.
        using var f = new RackFixture(RackFixture.Colors((Red, 2)));
        f.Tap(Red);
        f.Tap(Red);
        f.Tap(Red);
        f.Run(4);
        Assert.Equal(0, f.Part.Placing.currentNoOfSwimmers);
        Assert.False(Advanced(f));
    }

    /// <summary>
    /// The third value is the flag right after the call, the fourth after three frames, which is
    /// the 0.05 s cooldown at 60 frames a second. Only a call with resetAgain turns the flag back
    /// on: false with it reads false, then true; false without it stays false.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    public void The_selection_flag_and_its_cooldown(bool status, bool resetAgain, bool atOnce, bool later)
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1)));
        var part = f.Part.Part;
        part.SetSelectionBool(status, resetAgain);
        Assert.Equal(atOnce, part.ReturnSelectionBool());
        f.RunFrames(3);
        Assert.Equal(later, part.ReturnSelectionBool());
    }

    [Fact]
    public void A_pending_cooldown_is_not_cancelled_by_a_later_false()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1)));
        var part = f.Part.Part;
        Assert.Equal(0.05f, part.selectionCoolDownTime);
        part.SetSelectionBool(false, true);
        // This call starts no cooldown of its own, yet the one started before it still runs out
        // and sets the flag to true.
        part.SetSelectionBool(false, false);
        f.RunFrames(3);
        Assert.True(part.ReturnSelectionBool());
    }

    [Fact]
    public void An_accepted_tap_advances_the_parts_tutorial()
    {
        using var f = new RackFixture(new PartBuilder { Tutorial = true }.WithColors((Red, 1)));
        var tutorial = f.Part.Part.ReturnTutorialHandler();
        Assert.NotNull(tutorial);
        f.Tap(Red);

        // A tutorial without targets ends at the first step.
        Assert.False(tutorial.SceneObject.ActiveSelf);
        // A further step after the tutorial has ended must pass without a fault.
        f.Part.Part.IncrementInTutorialIfAny();
        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void A_part_without_a_tutorial_ignores_tutorial_steps()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1)));
        Assert.Null(f.Part.Part.ReturnTutorialHandler());
        f.Tap(Red);
        f.Run(1);
        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void The_camera_queries_log_their_plain_numbers()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1)));
        var part = f.Part.Part;
        part.mainCamSize = 17;
        part.overlayCamSize = 23;
        // A negative value checks that the slide keeps its sign.
        part.cameraSlideVal = -40;
        Assert.Equal(17, part.ReturnMainCameraFOV());
        Assert.Equal(23, part.ReturnOverlayCameraFOV());
        Assert.Equal(-40f, part.ReturnCameraSlideVal());
        Assert.True(f.Runtime.Log.Contains("17"));
        Assert.True(f.Runtime.Log.Contains("23"));
    }

    [Fact]
    public void Container_completion_waits_for_an_empty_container_then_plays_the_confetti_in_turn()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1)));
        var part = f.Part.Part;
        var confetti = Enumerable.Range(0, 2).Select(i => f.Host.Scene.CreateObject("Confetti" + i).AddComponent<ParticleSystem>()).ToList();
        part.Confettis.AddRange(confetti);

        // No swimmer has been tapped yet, so the container is not empty and the check must leave
        // the part unfinished.
        part.CheckSwimmerCount();
        Assert.False(part.isLevelFinished);

        // Swapping in an object without children gives the check an empty container without
        // playing the part.
        part.SwimmerContainer = f.Host.Scene.CreateObject("Empty");
        part.CheckSwimmerCount();
        Assert.True(part.isLevelFinished);
        // The confetti start one after the other: the first within 1.25 s, the second not before
        // that but by 1.5 s.
        f.Run(1.25);
        Assert.Equal(1, confetti[0].PlayCount);
        Assert.Equal(0, confetti[1].PlayCount);
        f.Run(0.25);
        Assert.Equal(1, confetti[1].PlayCount);
    }

    [Fact]
    public void The_first_part_of_each_new_game_takes_the_static_instance()
    {
        // A part left over from an unloaded game does not keep the place.
        for (var game = 0; game < 2; game++)
        {
            // The fixture is disposed at the end of each round, so the second round starts with
            // the first game already unloaded.
            using var f = new RackFixture(RackFixture.Colors((Red, 1)));
            Assert.Same(f.Part.Part, LevelPartManager.Instance);
            // The second part joins the same scene while the first is alive, and the step below
            // gives it a frame in which it could take the instance.
            var second = new PartBuilder().WithColors((Blue, 1)).Build(f.Host.Scene);
            f.Step();
            Assert.Same(f.Part.Part, LevelPartManager.Instance);
            Assert.NotSame(second.Part, LevelPartManager.Instance);
        }
    }
}
