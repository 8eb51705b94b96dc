/*
 * Checks that colours are shuffled again until the solver finds a deal it can win, and that the
 * solver's taps, the witness, win in the running game. The first tests call FairDeal on hand-made
 * parts. The others start a TestGame and compare the spawner's deal with SolverContent.Deal for
 * the same seed, level, part and attempt, or let the autoplay bot follow the witness. Game options
 * count levels from one, while content.Levels and the deal arguments count levels and parts from
 * zero.
 */
using TrioSplash.Engine;
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;
using TrioSplash.Game.Solver;
using TrioSplash.Game.Swimmers;
using TrioSplash.Tests.Replays;
using static TrioSplash.Tests.Solver.SolverParts;

namespace TrioSplash.Tests.Solver;

public sealed class FairDealTests
{
    private static readonly GameConfig Config = new() { colors = GameContent.DefaultColors() };

    [Fact]
    public void An_unwinnable_first_shuffle_is_dealt_again_from_the_same_source()
    {
        var model = SolverContent.Model(TwoLanes(3, 3, 3), Config);
        var colors = Colors("RRRGGG");

        // A source whose first shuffle loses whatever the player does.
        var seed = Enumerable.Range(1, 500).First(s =>
            PartSolver.Solve(model, FairDeal.Shuffle(colors, new RandomSource(s))).Verdict == SolveVerdict.Unwinnable);

        var outcome = FairDeal.Deal(model, colors, randomize: true, new RandomSource(seed));

        Assert.True(outcome.Deals > 1);
        Assert.Equal(SolveVerdict.Winnable, outcome.Result.Verdict);
        var again = new RandomSource(seed);
        List<SwimmerColorType> shuffle = [];
        // Deals includes the first shuffle. Drawing that many shuffles from one fresh source with
        // the same seed must end on the colours that were kept, which shows that redeals go on
        // along the same source instead of reseeding it.
        for (var n = 0; n < outcome.Deals; n++)
        {
            shuffle = FairDeal.Shuffle(colors, again);
        }

        Assert.Equal(shuffle, outcome.Colors);
    }

    [Fact]
    public void A_deal_that_no_shuffle_can_win_stops_after_twenty_and_says_so()
    {
        // With two tiles, the second swimmer on the rack already fills it, so three of a colour
        // can never meet. No shuffle helps, and the deal has to stop at its limit with the losing
        // verdict.
        var model = SolverContent.Model(TwoLanes(2, 3, 3), Config);
        var outcome = FairDeal.Deal(model, Colors("RRRGGG"), randomize: true, new RandomSource(7));
        Assert.Equal(FairDeal.MaxDeals, outcome.Deals);
        Assert.Equal(SolveVerdict.Unwinnable, outcome.Result.Verdict);
    }

    [Fact]
    public void The_game_redeals_a_shipped_part_whose_first_shuffle_is_unwinnable_and_plays_the_redealt_colours()
    {
        var content = ReplayGame.ShippedContent();
        const int level = 4;
        var part = content.Levels[level].Data.parts![1];
        var model = SolverContent.Model(part, content.Config);
        // The search seeds its source through DealSeed with level index 4 and part index 1, so the
        // shuffle it tests is the first one for that part. It accepts an undecided verdict as well
        // as an unwinnable one, since neither proves the deal.
        var seed = Enumerable.Range(1, 400).First(s =>
            PartSolver.Solve(model, FairDeal.Shuffle(SolverContent.ColorList(part), new RandomSource(FairDeal.DealSeed(s, level, 1)))).Verdict != SolveVerdict.Winnable);
        var expected = SolverContent.Deal(part, content.Config, seed, level, 1);
        Assert.True(expected.Deals > 1);

        // Index 4 is level 5 to the game, which is also the number in the log line.
        using var t = new TestGame(content, level + 1, autoplay: true, seed: seed);
        t.Run(1.0);
        // The first shuffle is not a redeal, hence one less than Deals. The line is expected after
        // one second, before part 1 has been played through, so part 2 is dealt ahead of its turn.
        Assert.Contains(t.Log.Lines, l => l.Text.StartsWith("Deal level 5 part 2: proven winnable after " + (expected.Deals - 1) + " redeal(s)", StringComparison.Ordinal));

        // Part 1 is won by its witness, then part 2 comes in with the redealt colours.
        while (t.Time < 60 && LevelManager.Instance.ReturnDerivedLevelIndex() < 1)
        {
            t.Step();
        }

        var spawner = LevelManager.Instance.subLevelsList[1].ReturnSwimmerSpawnnerSystem()!;
        t.Run(0.1);
        // Only as many expected colours are compared as the spawner has dealt swimmers by now.
        Assert.Equal(expected.Colors.Take(spawner.dealtSwimmers.Count), spawner.dealtSwimmers.Select(s => s.GetSwimmerColor()));
    }

