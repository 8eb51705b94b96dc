using TrioSplash.Engine;
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Solver;
using TrioSplash.Tests.Replays;

namespace TrioSplash.Tests.Levels;

/// <summary>Autoplay follows a proof only while the game keeps to it, and never stands still while a swimmer could be tapped.</summary>
public sealed class WitnessHandOverTests
{
    public enum Forgery
    {
        /// <summary>The proof ends after three taps, with swimmers still to come.</summary>
        StopsShort,

        /// <summary>The rack the proof expects after its first tap is not the one the game shows.</summary>
        OtherRack,
    }

    [Theory]
    [InlineData(Forgery.StopsShort, "part 1, after the last tap: Swimmer_")]
    [InlineData(Forgery.OtherRack, "part 1, before tap 2 (")]
    public void A_proof_the_game_leaves_is_handed_to_the_planner_which_finishes_the_part(Forgery forgery, string reason)
    {
        using var t = new TestHost(1);
        GameSceneBuilder.Start(t.Runtime, ReplayGame.ShippedContent(), new GameSceneOptions { StartLevel = 1, Autoplay = true });
        t.Run(1.0);

        var spawner = LevelManager.Instance.subLevelsList[0].ReturnSwimmerSpawnnerSystem()!;
        var real = spawner.dealOutcome!.Result;
        var taps = real.Taps.ToList();
        var racks = real.Racks.Select(r => r.ToList()).ToList();
        if (forgery == Forgery.StopsShort)
        {
            taps = taps.Take(3).ToList();
            racks = racks.Take(3).ToList();
        }
        else
        {
            racks[0] = [SwimmerColorType.Red, SwimmerColorType.Red];
        }

        spawner.dealOutcome = spawner.dealOutcome with { Result = new SolveResult(SolveVerdict.Winnable, taps, racks, 0, null) };

        Assert.True(t.Host.RunUntil(() => LevelManager.Instance.levelTextIndex >= 1, 40), "the part did not end");
        var bot = t.Scene.FindFirst<AutoplayBot>()!;
        Assert.True(bot.Witness.GaveUp);
        Assert.StartsWith(reason, bot.Witness.Divergence, StringComparison.Ordinal);
        Assert.Single(t.Log.Lines, e => e.Text.StartsWith("Autoplay leaves the proof", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void On_a_part_whose_lane_was_moved_the_bot_keeps_tapping_and_the_part_ends(int seed)
    {
        // A lane that starts 9 units further back than the proof was made for: a swimmer the proof waits for never comes.
        var content = ReplayGame.ShippedContent();
        var lane = content.Levels[4].Data.parts![1].paths!.Single(p => p.name == "left");
        lane.points![0][2] = 40f;

        using var t = new TestHost(seed);
        GameSceneBuilder.Start(t.Runtime, content, new GameSceneOptions { StartLevel = 5, StartPart = 2, Autoplay = true });
        t.Run(0.6);
        var bot = t.Scene.FindFirst<AutoplayBot>()!;
        var part = LevelManager.Instance.subLevelsList[1];
        var lastTaps = 0;
        var lastChange = 0.0;
        var longestIdle = 0.0;
        while (t.Time < 60 && !part.isLevelFailed && LevelManager.Instance.levelTextIndex < 5)
        {
            t.Step();
            if (bot.Taps != lastTaps || !CouldTap(part))
            {
                lastTaps = bot.Taps;
                lastChange = t.Time;
            }

            longestIdle = Math.Max(longestIdle, t.Time - lastChange);
        }

        Assert.True(part.isLevelFailed || LevelManager.Instance.levelTextIndex >= 5, "the part did not end in 60 s");
        Assert.True(bot.Witness.GaveUp);
        Assert.True(longestIdle < WitnessPlayer.PatienceWhileOthersWait + 2, "the bot stood still " + longestIdle + " s with a swimmer waiting");
    }

    [Fact]
    public void The_planner_stops_waiting_for_a_solver_swimmer_that_does_not_come()
    {
        using var t = new TestHost(1);
        GameSceneBuilder.Start(t.Runtime, ReplayGame.ShippedContent(), new GameSceneOptions { StartLevel = 5, StartPart = 2, Autoplay = true });
        var bot = t.Scene.FindFirst<AutoplayBot>()!;
        bot.followWitness = false;
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.canPlayGame && bot.Choose() is not null, 10), "nothing came to wait");

        // The swimmer the solver picks stands at its stop but can no longer be tapped, as on a part the model misreads.
        var stuck = bot.Choose()!;
        stuck.isSelectable = false;
        var taps = bot.Taps;
        Assert.True(t.Host.RunUntil(() => bot.Taps > taps, WitnessPlayer.Patience + 4), "the planner waited for the stuck swimmer");
    }

    // A player could tap now: a swimmer waits, the rack has room and nothing on it is moving.
    private static bool CouldTap(LevelPartManager part)
    {
        var placing = part.ReturnSwimmerPlacingSystem()!;
        return GameManager.Instance.canPlayGame && part.SceneObject.ActiveInHierarchy && WitnessPlayer.Settled(part) &&
               placing.ReturnCurrentNoOfSwimmers() < placing.ReturnTileProfileList().Count &&
               part.ReturnSwimmerSpawnnerSystem()!.ReturnSpawnnedSwimmerList().Any(s => Component.Alive(s) && s.isSelectable && s.SceneObject.ActiveInHierarchy);
    }
}
