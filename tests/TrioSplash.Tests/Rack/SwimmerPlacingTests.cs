/*
 * Checks which rack slot a tapped swimmer gets and how it travels there. Each test builds its own
 * fixture through Part(), seats or taps swimmers, then steps simulated frames and reads the
 * placing, matching and tile state. The rack order changes at the tap itself, but the tiles held
 * by swimmers already seated change later, in a walk during which isResettingTiles is up. What a
 * check may expect therefore depends on how many frames have run since the tap.
 */
using TrioSplash.Game.Core;
using TrioSplash.Tests.Fixtures;
using static TrioSplash.Game.Core.SwimmerColorType;

namespace TrioSplash.Tests.Rack;

public sealed class SwimmerPlacingTests
{
    private static RackFixture Part() => new(RackFixture.Colors((Red, 3), (Blue, 3), (Green, 3), (Orange, 2), (Yellow, 1)));

    /// <summary>
    /// The slot is one past the last swimmer of the tapped colour, or the first free slot if the
    /// rack has none of it. In [Red, Blue, Green] the last Red is at 0, so a tapped Red gets 1 and
    /// Blue and Green move one to the right. An empty rack gives slot 0.
    /// </summary>
    public static TheoryData<SwimmerColorType[], SwimmerColorType, int, SwimmerColorType[]> Insertions => new()
    {
        // rack before, tapped colour, slot given, rack after
        { [Red, Blue], Green, 2, [Red, Blue, Green] },
        { [Red, Blue, Blue, Green], Blue, 3, [Red, Blue, Blue, Blue, Green] },
        { [Red, Blue, Green], Red, 1, [Red, Red, Blue, Green] },
        { [Red, Blue, Blue, Blue], Blue, 3, [Red, Blue, Blue, Blue, Blue] },
        { [Red, Red, Green], Red, 2, [Red, Red, Red, Green] },
        { [], Orange, 0, [Orange] },
    };

    [Theory]
    [MemberData(nameof(Insertions))]
    public void A_tapped_swimmer_goes_next_to_its_colour(SwimmerColorType[] before, SwimmerColorType tapped, int slot,
        SwimmerColorType[] after)
    {
        using var f = Part();
        f.Seat(before);
        var swimmer = f.Tap(tapped);

        // No frames are run here between the tap and these checks, so the tile, the list order,
        // the count, the parent and the mark have to agree as soon as Tap returns.
        Assert.Same(f.Part.Tiles[slot], swimmer.tileToHold);
        Assert.Equal(after, f.Part.RackColors());
        Assert.Equal(slot, f.Part.Placing.selectedSwimmers.IndexOf(swimmer));
        Assert.Equal(after.Length, f.Part.Placing.currentNoOfSwimmers);
        Assert.Same(f.Part.Tiles[slot].Transform, swimmer.Transform.Parent);
        Assert.True(f.Part.Tiles[slot].containsSurfer);
        Assert.DoesNotContain(swimmer, f.Part.Spawner.spawnnedSwimmers);
    }

