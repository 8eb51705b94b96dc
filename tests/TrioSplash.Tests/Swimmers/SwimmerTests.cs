/*
 * Follows a single swimmer through its states: on the track, selectable at the end point, flying
 * to a tile, hopping between tiles, matched, removed, or parked in a tube. Tests build a small
 * rack, drive the swimmer by a tap or by calling its methods directly, then run frames so tweens
 * and delayed calls can finish. Tile bookkeeping changes at the moment of the call while the
 * movement follows over later frames, so many tests assert once before running time and again
 * after it.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Tests.Fixtures;
using static TrioSplash.Game.Core.SwimmerColorType;

namespace TrioSplash.Tests.Swimmers;

public sealed class SwimmerTests
{
    /// <summary>
    /// The last entries of Swimmers are the ones on the track, so tests that ask for one track
    /// swimmer pick it with Swimmers[^1].
    /// </summary>
    private static RackFixture Part(int track = 0) =>
        new(new PartBuilder { TrackSwimmers = track }.WithColors((Red, 2), (Blue, 2)));

    [Fact]
    public void A_swimmer_is_made_selectable_only_once()
    {
        using var f = Part(track: 1);
        var swimmer = f.Part.Swimmers[^1];
        Assert.False(swimmer.isSelectable);

        var other = f.Host.Scene.CreateObject("Junction").AddComponent<BoxCollider>();
        other.SceneObject.Tag = "Junction";
        // The trigger callback is called by hand, so no physics step is needed. A collider that is
        // not the end point must leave the swimmer unselectable.
        swimmer.OnTriggerEnter(other);
        Assert.False(swimmer.isSelectable);

        swimmer.OnTriggerEnter(f.Part.EndPoint);
        Assert.True(swimmer.isSelectable);
        Assert.Equal("Selected", swimmer.SceneObject.Tag);
        // Becoming selectable takes the swimmer off the spline and out of physics: a follower or
        // force left on would keep moving it while it waits for a tap.
        Assert.False(swimmer._splineFollower!.Enabled);
        Assert.True(swimmer._rigidBody!.IsKinematic);
        Assert.False(swimmer._constantForce!.Enabled);
        Assert.Equal(3.5f, swimmer.GetComponent<BoxCollider>()!.Size.X);
        Assert.Same(swimmer.outlinedMat, swimmer.swimmerMesh!.Material);

        f.Part.Tap(swimmer);
        Assert.False(swimmer.isSelectable);
        // The tap used up the selection, and touching the end point again must not give it back.
        swimmer.OnTriggerEnter(f.Part.EndPoint);
        Assert.False(swimmer.isSelectable);
    }

    [Fact]
    public void A_tap_on_a_swimmer_on_the_track_shakes_the_camera_and_changes_nothing()
    {
        using var f = Part(track: 1);
        var swimmer = f.Part.Swimmers[^1];
        var clicked = 0;
        swimmer.OnSwimmerClicked.AddListener(() => clicked++);
        // The tap is answered by a camera tween only. The click event stays silent, no tile is
        // taken and the swimmer remains in the spawner's list.
        f.Part.Tap(swimmer);

        Assert.True(f.Runtime.Tweens.IsTweening(f.Part.Camera));
        Assert.Equal(0, clicked);
        Assert.True(swimmer._splineFollower!.Enabled);
        Assert.Null(swimmer.tileToHold);
        Assert.False(swimmer.isTweeningTowardsTile);
        Assert.Contains(swimmer, f.Part.Spawner.spawnnedSwimmers);
        Assert.Empty(f.Part.Placing.selectedSwimmers);
    }

    [Fact]
    public void Taps_while_play_is_off_are_ignored()
    {
        using var f = Part(track: 1);
        // With play on, the waiting swimmer would take a tile and the track swimmer would shake
        // the camera. Tapping one of each shows that both paths check the flag.
        GameManager.Instance.canPlayGame = false;
        var waiting = f.Part.Waiting(Red)!;
        f.Part.Tap(waiting);
        f.Part.Tap(f.Part.Swimmers[^1]);
        Assert.Null(waiting.tileToHold);
        Assert.False(f.Runtime.Tweens.IsTweening(f.Part.Camera));
        Assert.Empty(f.Part.Placing.selectedSwimmers);
    }

    [Fact]
    public void A_shuffle_from_slot_5_to_slot_2_hops_over_4_and_3_0_17_s_apart()
    {
        using var f = Part();
        var seated = f.Seat(Red, Red, Blue, Blue, Red, Red);
        var swimmer = seated[5];
        var start = f.Time;
        // Seating six swimmers may leave landing sounds behind, and only those of the shuffle
        // should be counted.
        f.Runtime.Audio.ClearHistory();
        swimmer.ResetSwimmerTile(f.Part.Tiles[2]);

        // The tile flags and prevIndex change inside the call, before the swimmer has moved.
        // prevIndex takes the index of the tile held until then.
        Assert.Equal(5, swimmer.prevIndex);
        Assert.False(f.Part.Tiles[5].containsSurfer);
        Assert.True(f.Part.Tiles[2].containsSurfer);
        Assert.True(swimmer.isResetting);

        f.Run(1);
        // One landing sound per tile reached: 4, 3 and 2. The first is compared after rounding to
        // one decimal, so 0.15 to 0.25 s passes. The later gaps may be off by 0.02 s, a little
        // more than one frame of 1/60 s, because a hop can only end on a frame.
        var landings = f.Runtime.Audio.History.Where(e => e.Name == "landOnTile").Select(e => e.Time - start).ToList();
        Assert.Equal(3, landings.Count);
        Assert.Equal(0.18, landings[0], 1);
        Assert.InRange(landings[1] - landings[0], 0.17 - 0.02, 0.17 + 0.02);
        Assert.InRange(landings[2] - landings[1], 0.17 - 0.02, 0.17 + 0.02);
        Assert.False(swimmer.isResetting);
        Assert.Same(f.Part.Tiles[2].Transform, swimmer.Transform.Parent);
        Assert.True(Vector3.Distance(f.Part.Tiles[2].ReturnSwimmerHoldingPoint()!.Position, swimmer.Transform.Position) < 1e-3);
        Assert.Equal(f.Part.Placing.swimmerUniScale, swimmer.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_reassignment_to_the_own_tile_while_resting_on_it_makes_no_hop()
    {
        using var f = Part();
        var swimmer = f.Seat(Red)[0];
        // Put the swimmer on the tile by hand, so that resting there does not depend on where
        // seating left it.
        swimmer.Transform.Position = f.Part.Tiles[0].Transform.Position;
        swimmer.ResetSwimmerTile(f.Part.Tiles[0]);
        Assert.Equal(0, swimmer.prevIndex);
        Assert.False(swimmer.isResetting);
        // Half a second outlasts a 0.17 s hop, so one that had started would have been heard
        // landing.
        f.Run(0.5);
        Assert.DoesNotContain("landOnTile", f.Runtime.Audio.SoundsPlayed());
    }

    [Fact]
    public void A_reassignment_during_the_flight_is_stored_and_hopped_after_the_landing()
    {
        using var f = Part();
        var swimmer = f.Tap(Red);
        swimmer.ResetSwimmerTile(f.Part.Tiles[2]);
        // The first call moves the held tile from 0 to 2, and the second finds 2 already held, so
        // prevIndex becomes 2 as well. The hop must still follow the landing, although the
        // previous and target index are now equal.
        swimmer.ResetSwimmerTile(f.Part.Tiles[2]);
        Assert.Same(f.Part.Tiles[2], swimmer.tileToHold);
        Assert.Equal(2, swimmer.prevIndex);
        Assert.False(f.Part.Tiles[0].containsSurfer);
        Assert.False(swimmer.isResetting);

        Assert.True(f.RunUntil(() => swimmer.isResetting, 1));
        Assert.False(swimmer.isTweeningTowardsTile);
        f.Run(1);
        Assert.True(Vector3.Distance(f.Part.Tiles[2].ReturnSwimmerHoldingPoint()!.Position, swimmer.Transform.Position) < 1e-3);
        Assert.Same(f.Part.Tiles[2].Transform, swimmer.Transform.Parent);
    }

    [Fact]
    public void A_matched_swimmer_ignores_reassignment_and_drifts_a_fixed_step_per_frame()
    {
        using var f = Part();
        var swimmer = f.Seat(Red)[0];
        // A matched swimmer keeps its tile whatever it is told.
        swimmer.isMatched = true;
        swimmer.ResetSwimmerTile(f.Part.Tiles[3]);
        Assert.Same(f.Part.Tiles[0], swimmer.tileToHold);

        var z = swimmer.Transform.LocalPosition.Z;
        f.RunFrames(10);
        // Ten frames move it 0.5 along negative Z, which is 0.05 per frame and not scaled by
        // elapsed time.
        Assert.Equal(z - 0.5f, swimmer.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void Removal_deactivates_now_and_destroys_0_2_s_later()
    {
        using var f = Part();
        var swimmer = f.Seat(Red)[0];
        swimmer.UnInitSwimmerProfile();
        Assert.False(swimmer.SceneObject.ActiveSelf);
        Assert.Null(swimmer.levelPartManager);
        Assert.Null(swimmer.tileToHold);
        // Eleven frames are 0.183 s, just short of the delay; two more make 0.217 s, just past it.
        f.RunFrames(11);
        Assert.True(SceneObject.Alive(swimmer.SceneObject));
        f.RunFrames(2);
        Assert.False(SceneObject.Alive(swimmer.SceneObject));
    }

    [Fact]
    public void Colouring_takes_both_materials_and_the_trail_colour_from_the_table()
    {
        using var f = Part();
        var swimmer = f.Part.Swimmers[0];
        // Purple is not among the fixture's colours, so the materials can't be left over from the
        // deal.
        swimmer.SetSwimmerColor(Purple);
        Assert.Equal(Purple, swimmer.GetSwimmerColor());
        Assert.Equal("PurpleMat", swimmer.GetSwimmerMaterial()!.Name);
        Assert.Equal("PurpleOutlinedMat", swimmer.outlinedMat!.Name);
        Assert.Same(swimmer.normalMat, swimmer.swimmerMesh!.Material);
        Assert.Equal(swimmer.outlinedMat.Color, swimmer.Trail!.StartColor);
        Assert.Equal(swimmer.outlinedMat.Color, swimmer.Trail.EndColor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parking_and_release_from_the_tube(bool crate)
    {
        using var f = Part();
        var swimmer = f.Part.Swimmers[0];
        // Start from a moving body with frozen height, so that each change made by parking shows
        // up.
        swimmer._rigidBody!.IsKinematic = false;
        swimmer._rigidBody.Constraints = RigidbodyConstraints.FreezePositionY;
        var holding = f.Host.Scene.CreateObject("Tube", new Vector3(4f, 0f, 9f)).Transform;
        var y = swimmer.Transform.Position.Y;

        swimmer.SwimmerAddedInRunTimeSpawnSystem(holding, crate);
        Assert.False(swimmer.SceneObject.ActiveSelf);
        // Parking takes X and Z from the tube but keeps the swimmer's own height.
        Assert.Equal(new Vector3(4f, y, 9f), swimmer.Transform.Position);
        // The two modes switch off different things: with crate the collider goes off and the body
        // stays dynamic, without it the collider stays on and the body turns kinematic.
        Assert.Equal(crate, !swimmer._collider!.Enabled);
        Assert.Equal(!crate, swimmer._rigidBody.IsKinematic);

        // Cleared so that the check after release can tell whether the release sets the
        // constraints: it does with crate and leaves them alone without.
        swimmer._rigidBody.Constraints = RigidbodyConstraints.None;
        swimmer.SwimmerRemovedFromRunTimeSpawnSystem(holding, crate);
        Assert.True(swimmer.SceneObject.ActiveSelf);
        f.Run(0.5);
        Assert.True(swimmer._collider.Enabled);
        if (crate)
        {
            Assert.Equal(RigidbodyConstraints.FreezePositionY, swimmer._rigidBody.Constraints);
        }
        else
        {
            Assert.True(swimmer._rigidBody.IsKinematic);
            Assert.False(swimmer._constantForce!.Enabled);
            Assert.Equal(RigidbodyConstraints.None, swimmer._rigidBody.Constraints);
        }
    }
}
