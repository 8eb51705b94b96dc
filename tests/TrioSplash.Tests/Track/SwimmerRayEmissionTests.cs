/*
 * Tests the swimmer sensing that looks ahead with a ray and holds the body still while a neighbour
 * is latched. Each test builds a sensor at the origin, places or moves blocks in its ray and runs
 * a few physics steps. A latch needs the ray to turn from clear to blocked, so most tests first
 * run 0.2 s with nothing ahead. The result is read from the latched neighbour, the free flag, the
 * kinematic body and the constant force.
 */
using System.Numerics;
using TrioSplash.Engine;
using static TrioSplash.Tests.Track.TrackFixture;

namespace TrioSplash.Tests.Track;

public sealed class SwimmerRayEmissionTests
{
    /// <summary>A swimmer at the origin whose rays point along -z (towards smaller z), 3 units long from z = -0.6.</summary>
    private static SwimmerParts Sensor(TestHost t, bool facingMinusZ = true)
    {
        var s = Swimmer(t.Scene, "Sensor", null, 0, sensing: Sensing.RayEmission);
        // A zero force keeps the sensor in place even while its push is enabled, so distances to
        // the blocks stay as written.
        s.Swimmer._constantForce!.Force = Vector3.Zero;
        if (facingMinusZ)
        {
            // Half a turn about the y axis points the rays to -z; without it they look towards
            // greater z.
            s.Object.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }

        return s;
    }

    private static SceneObject Ahead(TestHost t, string name, float z, int layer = SwimmerLayer) =>
        Block(t.Scene, name, new Vector3(0, 1, z), layer, new Vector3(1.2f, 1, 0.5f));

    [Fact]
    public void Sensing_starts_a_tenth_of_a_second_after_creation()
    {
        using var t = new TestHost();
        var s = Sensor(t);
        // 0.08 s falls short of the 0.1 s delay, and the further 0.05 s brings the total to 0.13
        // s, past it.
        t.Run(0.08);
        Assert.False(s.Emission!.castRayForDetection);
        t.Run(0.05);
        Assert.True(s.Emission.castRayForDetection);
    }

    [Fact]
    public void A_ray_that_turns_blocked_latches_the_neighbour_and_lets_go_when_clear()
    {
        using var t = new TestHost();
        var s = Sensor(t);
        t.Run(0.2);
        Assert.True(s.Emission!.freeToMove);
        Assert.False(s.Body.IsKinematic);
        Assert.True(s.Swimmer._constantForce!.Enabled);

        var neighbour = Ahead(t, "Neighbour", -2f);
        t.Run(0.05);
        Assert.Same(neighbour.Transform, s.Emission.FrontNeighbor);
        Assert.False(s.Emission.freeToMove);
        Assert.True(s.Body.IsKinematic);
        Assert.False(s.Swimmer._constantForce.Enabled);

        // At z = 40 the block is far outside the ray, so the next steps see it clear and release
        // the latch.
        neighbour.Transform.Position = new Vector3(0, 1, 40);
        t.Run(0.05);
        Assert.Null(s.Emission.FrontNeighbor);
        Assert.True(s.Emission.freeToMove);
        Assert.False(s.Body.IsKinematic);
    }

    [Fact]
    public void A_ray_already_blocked_when_sensing_starts_latches_nothing_until_it_has_been_clear()
    {
        using var t = new TestHost();
        var s = Sensor(t);
        var neighbour = Ahead(t, "Neighbour", -2f);
        // Sensing begins at 0.1 s with the block already there, so no change from clear to blocked
        // is ever seen in these 0.3 s.
        t.Run(0.3);
        Assert.Null(s.Emission!.FrontNeighbor);
        Assert.True(s.Emission.freeToMove);

        neighbour.Transform.Position = new Vector3(0, 1, 40);
        // This short clear spell is what arms the latch; moving the block away and back without a
        // step between would change nothing.
        t.Run(0.05);
        neighbour.Transform.Position = new Vector3(0, 1, -2);
        t.Run(0.05);
        Assert.Same(neighbour.Transform, s.Emission.FrontNeighbor);
    }

    [Fact]
    public void A_blocker_seen_only_on_the_second_mask_latches_as_well()
    {
        using var t = new TestHost();
        var s = Sensor(t);
        t.Run(0.2);
        var wall = Ahead(t, "Wall", -3f, BlockerLayer);
        t.Run(0.05);
        Assert.Same(wall.Transform, s.Emission!.FrontNeighbor);
        Assert.True(s.Body.IsKinematic);
    }

    [Theory]
    [InlineData(false, "Other")] // the object hit lies at a greater z
    [InlineData(true, "Sensor")] // the object hit carries the swimmer's own name
    public void A_blockage_that_does_not_count_latches_nothing_and_masks_a_later_one(bool facingMinusZ, string name)
    {
        using var t = new TestHost();
        var s = Sensor(t, facingMinusZ);
        t.Run(0.2);
        // The turned sensor gets its block at -2, the unturned one at 2.5, so in both cases the
        // ray really hits something.
        var z = facingMinusZ ? -2f : 2.5f;
        Ahead(t, name, z);
        t.Run(0.05);
        Assert.Null(s.Emission!.FrontNeighbor);
        Assert.True(s.Emission.freeToMove);

        // While the ray stays blocked, a second object in it latches nothing either.
        Ahead(t, "Later", facingMinusZ ? -1.5f : 1.5f);
        t.Run(0.05);
        Assert.Null(s.Emission.FrontNeighbor);
        Assert.True(s.Emission.freeToMove);
    }

    [Fact]
    public void A_latched_neighbour_stays_latched_while_another_object_keeps_the_ray_blocked()
    {
        using var t = new TestHost();
        var s = Sensor(t);
        t.Run(0.2);
        var first = Ahead(t, "First", -2f);
        t.Run(0.05);
        Ahead(t, "Second", -3f);
        // Both changes fall between two steps, so the ray goes from one object to the other
        // without being seen clear and the old latch stays, though its object is now 20 units
        // aside.
        first.Transform.Position = new Vector3(20, 1, -2);
        t.Run(0.1);
        Assert.Same(first.Transform, s.Emission!.FrontNeighbor);
        Assert.True(s.Body.IsKinematic);
    }

    [Fact]
    public void A_latched_neighbour_that_is_destroyed_no_longer_blocks()
    {
        using var t = new TestHost();
        var s = Sensor(t);
        t.Run(0.2);
        var first = Ahead(t, "First", -2f);
        t.Run(0.05);
        Ahead(t, "Second", -3f); // keeps the ray blocked, so the latch is not released by a clear step
        first.Destroy();
        t.Run(0.1);
        Assert.True(s.Emission!.freeToMove);
        Assert.False(s.Body.IsKinematic);
    }

    [Fact]
    public void A_selectable_swimmer_is_held_still_in_every_physics_step()
    {
        using var t = new TestHost();
        var s = Sensor(t);
        t.Run(0.2);
        s.Swimmer.isSelectable = true;
        t.Run(0.05);
        Assert.False(s.Emission!.castRayForDetection);
        Assert.True(s.Body.IsKinematic);
        // Even after this call the following steps leave the body kinematic and the push off,
        // because the swimmer is still selectable.
        s.Swimmer.SwimmerIsreadyToMove();
        t.Run(0.05);
        Assert.True(s.Body.IsKinematic);
        Assert.False(s.Swimmer._constantForce!.Enabled);
    }
}