    [Fact]
    public void A_retry_deals_the_part_anew_and_as_the_solver_says_for_that_attempt()
    {
        var content = ReplayGame.ShippedContent();
        using var t = new TestGame(content, 3, seed: 1);
        t.Run(1.0);
        var first = LevelManager.Instance.subLevelsList[0].ReturnSwimmerSpawnnerSystem()!.dealOutcome!.Colors;
        t.Runtime.ReloadScene();
        t.Run(1.0);
        var second = LevelManager.Instance.subLevelsList[0].ReturnSwimmerSpawnnerSystem()!.dealOutcome!.Colors;

        var part = content.Levels[2].Data.parts![0];
        // Level 3 is index 2, and its first part is index 0. Seed, level and part are equal for
        // both deals, so the attempt number alone makes the retry differ.
        Assert.Equal(SolverContent.Deal(part, content.Config, 1, 2, 0).Colors, first);
        Assert.Equal(SolverContent.Deal(part, content.Config, 1, 2, 0, attempt: 1).Colors, second);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void The_witness_wins_a_part_in_the_real_game_where_tapping_what_waits_loses()
    {
        var content = GameContent.FromLevels(Config, Enumerable.Range(0, 8).Select(i => ("levels/tube" + i + ".json", new LevelFile { name = "Tube", parts = [TubeWait(3)] })));
        Assert.Empty(content.Problems);

        Assert.True(Play(content, followWitness: true, BotStrategy.Greedy, out var bot, out var outcome), outcome);
        Assert.Null(bot.Witness.Divergence);
        // TubeWait has 1 + 2 + 3 swimmers, each tapped once.
        Assert.Equal(6, bot.Witness.Taps);

        // Same content, level, seed and strategy: only the witness is switched off, so the win
        // above is owed to it.
        Assert.False(Play(content, followWitness: false, BotStrategy.Greedy, out _, out outcome), outcome);
    }

    [Fact]
    public void A_witness_the_game_leaves_is_reported_with_its_part_and_tap_and_the_planner_finishes_the_part()
    {
        using var t = new TestGame(ReplayGame.ShippedContent(), 1, autoplay: true, seed: 1);
        t.Run(1.0);

        // A proof that taps the back of the queue first: that swimmer never waits while the others stand before it.
        var spawner = LevelManager.Instance.subLevelsList[0].ReturnSwimmerSpawnnerSystem()!;
        var real = spawner.dealOutcome!;
        var taps = real.Result.Taps.OrderByDescending(tap => tap.Number).ToList();
        // Only the result is replaced; the dealt colours stay as they are, so the part itself can
        // still be won by other taps.
        spawner.dealOutcome = real with { Result = new SolveResult(SolveVerdict.Winnable, taps, real.Result.Racks.ToList(), 0, null) };

        Assert.True(t.RunUntil(() => LevelManager.Instance.levelTextIndex >= 1, 60), "the planner did not finish the part");
        var bot = t.Scene.FindFirst<AutoplayBot>()!;
        Assert.True(bot.Witness.GaveUp);
        // Sorting by descending number put Swimmer_5 first. Part and tap are counted from one in
        // the message.
        Assert.StartsWith("part 1, tap 1 (Swimmer_5) due at", bot.Witness.Divergence, StringComparison.Ordinal);
        Assert.Contains("the swimmer is not waiting", bot.Witness.Divergence, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 3)]
    [InlineData(6, 11)]
    public void Witnesses_of_shipped_levels_with_ray_emission_junctions_and_tubes_win_in_the_real_game(int level, int seed)
    {
        var content = ReplayGame.ShippedContent();
        Assert.True(Play(content, followWitness: true, BotStrategy.Planner, out var bot, out var outcome, level, seed), outcome);
        Assert.Null(bot.Witness.Divergence);
    }

    /// <summary>
    /// Plays one level with the bot until it is won, lost or 120 s have passed; running out of time
    /// counts as not won. The outcome text serves the callers as assertion message, and the bot is
    /// handed out so that they can read its witness after the game has been disposed.
    /// </summary>
    private static bool Play(GameContent content, bool followWitness, BotStrategy strategy, out AutoplayBot bot, out string outcome, int level = 1, int seed = 1)
    {
        using var t = new TestGame(new GameSessionOptions { Content = content, Level = level, Autoplay = true, Bot = strategy, Seed = seed });
        bot = t.Scene.FindFirst<AutoplayBot>()!;
        // Set before the first step taken here, so the choice holds from the first tap on.
        bot.followWitness = followWitness;
        while (t.Time < 120)
        {
            t.Step();
            var manager = LevelManager.Instance;
            // The index passes from level - 1 to level on a win: for level 5, from 4 to 5.
            if (manager.levelTextIndex >= level)
            {
                outcome = "won at " + t.Time;
                return true;
            }

            // The list can hold null or dead parts, so both are ruled out before the failure flag
            // is read.
            if (manager.subLevelsList.Any(p => p is not null && p.IsAlive && p.isLevelFailed))
            {
                outcome = "lost at " + t.Time + " " + bot.Witness.Divergence;
                return false;
            }
        }

        outcome = "no result " + bot.Witness.Divergence;
        return false;
    }
}
