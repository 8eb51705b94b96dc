/*
 * Checks how the rack finds, times and clears three adjacent swimmers of one colour. Tests seat a
 * rack, call CheckMatchOfSwimmers by hand and then follow the isMatched marks, the isMatching flag
 * and the rack list through simulated time. A match marks its three swimmers at once, removes them
 * one after another, and ends with a walk that closes the gaps and lets the next triple be found.
 * Checks made during a match are postponed, while checks made with play switched off are dropped.
 */
using TrioSplash.Game.Core;
using TrioSplash.Tests.Fixtures;
using static TrioSplash.Game.Core.SwimmerColorType;

namespace TrioSplash.Tests.Rack;

public sealed class SwimmerMatchingTests
{
    /// <summary>
    /// The delay between the removals of a triple is a parameter so that the timeline test can
    /// compute with the same value it configures.
    /// </summary>
    private static RackFixture Part(float delayBwMatch = 0.1f) =>
        new(RackFixture.Colors((Red, 3), (Blue, 2), (Green, 2), (Orange, 1)).Also(b => b.DelayBwMatch = delayBwMatch));

    /// <summary>
    /// For 0, 2, 3 the first adjacent pair is 2 and 3, giving 4. For 1, 4 there is no pair, so the
    /// last position decides and gives 5. For 0, 1, 2 the first pair wins and gives 2, inside the
    /// run.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, 4)]
    [InlineData(new[] { 2, 3 }, 4)]
    [InlineData(new[] { 0, 1, 2 }, 2)]
    [InlineData(new[] { 1, 4 }, 5)]
    [InlineData(new[] { 0, 2, 3 }, 4)]
    public void The_insertion_position_is_right_of_the_first_adjacent_pair_else_of_the_last(int[] positions, int expected)
    {
        using var f = Part();
        f.Part.Matching.matchingIndexList.AddRange(positions);
        Assert.Equal(expected, f.Part.Matching.AdjacencyIndexOfMatchingList());
    }

    [Fact]
    public void The_gathered_positions_are_those_of_the_colour_in_rack_order()
    {
        using var f = Part();
        f.Seat(Red, Blue, Blue, Green);
        f.Part.Matching.AddInMatchingIndexList(f.Part.Waiting(Blue)!);
        Assert.Equal([1, 2], f.Part.Matching.ReturnMatchingIndexList());
        // Orange is not on the rack. The empty result shows that each gathering discards the
        // positions of the one before.
        f.Part.Matching.AddInMatchingIndexList(f.Part.Waiting(Orange)!);
        Assert.Empty(f.Part.Matching.ReturnMatchingIndexList());
    }

    /// <summary>
    /// The first and last racks hold three reds, but other colours part them, so the number of a
    /// colour alone must not trigger a match.
    /// </summary>
    [Theory]
    [InlineData(new[] { Red, Red, Blue, Red })]
    [InlineData(new[] { Red, Red })]
    [InlineData(new[] { Red, Blue, Red, Blue, Red })]
    public void Racks_without_three_adjacent_of_a_colour_match_nothing(SwimmerColorType[] rack)
    {
        using var f = Part();
        f.Seat(rack);
        f.Part.Matching.CheckMatchOfSwimmers();
        Assert.False(f.Part.Matching.isMatching);
        Assert.DoesNotContain(f.Part.Placing.selectedSwimmers, s => s.isMatched);
        // One more second shows that no later check matches the rack or reorders it.
        f.Run(1);
        Assert.Equal(rack, f.Part.RackColors());
    }

