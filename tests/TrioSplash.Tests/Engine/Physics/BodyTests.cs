/*
 * Puts rigid bodies, colliders and constant forces into a test game, advances it, and compares
 * transforms, velocities and ray hits with values worked out by hand. Run takes seconds and Step
 * advances one frame; physics itself moves in fixed steps of 0.02 s, so results are read only
 * after time has passed. Many expected numbers rest on gravity of about 9.81 along -y and on a box
 * collider that is one unit wide unless Size is set. Several tests also read the physics world's
 * own counters, to check that tables, list room and kept bodies are right in play and after a
 * scene reload.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Tests.Engine.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Any set of flags that contains FreezePositionY must hold the body, whatever else is frozen;
    /// freezing just x and z must leave the fall untouched.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.None, true)]
    [InlineData(RigidbodyConstraints.FreezePositionY, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, false)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, true)]
    public void Gravity_moves_a_dynamic_body_unless_its_vertical_position_is_frozen(RigidbodyConstraints constraints, bool falls)
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("crate", new Vector3(0, 10, 0));
        obj.AddComponent<BoxCollider>();
        var rb = obj.AddComponent<Rigidbody>();
        rb.Constraints = constraints;
        t.Run(1.0);
        if (falls)
        {
            // 50 steps of 0.02 s; the engine's gravity lags one step behind a fresh body.
            Assert.InRange(rb.Velocity.Y, -9.82f, -9.6f);
            // The distance fallen is 9.81 × 0.02² × (1 + 2 + … + n): about 5.0 for n = 50 steps
            // and 4.8 for n = 49, so the range admits the lag of one step.
            Assert.InRange(obj.Transform.Position.Y, 10f - 5.1f, 10f - 4.6f);
        }
        else
        {
            Assert.Equal(10f, obj.Transform.Position.Y, 4);
            Assert.Equal(0f, rb.Velocity.Y);
        }
    }

    [Fact]
    public void Clearing_constraint_4_frees_vertical_motion()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("swimmer", new Vector3(0, 2, 0));
        var rb = obj.AddComponent<Rigidbody>();
        rb.Constraints = (RigidbodyConstraints)4 | RigidbodyConstraints.FreezeRotation;
        t.Run(0.5);
        Assert.Equal(2f, obj.Transform.Position.Y, 4);
        // Clears this one bit and leaves FreezeRotation set, while the body is already live, so
        // the change has to reach the running simulation. Half a second of free fall is about 1.2
        // units, which takes y from 2 to roughly 0.8.
        rb.Constraints &= ~(RigidbodyConstraints)4;
        t.Run(0.5);
        Assert.True(obj.Transform.Position.Y < 1.5f);
    }

    [Fact]
    public void Constant_force_accelerates_while_enabled_and_relative_force_follows_the_body()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("swimmer", Vector3.Zero);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // forward is +x
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 2f;
        var push = obj.AddComponent<ConstantForce>();
        push.RelativeForce = new Vector3(0, 0, 4); // 4 N forward: 2 m/s² along +x
        push.Force = new Vector3(0, 0, 2); // 2 N along world z: 1 m/s²
        t.Run(1.0); // 50 steps
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        // With gravity off and the push disabled nothing acts on the body, so it must keep its 2
        // m/s; a lower value would mean damping, a higher one that the push still works.
        push.Enabled = false;
        t.Run(0.5);
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.True(obj.Transform.Position.X > 1f);
    }

    /// <summary>
    /// Each expected value is the speed after one step of 0.02 s for a unit vector and mass 2.
    /// Force gives 1 / 2 × 0.02 = 0.01, Acceleration ignores the mass and gives 0.02, Impulse
    /// ignores the time and gives 1 / 2 = 0.5, and VelocityChange ignores both and gives 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.01f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float expected)
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("b", Vector3.Zero);
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 2f;
        rb.AddForce(Vector3.UnitX, mode);
        t.Run(0.02);
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_push_dynamic_ones()
    {
        using var t = new TestHost();
        var ball = t.Scene.CreateObject("ball", new Vector3(1.5f, 0, 0));
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.UseGravity = false;
        ball.AddComponent<SphereCollider>();
        var pusher = t.Scene.CreateObject("pusher", Vector3.Zero);
        pusher.AddComponent<Rigidbody>().IsKinematic = true;
        pusher.AddComponent<BoxCollider>();
        // The pusher is moved through its transform, 0.05 per frame, and ends at 2.95. That is
        // beyond the ball's start at 1.5, so the ball can be in front at the end only if it was
        // pushed.
        for (var i = 0; i < 60; i++)
        {
            pusher.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            t.Step();
        }

        Assert.Equal(59 * 0.05f, pusher.Transform.Position.X, 4);
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"ball at {ball.Transform.Position.X}");
    }

    [Fact]
    public void Switching_kinematic_and_setting_position_and_velocity()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("b", new Vector3(0, 5, 0));
        var rb = obj.AddComponent<Rigidbody>();
        // Gravity is still on here, so staying at y = 5 shows that a kinematic body ignores it.
        rb.IsKinematic = true;
        t.Run(0.5);
        Assert.Equal(5f, obj.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        t.Run(1.0);
        Assert.InRange(obj.Transform.Position.X, 0.95f, 1.05f);
        rb.Position = new Vector3(0, 0, 0);
        // The velocity has to be cleared as well: at 1 unit per second the body would drift 0.1 in
        // the next run and miss the exact comparison.
        rb.Velocity = Vector3.Zero;
        t.Run(0.1);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }

    [Fact]
    public void Scene_reload_and_dispose_free_the_world()
    {
        var t = new TestHost();
        // The scene is given as a builder so that ReloadScene can run it again. A count of 1 after
        // the reload means the old collider was removed and the new one added; 2 would mean the
        // old one leaked.
        t.Runtime.LoadScene(s =>
        {
            var o = s.CreateObject("o", Vector3.Zero);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
        });
        t.Run(0.1);
        Assert.Equal(1, t.Runtime.Physics.ColliderCount);
        t.Runtime.ReloadScene();
        t.Step();
        Assert.Equal(1, t.Runtime.Physics.ColliderCount);
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // Disposed by hand, without using, because a ray cast afterwards must report no hit
        // instead of failing.
        t.Dispose();
        Assert.False(t.Runtime.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_collider_added_before_its_rigid_body_moves_with_the_body()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("crate", new Vector3(0, 10, 0));
        // The order is the point of the test: the collider exists before there is a body to carry
        // it and has to be moved over to the body when that is added.
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<Rigidbody>();
        t.Run(0.5);
        var y = obj.Transform.Position.Y;
        Assert.True(y < 9f);
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        // The top of the box is half a unit above its centre. With y near 8.8 the ray travels
        // about 10.7; a collider left behind at y = 10 would be hit at 9.5.
        Assert.Equal(20f - (y + 0.5f), hit.Distance, 2);
    }

    [Fact]
    public void Copies_of_a_live_template_get_bodies_colliders_and_pushes_of_their_own()
    {
        using var t = new TestHost();
        var template = t.Scene.CreateObject("swimmer", Vector3.Zero);
        var rb = template.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        template.AddComponent<CapsuleCollider>();
        template.AddComponent<ConstantForce>().Force = new Vector3(1, 0, 0);
        // Copied while the template is live, so the copy must not share its body, shape or push.
        // They stand 10 apart along z and do not touch.
        var copy = t.Scene.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        t.Run(1.0);
        Assert.Equal(2, t.Runtime.Physics.ColliderCount);
        Assert.Equal(1f, copy.GetComponent<Rigidbody>()!.Velocity.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
        copy.GetComponent<CapsuleCollider>()!.Radius = 2f; // resizes the copy's own shape only
        // This ray runs 1.5 beside the copy's axis, so it hits only because the radius is now 2.
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(copy.Transform.Position.X + 1.5f, 0, 5), Vector3.UnitZ, out var hit));
        Assert.Same(copy, hit.SceneObject);
        // The same offset beside the template must miss, since its radius was not changed. The
        // range of 8 ends the ray at z = 3, before the enlarged copy, whose surface begins at z =
        // 8.
        Assert.False(t.Runtime.Physics.Raycast(new Vector3(template.Transform.Position.X + 1.5f, 0, -5), Vector3.UnitZ, out _, 8f));
        template.Destroy();
        t.Run(0.5);
        Assert.Equal(1, t.Runtime.Physics.ColliderCount);
        // Half a second more of the same push adds 0.5 to the speed of 1, so the copy's force
        // outlives the template.
        Assert.Equal(1.5f, copy.GetComponent<Rigidbody>()!.Velocity.X, 3);
    }

    [Fact]
    public void A_dynamic_crate_lands_on_a_static_floor_and_a_spinning_one_turns_its_transform()
    {
        using var t = new TestHost();
        var floor = t.Scene.CreateObject("floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var crate = t.Scene.CreateObject("crate", new Vector3(0, 3, 0));
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var spinner = t.Scene.CreateObject("spinner", new Vector3(5, 5, 0));
        var spin = spinner.AddComponent<Rigidbody>();
        spin.UseGravity = false;
        spin.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0); // a quarter turn per second
        t.Run(3.0);
        // The floor's centre is at -0.5 and its height is 1, so its top is at y = 0 and a resting
        // unit crate has its centre at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(body.Velocity.Length() < 0.05f);
        // After 3 s the turn is 270 degrees and forward lies along the x axis; the absolute value
        // leaves the sign, and so the sense of rotation, unchecked.
        Assert.True(MathF.Abs(spinner.Transform.Forward.X) > 0.95f, $"forward {spinner.Transform.Forward}"); // three quarters
        t.Run(1.0 - 0.0001);
        var forward = spinner.Transform.Forward; // after 4 s: a full turn back to +z
        Assert.True(Vector3.Distance(forward, Vector3.UnitZ) < 0.1f, $"forward {forward}");
    }

    [Fact]
    public void A_crowd_with_more_overlapping_pairs_than_a_fresh_world_holds_still_lands_on_the_floor()
    {
        using var t = new TestHost();
        var physics = t.Runtime.Physics;
        Assert.Equal(PhysicsWorld.PairTableSlots, physics.PairTableSize);

        var floor = t.Scene.CreateObject("floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var crates = new List<SceneObject>();
        // Makes 400 crates, between -10.2 and 9.18 on both axes and so well inside the floor's
        // ±20. They start with their undersides 0.3 above it.
        for (var x = 0; x < 20; x++)
        {
            for (var z = 0; z < 20; z++)
            {
                // Neighbours 2 cm apart: every crate pairs with the ones around it and with the floor.
                var crate = t.Scene.CreateObject("crate", new Vector3((x - 10) * 1.02f, 0.8f, (z - 10) * 1.02f));
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;
                crates.Add(crate);
            }
        }

        t.Run(1.5);
        // Guards the test itself: if the table had not grown, the crowd would have fitted into the
        // fresh one and the landing below would prove nothing about growth.
        Assert.True(physics.PairTableSize > PhysicsWorld.PairTableSlots, $"table of {physics.PairTableSize}");
        foreach (var crate in crates)
        {
            Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        }

        t.Runtime.ReloadScene();
        t.Run(0.1);
        // Growth belongs to the scene that needed it; a reload brings the table back to its
        // starting size.
        Assert.Equal(PhysicsWorld.PairTableSlots, physics.PairTableSize);
    }

    [Fact]
    public void The_library_lists_that_grow_in_play_have_their_room_from_the_start_and_again_after_a_reload()
    {
        // Read through members the library does not publish: -1 means one of them is gone and the room is not made.
        (string List, int Room)[] expected =
        [
            ("free tree nodes", LibraryCapacities.FreeTreeNodes),
            ("moved shapes", LibraryCapacities.MovedShapes),
            ("contact shard", LibraryCapacities.ContactsPerShard),
            ("spare contacts", LibraryCapacities.SpareContacts),
            ("island pool", LibraryCapacities.SpareContacts),
            ("dispatch list", LibraryCapacities.SpareContacts),
            ("body contacts", LibraryCapacities.BodyContacts),
            ("body connections", LibraryCapacities.BodyConnections),
        ];
        using var t = new TestHost();
        // The first pass checks a new world and the second the world after a reload, which must
        // have its room made again.
        for (var load = 0; load < 2; load++)
        {
            var crate = t.Scene.CreateObject("crate", new Vector3(0, 3, 0));
            crate.AddComponent<BoxCollider>();
            var body = crate.AddComponent<Rigidbody>();
            t.Run(0.1);
            // Results are matched to the expected list by index, so the two orders must stay the
            // same; a list added or moved on one side has to be added or moved on the other.
            var room = t.Runtime.Physics.LibraryRoom(body);
            for (var i = 0; i < expected.Length; i++)
            {
                Assert.True(room[i] >= expected[i].Room, $"load {load}: {expected[i].List} has room for {room[i]}, not {expected[i].Room}");
            }

            t.Runtime.ReloadScene();
            t.Run(0.1);
        }
    }

    [Fact]
    public void Disabling_a_rigid_body_leaves_its_collider_in_place_as_a_static_one()
    {
        using var t = new TestHost();
        var crate = t.Scene.CreateObject("crate", new Vector3(0, 10, 0));
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();
        t.Run(0.5);
        body.Enabled = false;
        var y = crate.Transform.Position.Y;
        t.Run(0.5);
        // Compared without a tolerance: with its body off the crate must not move at all.
        Assert.Equal(y, crate.Transform.Position.Y);
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(20f - (y + 0.5f), hit.Distance, 3);
        Assert.Null(hit.Collider.AttachedRigidbody); // static while its body is off
        body.Enabled = true;
        t.Run(0.5);
        Assert.True(crate.Transform.Position.Y < y - 0.5f);
        // Switching the body off and on moves the collider between static and dynamic; it must not
        // leave a second one behind.
        Assert.Equal(1, t.Runtime.Physics.ColliderCount);
    }

    /// <summary>
    /// What the old object was before it left the world; StaticCollider has no Rigidbody at all.
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum LeftBody
    {
        Dynamic,
        Kinematic,
        StaticCollider,
    }

    /// <summary>
    /// A body that left the world is kept switched off and handed to the next one. Here a paddle's child collider
    /// gets it and pushes a crate along the floor: the crate must move exactly as beside a new body, whatever the
    /// old one was (heavy, with frozen axes, moving), and the old one must be gone from queries.
    /// </summary>
    [Theory]
    [InlineData(LeftBody.Dynamic)]
    [InlineData(LeftBody.Kinematic)]
    [InlineData(LeftBody.StaticCollider)]
    public void A_reused_body_behaves_as_a_new_one_and_the_one_that_left_is_gone(LeftBody left)
    {
        var fresh = PushCrate(null);
        var reused = PushCrate(left);
        // Compares all 100 positions exactly, not just the last. Any mass, frozen axis or velocity
        // carried over from the old body would shift at least one of them; this relies on the
        // simulation giving the same result for the same setup.
        Assert.Equal(fresh, reused);

        // Returns the crate's position after each frame. With null no body has left before, which
        // gives the reference run; otherwise an object of the given kind lives for half a second
        // and is then switched off, so that its body is there to be reused.
        List<Vector3> PushCrate(LeftBody? before)
        {
            using var t = new TestHost();
            var physics = t.Runtime.Physics;
            var floor = t.Scene.CreateObject("floor", new Vector3(0, -0.5f, 0));
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            if (before is { } kind)
            {
                var old = t.Scene.CreateObject("old", new Vector3(0, 3, 10));
                if (kind != LeftBody.StaticCollider)
                {
                    var rb = old.AddComponent<Rigidbody>();
                    rb.Mass = 7f;
                    rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
                    rb.IsKinematic = kind == LeftBody.Kinematic;
                    rb.Velocity = new Vector3(0, 0, 3);
                    rb.AngularVelocity = new Vector3(1, 2, 3);
                }

                old.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                t.Run(0.5);
                old.SetActive(false);
                // The body counts as spare as soon as the object is switched off, but its record
                // needs further steps, hence two separate checks.
                Assert.Equal(1, physics.SpareBodyCount);
                t.Run(0.5); // whole steps: the record of the body is free once the list of bodies lets it go
                Assert.Equal(1, physics.SpareEntryCount);
                // The ray goes down where the old object last was, which may have moved along z.
                // It may still meet the floor at y = 0, so only a hit above 0.1 would mean the old
                // collider remains.
                Assert.False(physics.Raycast(new Vector3(0, 10, old.Transform.Position.Z), -Vector3.UnitY, out var hit) &&
                             hit.Point.Y > 0.1f);
            }

            // The child's collider takes the kept body; under the paddle's body it follows as a kinematic part.
            var paddle = t.Scene.CreateObject("paddle", new Vector3(-3, 0.5f, 0));
            var blade = t.Scene.CreateObject("blade", paddle.Transform.Position);
            blade.Transform.SetParent(paddle.Transform);
            // Added before the paddle gets its Rigidbody, so at this moment the blade needs a body
            // of its own and takes the spare one. Reversing the order would no longer exercise
            // that.
            blade.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 3);
            paddle.AddComponent<Rigidbody>().IsKinematic = true;
            // Both counts must be 0 before the crate is made; otherwise the crate, not the blade,
            // could get the old body.
            Assert.Equal(0, physics.SpareBodyCount);
            Assert.Equal(0, physics.SpareEntryCount);
            var crate = t.Scene.CreateObject("crate", new Vector3(-1, 0.5f, 0));
            crate.AddComponent<Rigidbody>();
            crate.AddComponent<BoxCollider>();
            var poses = new List<Vector3>();
            for (var i = 0; i < 100; i++)
            {
                // Moves 4 units in 100 frames, from -3 to 1. The blade reaches 0.25 ahead of the
                // paddle and the crate is half a unit deep, so a crate pushed all the way ends
                // near 1.75.
                paddle.Transform.Position += new Vector3(0.04f, 0, 0);
                t.Step();
                poses.Add(crate.Transform.Position);
            }

            Assert.True(crate.Transform.Position.X > 0.5f); // pushed along
            return poses;
        }
    }

    [Fact]
    public void Bodies_kept_for_reuse_do_not_outlive_a_scene_reload()
    {
        using var t = new TestHost();
        var old = t.Scene.CreateObject("old", Vector3.Zero);
        old.AddComponent<BoxCollider>();
        old.AddComponent<Rigidbody>();
        t.Step();
        old.SetActive(false);
        // Without a spare body at this point, the count of 0 after the reload would prove nothing.
        Assert.True(t.Runtime.Physics.SpareBodyCount > 0);
        t.Runtime.ReloadScene();
        t.Step();
        Assert.Equal(0, t.Runtime.Physics.SpareBodyCount);
        var box = t.Scene.CreateObject("box", new Vector3(0, 1, 0));
        box.AddComponent<BoxCollider>();
        t.Step();
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        // The box's top is at 1.5, so a ray from y = 5 meets it after 3.5.
        Assert.Equal(3.5f, hit.Distance, 3);
    }
}