    [Fact]
    public void Swimmers_right_of_an_insertion_are_handed_the_next_slot_by_the_walk()
    {
        using var f = Part();
        var seated = f.Seat(Red, Blue, Green);
        f.Tap(Red);

        // The walk starts 0.15 s later and hands out one slot per frame from the left.
        f.RunFrames(8);
        // Eight frames of 1/60 s are 0.133 s, still short of the 0.15 s delay. Until the walk
        // reaches it, Blue shares tile 1 with the Red just tapped.
        Assert.False(f.Part.Matching.isResettingTiles);
        Assert.Same(f.Part.Tiles[1], seated[1].tileToHold);
        f.RunFrames(2);
        // Ten frames are 0.167 s, so the walk is under way. Blue is now third in the list, behind
        // two Reds, and has to wait for their turns before it gets slot 2.
        Assert.True(f.Part.Matching.isResettingTiles);
        Assert.Same(f.Part.Tiles[1], seated[1].tileToHold);
        f.Step();
        Assert.Same(f.Part.Tiles[2], seated[1].tileToHold);
        // prevIndex keeps the slot the swimmer has just left.
        Assert.Equal(1, seated[1].prevIndex);
        Assert.True(f.Part.Tiles[2].containsSurfer);
        // Green's turn comes one frame after Blue's, so for this frame both of them hold tile 2.
        Assert.Same(f.Part.Tiles[2], seated[2].tileToHold);
        f.Step();
        Assert.Same(f.Part.Tiles[3], seated[2].tileToHold);
        Assert.Equal(2, seated[2].prevIndex);

        // Raised until 0.25 s after the frame that follows the last swimmer's turn.
        f.Run(0.25);
        Assert.True(f.Part.Matching.isResettingTiles);
        f.Step();
        Assert.False(f.Part.Matching.isResettingTiles);
        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void A_new_colour_takes_the_next_slot_and_starts_no_walk()
    {
        using var f = Part();
        f.Seat(Red, Blue);
        // Green is not on the rack, so it goes behind Blue and no seated swimmer needs another
        // slot.
        f.Tap(Green);
        f.Run(0.5);
        Assert.False(f.Part.Matching.isResettingTiles);
        Assert.Equal([Red, Blue, Green], f.Part.RackColors());
    }

    [Fact]
    public void A_full_rack_refuses_the_tap_and_leaves_the_swimmer_waiting()
    {
        using var f = Part();
        // Seven swimmers fill the rack, and no colour is there three times, so no match can free a
        // slot before the tap.
        f.Seat(Red, Red, Blue, Blue, Green, Green, Orange);
        var swimmer = f.Part.Waiting(Yellow)!;
        var clicked = 0;
        swimmer.OnSwimmerClicked.AddListener(() => clicked++);

        f.Part.Tap(swimmer);
        f.Step();

        Assert.Null(swimmer.tileToHold);
        Assert.True(swimmer.isSelectable);
        // A refused tap still counts as a click: this flag goes up, the spline follower stops and
        // the click event fires once. Only the missing tile and isSelectable show that the swimmer
        // was turned away.
        Assert.True(swimmer.isTweeningTowardsTile);
        Assert.False(swimmer._splineFollower!.Enabled);
        Assert.Equal(1, clicked);
        Assert.Equal(7, f.Part.Placing.currentNoOfSwimmers);
        Assert.Contains(swimmer, f.Part.Spawner.spawnnedSwimmers);
        Assert.DoesNotContain("selectSurfer", f.Runtime.Audio.SoundsPlayed());
    }

    [Fact]
    public void A_new_colour_is_refused_while_its_first_free_slot_is_still_marked()
    {
        using var f = Part();
        f.Seat(Red, Blue);
        // Two swimmers are seated, so slot 2 is the first free one. Marking it by hand imitates a
        // tile that is still held by a swimmer the walk has not moved yet.
        f.Part.Tiles[2].SetContainingStatus(true);
        var green = f.Tap(Green);
        Assert.Null(green.tileToHold);
        Assert.True(green.isSelectable);

        // A colour already on the rack is not refused by the mark.
        var blue = f.Tap(Blue);
        // Blue's slot is one past the Blue at 1, which is the same marked tile 2 that Green was
        // refused.
        Assert.Same(f.Part.Tiles[2], blue.tileToHold);
    }

    [Fact]
    public void Red_green_green_blue_green_leaves_blue_marking_slot_four_until_the_closing_walk()
    {
        using var f = Part();
        foreach (var color in new[] { Red, Green, Green, Blue })
        {
            f.Tap(color);
            f.Run(0.8);
        }

        Assert.Equal([Red, Green, Green, Blue], f.Part.RackColors());
        var blue = f.Part.Placing.selectedSwimmers[3];

        f.Tap(Green);
        Assert.Equal([Red, Green, Green, Green, Blue], f.Part.RackColors());
        // This is the 0.15 s delay, then one frame for each of the five swimmers, plus 0.01 s of
        // slack, so Blue at the far end has had its turn and holds slot 4.
        f.Run(0.15 + 5 / 60.0 + 0.01);
        Assert.Same(f.Part.Tiles[4], blue.tileToHold);
        Assert.True(f.Part.Tiles[4].containsSurfer);

        // The greens are cleared; until the closing walk moves Blue left, Blue still marks slot 4.
        Assert.True(f.RunUntil(() => f.Part.RackColors().SequenceEqual([Red, Blue]), 3));
        Assert.Same(f.Part.Tiles[4], blue.tileToHold);
        // The list holds two swimmers now, so Orange and Yellow get slots 2 and 3. The next new
        // colour would get slot 4, which Blue still marks.
        var orange = f.Tap(Orange);
        var yellow = f.Tap(Yellow);
        Assert.Same(f.Part.Tiles[2], orange.tileToHold);
        Assert.Same(f.Part.Tiles[3], yellow.tileToHold);
        var third = f.Part.Waiting(Red)!;
        // The fixture deals no Purple, so a waiting Red is recoloured to get a fifth colour that
        // has no neighbour on the rack and must ask for slot 4.
        third.swimmerColor = Purple;
        f.Part.Tap(third);
        Assert.Null(third.tileToHold);
        Assert.True(third.isSelectable);

        // After the closing walk Blue holds slot 1 and the rack is in order.
        f.Run(2);
        Assert.Same(f.Part.Tiles[1], blue.tileToHold);
        Assert.Equal([Red, Blue, Orange, Yellow], f.Part.RackColors());
        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void An_empty_rack_starts_no_walk()
    {
        using var f = Part();
        f.Part.Placing.ShuffleSwimmersAfterAdding(0f);
        // A walk keeps its flag up for 0.25 s after the last turn, so one that began at once would
        // still show here after 0.1 s.
        f.Run(0.1);
        Assert.False(f.Part.Matching.isResettingTiles);
    }

    [Fact]
    public void The_jump_timeline_holds_on_the_clock()
    {
        using var f = Part();
        var d = f.Part.Placing.SwimmerJumpDur;
        var tap = f.Time;
        var swimmer = f.Part.Waiting(Red)!;
        var start = swimmer.Transform.Position;
        f.Part.Tap(swimmer);
        var rackLayer = f.Runtime.Layers.NameToLayer("TilesLayer");

        // Squash pulse and dive at once.
        Assert.Equal(System.Numerics.Vector3.One, swimmer.Transform.LocalScale);
        Assert.True(f.Runtime.Tweens.IsTweening(swimmer.Name + "BlobId"));
        f.Run(swimmer.jumpInitiationSpeed);
        // The dive ends 0.25 below and 2 units along negative z from where the swimmer stood,
        // before the jump to the tile begins.
        Assert.True(System.Numerics.Vector3.Distance(start + new System.Numerics.Vector3(0f, -0.25f, -2f), swimmer.Transform.Position) < 1e-3);
        Assert.DoesNotContain("jumpTowardsTile", f.Runtime.Audio.SoundsPlayed());

        // Layer 8 is the swimmer's layer while it waits. It changes to the rack layer only halfway
        // through the jump, at about 0.2 + 0.5 * d.
        Assert.Equal(8, swimmer.SceneObject.Layer);
        Assert.True(swimmer.isTweeningTowardsTile);
        Assert.Equal(["selectSurfer"], f.Runtime.Audio.SoundsPlayed());

        f.RunUntil(() => f.Runtime.Audio.SoundsPlayed().Contains("jumpTowardsTile"), 1);
        Assert.Equal(0.2, f.Time - tap, 2);

        f.RunUntil(() => swimmer.SceneObject.Layer == rackLayer, 1);
        Assert.Equal(0.2 + 0.5 * d, f.Time - tap, 1);

        f.RunUntil(() => !swimmer.isTweeningTowardsTile, 2);
        // RunUntil sees the flag drop on a frame boundary, so the landing may show up to one frame
        // after 0.2 + d. The 1e-4 on both sides absorbs rounding.
        Assert.InRange(f.Time - tap, 0.2 + d - 1e-4, 0.2 + d + 1 / 60.0 + 1e-4);
        Assert.True(System.Numerics.Vector3.Distance(f.Part.Tiles[0].ReturnSwimmerHoldingPoint()!.Position, swimmer.Transform.Position) < 1e-3);
        Assert.Equal(f.Part.Placing.swimmerUniScale, swimmer.Transform.LocalScale.X, 4);
        // Only entries stamped with the current time are kept, so both must fall in the very frame
        // in which the flag dropped, and in this order.
        var landing = f.Runtime.Audio.History.Where(e => Math.Abs(e.Time - f.Time) < 1e-9).Select(e => e.Name);
        Assert.Equal(["Heavy", "landOnTile"], landing);
        Assert.Equal(0, f.Faults);
    }

    /// <summary>
    /// Five taps in five frames: more jumps under way at once than the rack keeps ready. Each delayed step
    /// of each jump runs once, for its own swimmer and tile: every swimmer lands on the tile it was given.
    /// </summary>
    [Fact]
    public void Jumps_started_together_each_land_once_on_their_own_tile()
    {
        using var f = Part();
        var rackLayer = f.Runtime.Layers.NameToLayer("TilesLayer");
        var tapped = new List<TrioSplash.Game.Swimmers.Swimmer>();
        foreach (var colour in new[] { Red, Blue, Green, Orange, Yellow })
        {
            // Five different colours mean that tap k gets slot k and no insertion moves a swimmer
            // afterwards, which is why the loop below can use k as the tile index.
            tapped.Add(f.Tap(colour));
            f.Step();
        }

        f.Run(2);
        var sounds = f.Runtime.Audio.SoundsPlayed();
        // Exact counts catch a delayed step that is lost as well as one that runs twice while the
        // jumps overlap.
        Assert.Equal(5, sounds.Count(n => n == "jumpTowardsTile"));
        Assert.Equal(5, sounds.Count(n => n == "landOnTile"));
        for (var k = 0; k < tapped.Count; k++)
        {
            var swimmer = tapped[k];
            Assert.Same(f.Part.Tiles[k], swimmer.tileToHold);
            Assert.True(System.Numerics.Vector3.Distance(f.Part.Tiles[k].ReturnSwimmerHoldingPoint()!.Position, swimmer.Transform.Position) < 1e-3);
            Assert.Equal(rackLayer, swimmer.SceneObject.Layer);
            Assert.False(swimmer.isTweeningTowardsTile);
            Assert.Equal(f.Part.Placing.swimmerUniScale, swimmer.Transform.LocalScale.X, 4);
        }

        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void A_missing_layer_name_warns_and_keeps_the_layer()
    {
        using var f = Part();
        f.Part.Placing.tilesLayerName = "NoSuchLayer";
        var swimmer = f.Tap(Red);
        f.Run(1);
        // With an unknown name the switch halfway through the jump is skipped, so the swimmer
        // keeps its waiting layer 8, and the log tells why.
        Assert.Equal(8, swimmer.SceneObject.Layer);
        Assert.Contains(f.Runtime.Log.Lines, l => l.Level == TrioSplash.Engine.LogLevel.Warning && l.Text == "Layer NoSuchLayer not found!");
    }
}
