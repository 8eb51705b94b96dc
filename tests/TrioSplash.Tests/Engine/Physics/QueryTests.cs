/*
 * Runs rays, sphere overlaps and debug lines against a real physics world and compares the answers
 * with numbers worked out by hand from the geometry. Each test creates its own TestHost, builds a
 * few objects in its scene, and then queries the host's physics world. Expected distances rest on
 * the default collider sizes, a box one unit wide and a sphere of radius 0.5, so changing those
 * defaults breaks the numbers here. Some queries run straight after a change and others only after
 * a step, and that difference is part of what is checked.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Tests.Engine.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// A mask has one bit per layer number, so this matches objects whose Layer is 6. The tests set
    /// Layer as a plain number, so both must change together.
    /// </summary>
    private const int Swimmers = 1 << 6;
    private const int Track = 1 << 7;

    /// <summary>
    /// Only TriggerSkippedWhenAsked alters the scene or the call. The other names label rows whose
    /// mask and distance do the work.
    /// </summary>
    public enum Case
    {
        Hit,
        MissByMask,
        MissByDistance,
        FirstOfTwo,
        /// <summary>
        /// Same inputs as Hit: the swimmer's own sphere is on the mask, but the ray starts inside
        /// it and must not report it.
        /// </summary>
        OwnColliderByOrigin,
        /// <summary>
        /// The mask holds only the track layer, so the ray passes both the own sphere and the
        /// neighbour and meets the block at 6 - 0.5 = 5.5.
        /// </summary>
        OwnColliderByMask,
        TriggerSkippedWhenAsked,
    }

    /// <summary>A swimmer at z = 0 whose ray runs along +z, a neighbour at z = 3 and a track block at z = 6.</summary>
    [Theory]
    [InlineData(Case.Hit, Swimmers, 10f, "neighbour", 2.5f)]
    [InlineData(Case.MissByMask, 1 << 3, 10f, null, 0f)]
    [InlineData(Case.MissByDistance, Swimmers, 2.4f, null, 0f)]
    [InlineData(Case.FirstOfTwo, Swimmers | Track, 10f, "neighbour", 2.5f)]
    [InlineData(Case.OwnColliderByOrigin, Swimmers, 10f, "neighbour", 2.5f)]
    [InlineData(Case.OwnColliderByMask, Track, 10f, "block", 5.5f)]
    [InlineData(Case.TriggerSkippedWhenAsked, Swimmers | Track, 10f, "block", 5.5f)]
    public void Ray_cast_mask_table(Case c, int mask, float distance, string? expected, float expectedDistance)
    {
        using var t = new TestHost();
        var self = t.Scene.CreateObject("self", Vector3.Zero);
        self.Layer = 6;
        self.AddComponent<SphereCollider>();
        var neighbour = t.Scene.CreateObject("neighbour", new Vector3(0, 0, 3));
        neighbour.Layer = 6;
        var neighbourBox = neighbour.AddComponent<BoxCollider>();
        neighbourBox.IsTrigger = c == Case.TriggerSkippedWhenAsked;
        var block = t.Scene.CreateObject("block", new Vector3(0, 0, 6));
        block.Layer = 7;
        block.AddComponent<BoxCollider>();

        // The direction has length 2 on purpose: distances must still come out in world units. The
        // neighbour's near face is at 3 - 0.5 = 2.5, so a limit of 2.4 misses, though it would hit
        // if the limit were scaled by the direction.
        var found = t.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 2f, out var hit, distance, mask,
            hitTriggers: c != Case.TriggerSkippedWhenAsked);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.SceneObject.Name);
            Assert.Equal(expectedDistance, hit.Distance, 3);
            Assert.Equal(new Vector3(0, 0, expectedDistance), hit.Point);
            // The normal points back against the ray, out of the face that was hit.
            Assert.Equal(-1f, hit.Normal.Z, 3);
        }
    }

    [Fact]
    public void Rays_see_bodies_where_the_last_step_put_them_and_ignore_disabled_ones()
    {
        using var t = new TestHost();
        var target = t.Scene.CreateObject("target", new Vector3(0, 0, 5));
        // Kinematic, so that gravity does not move the target during the run below.
        target.AddComponent<Rigidbody>().IsKinematic = true;
        var collider = target.AddComponent<CapsuleCollider>();
        collider.Direction = 0; // lying along x
        collider.Height = 4f;
        collider.Radius = 0.5f;
        // The capsule spans x = -2 to 2. Its round end is centred at 1.5, so a ray at 1.8 is 0.3
        // off that centre and within the radius of 0.5.
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(1.8f, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("target", hit.SceneObject.Name);
        // A capsule left standing along y would be hit here; one lying along x reaches only 0.5
        // upwards.
        Assert.False(t.Runtime.Physics.Raycast(new Vector3(0, 1.8f, 0), Vector3.UnitZ, out _));

        target.Transform.Position = new Vector3(10, 0, 5);
        t.Run(0.05);
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out _));
        // No step follows: disabling must hide the collider from the very next ray.
        collider.Enabled = false;
        Assert.False(t.Runtime.Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Sphere_overlap_finds_touching_colliders_on_the_mask_oldest_first()
    {
        using var t = new TestHost();
        SceneObject Make(string name, Vector3 at, int layer, bool trigger = false)
        {
            var o = t.Scene.CreateObject(name, at);
            o.Layer = layer;
            o.AddComponent<SphereCollider>().IsTrigger = trigger;
            return o;
        }

        // The query radius of 0.1 plus the sphere's 0.5 gives a reach of 0.6, so a centre 0.55
        // away touches.
        Make("a", new Vector3(0.55f, 0, 0), 6);
        Make("far", new Vector3(0.65f, 0, 0.65f), 6); // box corner region: outside the sphere
        Make("b", new Vector3(0, -0.55f, 0), 6, trigger: true);
        Make("other layer", new Vector3(0, 0.5f, 0), 7);
        var physics = t.Runtime.Physics;

        Assert.Equal(["a", "b"], physics.OverlapSphere(Vector3.Zero, 0.1f, Swimmers).Select(c => c.Name));
        Assert.Equal(["a"], physics.OverlapSphere(Vector3.Zero, 0.1f, Swimmers, hitTriggers: false).Select(c => c.Name));
        // Without a mask every layer is searched, and the results follow the order in which the
        // colliders were made, not their distance.
        Assert.Equal(["a", "b", "other layer"], physics.OverlapSphere(Vector3.Zero, 0.1f).Select(c => c.Name));
        Assert.Empty(physics.OverlapSphere(new Vector3(0, 0, -5), 1f));
    }

    [Fact]
    public void Debug_lines_last_for_their_duration()
    {
        using var t = new TestHost();
        var physics = t.Runtime.Physics;
        physics.DrawRay(Vector3.Zero, Vector3.UnitZ, TrioSplash.Engine.Looks.Color.White);
        Assert.Empty(physics.DebugLines); // off unless asked for
        physics.DebugLinesEnabled = true;
        // Given no duration, this line is gone after the next step, while the one below outlives
        // it by its 0.1 seconds.
        physics.DrawRay(Vector3.Zero, Vector3.UnitZ, TrioSplash.Engine.Looks.Color.White);
        physics.DrawLine(Vector3.Zero, Vector3.UnitX, TrioSplash.Engine.Looks.Color.Black, 0.1f);
        Assert.Equal(2, physics.DebugLines.Count);
        Assert.Equal(Vector3.UnitZ, physics.DebugLines[0].To);
        t.Step();
        Assert.Single(physics.DebugLines);
        t.Run(0.15);
        Assert.Empty(physics.DebugLines);
    }

    /// <summary>
    /// A collider under a parent whose scale changes from step to step (a pulsing rack tile): rays see
    /// the shape at its current size and centre, step after step, growing and shrinking.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("sphere")]
    public void Shapes_follow_the_scale_of_their_parent(string kind)
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("tile", Vector3.Zero);
        var obj = parent.CreateChild("swimmer", Vector3.Zero);
        Collider collider = kind switch
        {
            "box" => obj.AddComponent<BoxCollider>(),
            "capsule" => obj.AddComponent<CapsuleCollider>(),
            _ => obj.AddComponent<SphereCollider>(),
        };
        collider.Center = new Vector3(0, 0, 1); // the near face is at z = 0.5 before scaling
        // The sizes go up and down, so a shape that could only grow, or that kept an earlier
        // scale, would fail.
        foreach (var scale in new[] { 2f, 3f, 1f, 2.5f })
        {
            // The parent stands at the origin, so its scale moves the collider's centre as well as
            // its surface. At scale 3 the centre is at z = 3 and the radius is 1.5, so the near
            // face is at 1.5 and the ray from z = -10 travels 11.5.
            parent.Transform.LocalScale = new Vector3(scale);
            t.Run(0.02); // at least one physics step
            Assert.True(t.Runtime.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit, 20f));
            Assert.Equal(10f + 0.5f * scale, hit.Distance, 3);
        }
    }

    /// <summary>
    /// Names the one property altered while the collider is out of the world. The ray starts at y =
    /// 5, so the expected distance is 5 minus the new top: a box of height 2 has its top at 1 and
    /// gives 4, and a centre raised by 1 puts the top at 1.5 and gives 3.5.
    /// </summary>
    public enum Changed
    {
        Nothing,
        Size,
        Center,
        ParentScale,
        CapsuleAxis,
    }

    /// <summary>
    /// A collider that leaves the world and comes back takes its old shape again: the shape must be the size and
    /// place the collider has when it comes back, and the collider counts as the newest (it is a new record).
    /// A ray from above measures the top of the shape.
    /// </summary>
    [Theory]
    [InlineData(Changed.Nothing, 4.5f)]
    [InlineData(Changed.Size, 4f)]
    [InlineData(Changed.Center, 3.5f)]
    [InlineData(Changed.ParentScale, 4f)]
    [InlineData(Changed.CapsuleAxis, 4.75f)]
    public void A_collider_back_in_the_world_has_the_shape_it_has_now_and_counts_as_newest(Changed change, float distanceDown)
    {
        using var t = new TestHost();
        var physics = t.Runtime.Physics;
        var parent = t.Scene.CreateObject("parent", Vector3.Zero);
        var obj = t.Scene.CreateObject("obj", Vector3.Zero);
        obj.Transform.SetParent(parent.Transform);
        var older = t.Scene.CreateObject("older", new Vector3(0.2f, 0, 0));
        // Spans x = 0.1 to 0.3, so the rays down x = 0 miss it while the overlap at the end
        // touches it.
        older.AddComponent<SphereCollider>().Radius = 0.1f;
        Collider collider;
        if (change == Changed.CapsuleAxis)
        {
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.25f;
            capsule.Height = 1f; // 0.5 above the centre along Y, 0.25 across
            collider = capsule;
        }
        else
        {
            collider = obj.AddComponent<BoxCollider>(); // 0.5 above the centre
        }

        t.Step();
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var before));
        Assert.Equal(4.5f, before.Distance, 3);
        obj.SetActive(false);
        // Steps with the object inactive, so that the change below falls while the collider is
        // away.
        t.Step();
        switch (change)
        {
            case Changed.Size:
                ((BoxCollider)collider).Size = new Vector3(1, 2, 1);
                break;
            case Changed.Center:
                collider.Center = new Vector3(0, 1, 0);
                break;
            case Changed.ParentScale:
                parent.Transform.LocalScale = new Vector3(2, 2, 2);
                break;
            case Changed.CapsuleAxis:
                ((CapsuleCollider)collider).Direction = 0; // now lies along X: 0.25 above the centre
                break;
        }

        obj.SetActive(true);
        t.Step();
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var after));
        Assert.Same(collider, after.Collider);
        Assert.Equal(distanceDown, after.Distance, 3);
        var found = new List<Collider>();
        physics.OverlapSphere(new Vector3(0.15f, 0, 0), 0.6f, found);
        Assert.Equal(new[] { "older", "obj" }, found.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Copies_of_a_collider_that_left_the_world_get_shapes_of_their_own()
    {
        using var t = new TestHost();
        var physics = t.Runtime.Physics;
        var source = t.Scene.CreateObject("source", new Vector3(0, 0, 0));
        source.AddComponent<BoxCollider>();
        // The source must have been in the world once before it is copied, as the test is about
        // copies of a collider that already had a shape there.
        t.Step();
        source.SetActive(false);
        var a = t.Scene.Instantiate(source, new Vector3(3, 0, 0), Quaternion.Identity);
        var b = t.Scene.Instantiate(source, new Vector3(6, 0, 0), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        source.SetActive(true);
        t.Step();
        // The boxes are one wide and three apart, so each ray can meet only its own box, with its
        // top at 0.5.
        foreach (var x in new[] { 0f, 3f, 6f })
        {
            Assert.True(physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out var hit));
            Assert.Equal(4.5f, hit.Distance, 3);
        }

        // One entry for each active object: the source's earlier stay must not leave an extra one
        // behind.
        Assert.Equal(3, physics.ColliderCount);
    }
}
