/*
 * Checks that the slot preview and the real tap agree. Each case seats a rack, asks PreviewSlot,
 * which also fills a list with the positions of the tapped colour, and lets
 * RackSlots.CompletedTriple work out the triple. The same swimmer is then tapped, and its tile,
 * its list position and the swimmers finally matched must equal the forecast. The last theory
 * tests the triple rule alone, without a rack.
 */
using TrioSplash.Game.Core;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;
using TrioSplash.Tests.Fixtures;
using static TrioSplash.Game.Core.SwimmerColorType;

namespace TrioSplash.Tests.Rack;

/// <summary>The preview asks the placing rule before the tap; the tap must then do exactly what it said.</summary>
public sealed class SlotPreviewTests
{
    /// <summary>
    /// The counts leave swimmers of each colour waiting after seating, since a case may need a
    /// seated colour once more for the tap.
    /// </summary>
    private static RackFixture Part() => new(RackFixture.Colors((Red, 3), (Blue, 3), (Green, 3), (Orange, 2), (Yellow, 1)));

    /// <summary>
    /// A full rack refuses even the red that would complete a triple, so fullness is decided before
    /// colour.
    /// </summary>
    public static TheoryData<SwimmerColorType[], SwimmerColorType, SlotOutcome, int, int[]> Cases => new()
    {
        // rack before, tapped colour, outcome, slot, rack positions (before the tap) of the triple it completes
        { [], Orange, SlotOutcome.Appended, 0, [] },
        { [Red, Blue], Green, SlotOutcome.Appended, 2, [] },
        { [Red, Blue, Green], Red, SlotOutcome.Inserted, 1, [] },
        { [Red, Blue, Blue, Green], Blue, SlotOutcome.Inserted, 3, [1, 2] },
        { [Red, Red, Green], Red, SlotOutcome.Inserted, 2, [0, 1] },
        { [Green, Red, Red], Red, SlotOutcome.Inserted, 3, [1, 2] },
        { [Red, Blue, Blue, Blue], Blue, SlotOutcome.Inserted, 3, [1, 2] },
        { [Orange, Yellow, Red, Red, Blue, Blue], Red, SlotOutcome.Inserted, 4, [2, 3] },
        { [Orange, Yellow, Red, Red, Blue, Blue], Green, SlotOutcome.Appended, 6, [] },
        { [Red, Red, Blue, Blue, Green, Green, Orange], Red, SlotOutcome.RackFull, -1, [] },
        { [Red, Red, Blue, Blue, Green, Green, Orange], Yellow, SlotOutcome.RackFull, -1, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_preview_names_the_slot_and_triple_that_the_tap_then_gives(SwimmerColorType[] before, SwimmerColorType tapped,
        SlotOutcome outcome, int slot, int[] triple)
    {
        using var f = Part();
        var seated = f.Seat(before);
        var swimmer = f.Part.Waiting(tapped)!;
        var positions = new List<int>();

        var choice = f.Part.Placing.PreviewSlot(swimmer, positions);
        // CompletedTriple counts positions after the insertion, the cases before it. The new slot
        // is dropped and anything to its right moves down by one. Blue into Red, Blue, Blue, Green
        // takes slot 3 with first 1, so 1, 2, 3 becomes 1, 2.
        var completes = choice.Kind == SlotOutcome.Inserted && RackSlots.CompletedTriple(positions, choice.Slot, out var first)
            ? Enumerable.Range(first, 3).Where(p => p != choice.Slot).Select(p => p < choice.Slot ? p : p - 1).ToArray()
            : [];
        Assert.Equal(new SlotChoice(outcome, slot), choice);
        Assert.Equal(triple, completes);
        // Asking changes nothing.
        Assert.Equal(before, f.Part.RackColors());

        var refusals = new List<SlotOutcome>();
        // Subscribed before the tap, because the refusal is reported while the tap is handled.
        f.Part.Placing.TapRefused += (_, why) => refusals.Add(why);
        f.Part.Tap(swimmer);
        if (!choice.Accepted)
        {
            // A refused swimmer gets no tile and the rack keeps its order, so nothing has to be
            // undone.
            Assert.Null(swimmer.tileToHold);
            Assert.Equal([outcome], refusals);
            Assert.Equal(before, f.Part.RackColors());
            return;
        }

        Assert.Empty(refusals);
        // Tile and list position are assigned within the tap, before the swimmer has flown.
        Assert.Same(f.Part.Tiles[slot], swimmer.tileToHold);
        Assert.Equal(slot, f.Part.Placing.selectedSwimmers.IndexOf(swimmer));

        // The swimmers named as the triple are the ones the match takes, with the tapped one.
        f.Run(3);
        // Matched swimmers may already be destroyed after three seconds, so a dead one counts as
        // matched. The indices refer to the seating order, which is the rack before the tap.
        var matched = seated.Where((s, i) => s.isMatched || !s.IsAlive).Select(s => seated.IndexOf(s)).ToArray();
        Assert.Equal(triple, matched);
        Assert.Equal(triple.Length > 0, swimmer.isMatched || !swimmer.IsAlive);
        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void A_new_colour_whose_next_slot_is_still_held_is_previewed_as_refused_and_refused()
    {
        using var f = Part();
        f.Seat(Red, Blue);
        // Marks the tile as held although no swimmer stands there. Green is new and would be
        // appended at slot 2, so the mark alone must cause the refusal.
        f.Part.Tiles[2].SetContainingStatus(true);
        var swimmer = f.Part.Waiting(Green)!;

        Assert.Equal(new SlotChoice(SlotOutcome.SlotStillHeld, -1), f.Part.Placing.PreviewSlot(swimmer, new List<int>()));
        SlotOutcome? refused = null;
        f.Part.Placing.TapRefused += (_, why) => refused = why;
        f.Part.Tap(swimmer);
        Assert.Equal(SlotOutcome.SlotStillHeld, refused);
        Assert.Null(swimmer.tileToHold);
    }

    /// <summary>
    /// For positions 1, 2, 3 and slot 3, the old swimmer at 3 moves to 4. The run is then 1 to 4,
    /// and its leftmost three start at 1.
    /// </summary>
    public static TheoryData<int[], int, int> Triples => new()
    {
        // the colour's positions before, insertion slot, first position of the triple after (-1: none)
        { [], 0, -1 },
        { [3], 4, -1 },
        { [1, 2], 3, 1 },
        { [1, 2, 3], 3, 1 },
        { [4, 5], 6, 4 },
        { [0, 1], 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Triples))]
    public void The_completed_triple_is_the_leftmost_run_of_three_through_the_new_slot(int[] positions, int slot, int expected)
    {
        var found = RackSlots.CompletedTriple(positions, slot, out var first);
        Assert.Equal(expected >= 0, found);
        Assert.Equal(expected, first);
    }
}
