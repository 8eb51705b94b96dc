/*
 * Puts the rack into states that ordinary play seldom reaches, such as lists that shrink during a
 * walk, stale indices and odd tile counts, and checks that it recovers. Most tests seat swimmers
 * through RackFixture, disturb the part by hand, run simulated time and then read flags, positions
 * and the log. f.Faults must stay zero where it is checked, while a reported error line is often
 * the expected result.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Rack;
using TrioSplash.Tests.Fixtures;
using static TrioSplash.Game.Core.SwimmerColorType;

namespace TrioSplash.Tests.Rack;

public sealed class RackFaultTests
{
    /// <summary>
    /// A count of 1 per colour is enough to seat three swimmers of it, as the triple test below
    /// does with blue.
    /// </summary>
    private static RackFixture Part() => new(RackFixture.Colors((Red, 1), (Blue, 1), (Green, 1), (Orange, 1), (Yellow, 1)));

    [Fact]
    public void A_rack_that_emptied_a_slot_and_filled_again_is_judged_from_its_new_fill()
    {
        using var f = Part();
        // Seven swimmers fill the rack with no colour present three times, so no match can empty a
        // slot and disturb the timing.
        var seated = f.Seat(Red, Red, Blue, Blue, Green, Green, Orange);
        f.Run(0.6); // the first check has seen the full rack
        f.Part.Placing.RemoveFromTheSelectedList(seated[6]);
        f.Run(0.3);
        f.Seat(Yellow); // full again at 0.9 s

        f.Run(0.9); // 1.8 s: the chain of the first fill would have lost the part here
        // The loss comes 1.75 s after a fill. Counted from the first fill that is before 1.8 s,
        // counted from the second at 0.9 s it is about 2.65 s, so this moment tells the two apart.
        Assert.False(f.Part.Part.isLevelFailed);
        f.Run(0.9); // 2.7 s: 1.75 s after the second fill
        Assert.True(f.Part.Part.isLevelFailed);
    }

    [Fact]
    public void A_walk_that_runs_past_a_shrunken_list_still_lowers_the_reassignment_flag()
    {
        using var f = Part();
        var seated = f.Seat(Red, Blue, Green, Orange, Yellow);
        f.Part.Placing.ShuffleSwimmersAfterAdding(0f);
        // Four frames bring the walk partway through the five swimmers, with its flag still
        // raised.
        f.RunFrames(4);
        Assert.True(f.Part.Matching.isResettingTiles);

        // Two swimmers leave while the walk is at index 3 of 5: it never meets the last index.
        f.Part.Placing.RemoveFromTheSelectedList(seated[3]);
        f.Part.Placing.RemoveFromTheSelectedList(seated[4]);
        f.Run(0.3);
        Assert.False(f.Part.Matching.isResettingTiles);

        // Match checks are no longer held back.
        f.Part.Matching.CheckMatchOfSwimmers();
        // A check that is held back schedules itself again. No pending call therefore means this
        // one ran to its end, and Red, Blue, Green offer no triple.
        Assert.False(f.Part.Matching.IsInvoking(nameof(SwimmerMatchingSystem.CheckMatchOfSwimmers)));
    }

    [Fact]
    public void A_triple_that_waits_for_such_a_walk_is_still_cleared()
    {
        using var f = new RackFixture(RackFixture.Colors((Red, 1), (Blue, 1), (Orange, 1)));
        var seated = f.Seat(Orange, Red, Blue, Blue, Blue);
        f.Part.Placing.ShuffleSwimmersAfterAdding(0f);
        f.RunFrames(4);
        // Removing Orange and Red leaves three blues, which makes the list shorter than the index
        // the walk has reached.
        f.Part.Placing.RemoveFromTheSelectedList(seated[0]);
        f.Part.Placing.RemoveFromTheSelectedList(seated[1]);

        // A landing asks for a match while the walk is still under way; no later walk comes.
        f.Part.Matching.CheckMatchOfSwimmers();
        Assert.False(seated[2].isMatched);
        // One second leaves room for the walk to end and for the postponed check to run again.
        f.Run(1);
        Assert.True(seated[2].isMatched && seated[3].isMatched && seated[4].isMatched);
    }

    [Fact]
    public void A_stale_tile_index_hops_straight_to_the_new_tile()
    {
        using var f = Part();
        var swimmer = f.Seat(Red)[0];
        // The rack has seven tiles, indices 0 to 6, so 9 points to no tile. The swimmer copies it
        // into prevIndex when it is sent on, and a path built tile by tile from there would leave
        // the list.
        f.Part.Tiles[0].tileIndex = 9;
        swimmer.ResetSwimmerTile(f.Part.Tiles[1]);
        Assert.Equal(9, swimmer.prevIndex);
        f.Run(0.5);
        Assert.Equal(0, f.Faults);
        Assert.True(Vector3.Distance(f.Part.Tiles[1].ReturnSwimmerHoldingPoint()!.Position, swimmer.Transform.Position) < 1e-3);

        // Now the destination carries the bad index. The swimmer must still land on the holding
        // point of the tile object it was given.
        f.Part.Tiles[2].tileIndex = 12;
        swimmer.ResetSwimmerTile(f.Part.Tiles[2]);
        f.Run(0.5);
        Assert.Equal(0, f.Faults);
        Assert.True(Vector3.Distance(f.Part.Tiles[2].ReturnSwimmerHoldingPoint()!.Position, swimmer.Transform.Position) < 1e-3);
    }

    [Fact]
    public void A_stale_stored_colour_index_deals_what_it_can_and_reports_the_rest()
    {
        using var f = Part();
        var spawner = f.Part.Spawner;
        // Only five colours exist, so 12 lies outside the list. The spawner must name the field in
        // an error line instead of throwing.
        spawner.currentColorIndex = 12;
        spawner.SpawnSwimmerAtStart();
        Assert.Equal(0, f.Faults);
        Assert.Contains(f.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("currentColorIndex", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first number is requested, the second expected: 9 is cut to 7, while 7, 5 and 0 pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(9, 7)]
    [InlineData(7, 7)]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    public void The_rack_layout_shows_at_most_its_tiles_in_a_row(int tilesToShow, int shown)
    {
        using var f = Part();
        var rack = f.Part.Rack;
        rack.tilesToShow = tilesToShow;
        rack.startingXPos = -3f;
        rack.xPosToAdd = 1.5f;
        rack.yDefaultPos = 0.25f;
        rack.SetupSurfers();

        Assert.Equal(shown, rack.tilesToShow);
        Assert.Equal(shown, rack.ReturnUsedTileTransforms().Count);
        for (var i = 0; i < rack.allTilesProfiles.Count; i++)
        {
            var tile = rack.allTilesProfiles[i];
            Assert.Equal(i < shown, tile.SceneObject.ActiveSelf);
            if (i < shown)
            {
                // With these settings tile 2 sits at -3 + 1.5 * 2 = 0. This is the tile's local
                // position; the x values in tilesXPos are compared with its parent holder.
                Assert.Equal(new Vector3(-3f + 1.5f * i, 0.25f, 0f), tile.Transform.LocalPosition);
                Assert.Equal(rack.tilesXPos[i], tile.Transform.Parent!.Position.X, 4);
            }
        }

        // Each placed tile writes one such line at error level, so the count doubles as a check
        // that hidden tiles are not placed.
        Assert.Equal(shown, f.Runtime.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("setting...TileHolder_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rack_with_more_than_seven_tiles_to_show_is_clamped_to_seven()
    {
        using var f = Part();
        var rack = f.Part.Rack;
        var holder = rack.SceneObject.CreateChild("TileHolder_7");
        var extra = holder.CreateChild("Tile_7").AddComponent<TileProfile>();
        // With eight tiles really present, the length of the list cannot cause the limit; seven
        // must hold as a cap of its own.
        rack.allTilesProfiles.Add(extra);
        rack.tilesToShow = 8;
        rack.SetupSurfers();
        Assert.Equal(7, rack.ReturnUsedTileTransforms().Count);
        Assert.Equal(0, f.Faults);
    }

    [Fact]
    public void A_rack_with_fewer_than_seven_tiles_is_placed_without_failing()
    {
        using var host = new TestHost();
        var rack = host.Scene.CreateObject("Rack").AddComponent<TilePositionHandler>();
        var holder = rack.SceneObject.CreateChild("Holder", new Vector3(0f, -4f, 2f));
        rack.allTilesProfiles.Add(holder.CreateChild("Tile").AddComponent<TileProfile>());
        host.Step();
        // Only x changes, to -10; the holder keeps the y of -4 and z of 2 it was created with.
        Assert.Equal(new Vector3(-10f, -4f, 2f), holder.Transform.Position);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("allTilesProfiles", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.StartsWith("Unhandled error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tile_pulse_ends_at_one_only_on_an_unmarked_tile(bool marked)
    {
        using var f = Part();
        var tile = f.Part.Tiles[4];
        // A scale of 2 differs from one, which makes it visible whether the pulse ends at the
        // tile's own scale or at one.
        tile.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        tile.originalScale = new Vector3(2f, 2f, 2f);
        tile.SetContainingStatus(marked);
        tile.TweenThisTile();
        f.Run(0.15);
        // After 0.15 s the tween is in its second pass; the remaining 0.25 s lets it finish before
        // the scale is read.
        Assert.Equal(1, tile.tweenAnimation!.RestartCount);
        f.Run(0.25);
        Assert.Equal(marked ? new Vector3(2f, 2f, 2f) : Vector3.One, tile.Transform.LocalScale);
    }
}
