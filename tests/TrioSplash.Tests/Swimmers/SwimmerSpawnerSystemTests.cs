/*
 * Checks how a level part's waiting swimmers get their colours and how the spawner counts them.
 * Each test builds a RackFixture from a colour table, finds the deal already done, and reads it
 * through f.Part.Spawner. A table pairs a colour with a count, and each unit of that count is
 * worth three swimmers.
 */
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Tests.Fixtures;
using static TrioSplash.Game.Core.SwimmerColorType;

namespace TrioSplash.Tests.Swimmers;

public sealed class SwimmerSpawnerSystemTests
{
    private static List<SwimmerColorType> Dealt(RackFixture f) => f.Part.Spawner.spawnnedSwimmers.Select(s => s.swimmerColor).ToList();

    /// <summary>
    /// Red 1 and Green 2 become three red and six green entries. Nine swimmers give 9 / 3 = 3
    /// pairs, and the colour index ends at 9, one step per swimmer dealt.
    /// </summary>
    [Fact]
    public void Colours_are_dealt_in_configuration_order_and_swimmers_named_in_sibling_order()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1), (Green, 2)));
        Assert.Equal([Red, Red, Red, Green, Green, Green, Green, Green, Green], Dealt(f));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => "Swimmer_" + i), f.Part.Spawner.spawnnedSwimmers.Select(s => s.Name));
        Assert.Equal(9, f.Part.Spawner.currentNoOfSwimmers);
        Assert.Equal(3, f.Part.Spawner.totalNoOfPairs);
        Assert.Equal(9, f.Part.Spawner.currentColorIndex);
    }

    [Fact]
    public void A_shuffled_deal_keeps_the_counts_and_follows_the_seeded_random_source()
    {
        const int seed = 1234;
        using var f = new RackFixture(new PartBuilder { RandomizeColor = true }.WithColors((Red, 1), (Green, 2)), seed);

        var dealt = Dealt(f);
        Assert.Equal(3, dealt.Count(c => c == Red));
        Assert.Equal(6, dealt.Count(c => c == Green));

        // One key per entry in list order, then a stable sort by key.
        var random = new RandomSource(seed);
        var ordered = new[] { Red, Red, Red, Green, Green, Green, Green, Green, Green };
        // OrderBy reads the nine keys in list order before it sorts, so this matches the deal only
        // if those keys are also the first nine values drawn from the seed.
        var expected = ordered.Select(c => (Key: random.Value, Color: c)).OrderBy(k => k.Key).Select(k => k.Color).ToList();
        Assert.Equal(expected, dealt);

        using var again = new RackFixture(new PartBuilder { RandomizeColor = true }.WithColors((Red, 1), (Green, 2)), seed);
        Assert.Equal(dealt, Dealt(again));
    }

    [Fact]
    public void Surplus_colour_entries_are_left_over_and_empty_entries_add_nothing()
    {
        using var f = new RackFixture(new PartBuilder { WaitingSwimmers = 9 }.WithColors((Red, 2), (Blue, 0), (Green, 2)));
        // (2 + 0 + 2) x 3 = 12 entries for 9 swimmers. The list still holds 12 after the deal, so
        // dealing removes nothing from it.
        Assert.Equal(12, f.Part.Spawner.swimmerColorTypes.Count);
        Assert.Equal([Red, Red, Red, Red, Red, Red, Green, Green, Green], Dealt(f));
    }

    [Fact]
    public void Fewer_colours_than_swimmers_leaves_the_rest_undealt_with_an_error()
    {
        using var f = new RackFixture(new PartBuilder { WaitingSwimmers = 5 }.WithColors((Green, 1)));
        // One unit of green covers three of the five swimmers, so only the first three have a
        // colour to check.
        Assert.Equal([Green, Green, Green], Dealt(f).Take(3));
        Assert.Contains(f.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("swimmerColorTypes", StringComparison.Ordinal));
        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void Ten_swimmers_make_three_pairs_and_a_double_removal_counts_once()
    {
        using var f = new RackFixture(new PartBuilder { WaitingSwimmers = 10 }.WithColors((Red, 4)));
        var spawner = f.Part.Spawner;
        // 10 / 3 rounds down to 3.
        Assert.Equal(3, spawner.totalNoOfPairs);

        // Keep the reference, since index 4 no longer means this swimmer once it is removed.
        var swimmer = spawner.spawnnedSwimmers[4];
        spawner.RemoveFromTheSpawnnedList(swimmer);
        spawner.RemoveFromTheSpawnnedList(swimmer);
        Assert.Equal(9, spawner.currentNoOfSwimmers);
        spawner.AddInSpawnnedList(spawner.spawnnedSwimmers[0]);
        Assert.Equal(9, spawner.currentNoOfSwimmers);
        Assert.Same(spawner.spawnnedSwimmers, spawner.ReturnSpawnnedSwimmerList());
    }
}