    [Fact]
    public void Greens_clear_first_then_the_reds_once_the_rack_is_quiet()
    {
        using var f = Part();
        var seated = f.Seat(Green, Green, Green, Red, Red, Red);
        f.Part.Matching.CheckMatchOfSwimmers();

        Assert.True(f.Part.Matching.isMatching);
        // Both triples are complete, but only the leftmost may be marked; a second match must not
        // start while the first is playing.
        Assert.All(seated.Take(3), s => Assert.True(s.isMatched));
        Assert.All(seated.Skip(3), s => Assert.False(s.isMatched));

        Assert.True(f.RunUntil(() => f.Part.RackColors().SequenceEqual([Red, Red, Red]), 2));
        Assert.All(seated.Skip(3), s => Assert.False(s.isMatched));

        // The reds are found after the closing walk has moved them to slots 0-2.
        Assert.True(f.RunUntil(() => seated[3].isMatched, 3));
        Assert.True(f.RunUntil(() => f.Part.Placing.selectedSwimmers.Count == 0, 3));
        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void A_triple_whose_third_swimmer_is_still_flying_waits_for_its_landing()
    {
        using var f = Part();
        var seated = f.Seat(Blue, Red, Red);
        var third = f.Tap(Red);
        var tap = f.Time;

        // Waits until the red is in the list and the tiles are settled, so that only its flight
        // can hold the match back.
        f.RunUntil(() => f.Part.Placing.selectedSwimmers.Count == 4 && !f.Part.Matching.isResettingTiles, 1);
        f.Part.Matching.CheckMatchOfSwimmers();
        Assert.True(third.isTweeningTowardsTile);
        Assert.False(f.Part.Matching.isMatching);

        Assert.True(f.RunUntil(() => third.isMatched, 2));
        // The match may not come earlier than 0.2 s plus the jump time after the tap. The small
        // tolerance absorbs rounding in the summed frame times.
        Assert.True(f.Time - tap >= 0.2 + f.Part.Placing.SwimmerJumpDur - 1e-4);
        Assert.True(seated[1].isMatched && seated[2].isMatched);
        Assert.False(seated[0].isMatched);
    }

    [Fact]
    public void The_match_choreography_follows_its_timeline()
    {
        const float gap = 0.1f;
        using var f = Part(gap);
        var m = f.Part.Matching;
        var seated = f.Seat(Red, Red, Red, Blue);
        var start = f.Time;
        m.CheckMatchOfSwimmers();
        // Zero stands for "not seen yet". That works because times are taken after a step and are
        // therefore greater than zero.
        var removedAt = new double[3];
        var deactivatedAt = new double[3];
        double? clearedAt = null;
        double? matchSoundAt = null;
        while (f.Time - start < 2.0)
        {
            f.Step();
            for (var k = 0; k < 3; k++)
            {
                if (removedAt[k] == 0 && !f.Part.Placing.selectedSwimmers.Contains(seated[k]))
                {
                    removedAt[k] = f.Time - start;
                }

                if (deactivatedAt[k] == 0 && !seated[k].SceneObject.ActiveSelf)
                {
                    deactivatedAt[k] = f.Time - start;
                }
            }

            if (clearedAt is null && !m.isMatching)
            {
                clearedAt = f.Time - start;
            }

            if (matchSoundAt is null && f.Runtime.Audio.SoundsPlayed().Contains("match"))
            {
                matchSoundAt = f.Time - start;
            }
        }

        const double frame = 1 / 60.0;
        for (var k = 0; k < 3; k++)
        {
            // With a gap of 0.1 s the three leave at 0.15, 0.25 and 0.35 s. An event shows up only
            // on a frame, so it may be seen up to one frame late.
            Assert.InRange(removedAt[k], 0.15 + k * gap - 1e-4, 0.15 + k * gap + frame + 1e-4);
            // Lifting and shrinking follow each other, so their durations add up. The range starts
            // from the measured removal, which keeps an earlier delay from being counted twice.
            Assert.InRange(deactivatedAt[k], removedAt[k] + m.yPosDur + m.scalingDur - 1e-4,
                removedAt[k] + m.yPosDur + m.scalingDur + 2 * frame + 1e-4);
            Assert.False(SceneObjectAlive(seated[k]));
        }

        // With three gaps of 0.1 s the flag clears at about 0.85 s and the match sound follows at
        // about 1.05 s, both well inside the two-second loop.
        Assert.InRange(clearedAt!.Value, 0.55 + 3 * gap - 1e-4, 0.55 + 3 * gap + 3 * frame);
        Assert.InRange(matchSoundAt!.Value, 0.75 + 3 * gap - 1e-4, 0.75 + 3 * gap + 3 * frame);
        Assert.Empty(m.matchingIndexList);
        Assert.Equal([Blue], f.Part.RackColors());
        // The closing walk moved Blue to slot 0; the tiles the triple and Blue left are free.
        Assert.Same(f.Part.Tiles[0], f.Part.Placing.selectedSwimmers[0].tileToHold);
        Assert.All(f.Part.Tiles.Skip(1), t => Assert.False(t.containsSurfer));
    }

    [Fact]
    public void With_the_shipped_tuning_a_triple_gathers_on_the_middle_tile_before_it_leaves()
    {
        using var f = Part();
        // Loads the real content instead of the fixture's values, so a tuning change that breaks
        // the gathering fails here.
        var shipped = TrioSplash.Game.Content.GameContent.Load(TrioSplash.Game.Content.GameContent.FindContentDirectory()!).Config.matching;
        TrioSplash.Game.Content.LevelBuilder.ConfigureMatching(f.Part.Matching, shipped);
        var seated = f.Seat(Blue, Red, Red, Red);
        var middleX = seated[2].Transform.Position.X;
        var lastX = new float[4];
        f.Part.Matching.CheckMatchOfSwimmers();
        for (var frames = 0; frames < 90; frames++)
        {
            for (var k = 1; k < 4; k++)
            {
                // Recording stops once a swimmer is inactive, which leaves its last visible x in
                // the array. The sample is taken before each step, so the starting position is
                // included.
                if (seated[k].SceneObject.ActiveSelf)
                {
                    lastX[k] = seated[k].Transform.Position.X;
                }
            }

            f.Step();
        }

        // The last picture of each matched swimmer shows it on the middle one's place, one tile from where it stood.
        for (var k = 1; k < 4; k++)
        {
            Assert.False(seated[k].SceneObject.ActiveSelf);
            // The outer reds start one tile to either side, so being within 0.3 of the middle
            // shows that they travelled there before vanishing.
            Assert.InRange(lastX[k], middleX - 0.3f, middleX + 0.3f);
        }
    }

    [Fact]
    public void A_check_while_a_match_plays_retries_every_0_15_s()
    {
        using var f = Part();
        f.Seat(Red, Red, Red, Blue, Blue, Blue);
        f.Part.Matching.CheckMatchOfSwimmers();
        // The first call starts the red match and the second meets it in progress. It must leave
        // the blues unmarked and schedule itself again.
        f.Part.Matching.CheckMatchOfSwimmers();
        Assert.True(f.Part.Matching.IsInvoking(nameof(f.Part.Matching.CheckMatchOfSwimmers)));
        Assert.False(f.Part.Placing.selectedSwimmers[3].isMatched);
    }

    [Fact]
    public void Play_switched_off_stops_checks_without_retry()
    {
        using var f = Part();
        f.Seat(Red, Red, Red);
        // With play off the check ends without scheduling a retry, so this triple stays until
        // something asks for a match again.
        GameManager.Instance.canPlayGame = false;
        f.Part.Matching.CheckMatchOfSwimmers();
        Assert.False(f.Part.Matching.isMatching);
        Assert.False(f.Part.Matching.IsInvoking(nameof(f.Part.Matching.CheckMatchOfSwimmers)));
    }

    /// <summary>
    /// The component reference outlives its scene object, so destruction has to be asked of the
    /// engine's Alive check and not by comparing with null.
    /// </summary>
    private static bool SceneObjectAlive(TrioSplash.Game.Swimmers.Swimmer s) => TrioSplash.Engine.SceneObject.Alive(s.SceneObject);
}

internal static class BuilderExtensions
{
    /// <summary>
    /// Changes the given builder in place and returns that same instance, so an adjustment fits
    /// into an expression.
    /// </summary>
    public static PartBuilder Also(this PartBuilder b, Action<PartBuilder> change)
    {
        change(b);
        return b;
    }
}
