/*
 * Tests the track props on a bare TestHost: floating objects, ramps, slides and the debug barrel
 * that reacts to clicks. The helpers build each prop from components in code, and Rider supplies
 * kinematic bodies that a test moves into or out of trigger volumes by setting their position.
 * Trigger callbacks and input are handled while frames run, so each move or injected tap is
 * followed by a step or a short run before the asserts. Floating objects are compared with Bob,
 * which recomputes the expected height from the object's current water level and the fixed clock.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Track;

namespace TrioSplash.Tests.Track;

public sealed class PropsTests
{
    private static FloatingObject Floater(TestHost t, float mass, float waterLevel = 0f)
    {
        var obj = t.Scene.CreateObject("Floater", new Vector3(0, waterLevel + 2f, 0));
        // Components are added and configured while the object is inactive, so activation finds
        // the collider, the body and the filled-in fields together.
        obj.SetActive(false);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 1, 2);
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        // A dip goes one unit down in 0.5 s and back up in 0.5 s. Linear easing makes the level
        // easy to predict: it changes by 2 units per second.
        var floater = new FloatingObject
        {
            waterLevel = waterLevel,
            PressuredWaterLevel = waterLevel - 1f,
            appliedPressureInTime = 0.5f,
            appliedPressureOutTime = 0.5f,
            appliedPressureInEase = Ease.Linear,
            appliedPressureOutEase = Ease.Linear,
        };
        obj.AddComponent(floater);
        obj.SetActive(true);
        return floater;
    }

    /// <summary>A kinematic body with a small box, moved by hand into and out of trigger volumes.</summary>
    private static SceneObject Rider(TestHost t, string name, Vector3 position, Transform? parent = null)
    {
        var obj = t.Scene.CreateObject(name, position, parent);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = obj.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the rider stays exactly where the test puts it.
        body.IsKinematic = true;
        body.UseGravity = false;
        return obj;
    }

    /// <summary>
    /// Pass the clock's FixedTime, since the object is moved in fixed steps. The water level is
    /// read at the time of the call, so the curve moves along with a dip.
    /// </summary>
    private static float Bob(FloatingObject f, double time) =>
        f.waterLevel + f.bobbingAmount * MathF.Sin((float)(time * f.bobbingSpeed));

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    [InlineData(80f)]
    public void A_floating_object_rests_on_the_bob_curve_whatever_its_mass(float mass)
    {
        using var t = new TestHost();
        var f = Floater(t, mass, waterLevel: 1.5f);
        for (var frame = 0; frame < 300; frame++)
        {
            t.Step();
            // The object starts 2 units above the water, and the first four frames are left for it
            // to reach the curve.
            if (frame > 3)
            {
                Assert.Equal(Bob(f, t.Runtime.Clock.FixedTime), f.Transform.Position.Y, 0.01f);
            }
        }

        // Gravity is still on, so the object is held up against its weight and not merely left
        // weightless.
        Assert.True(f.rb!.UseGravity);
    }

    [Fact]
    public void Something_entering_the_trigger_dips_the_object_and_it_comes_back_to_its_level()
    {
        using var t = new TestHost();
        var f = Floater(t, 1f);
        t.Run(0.1);
        // Placed at the floater's present height, which puts it inside the 2 x 1 x 2 trigger.
        var diver = Rider(t, "Diver", new Vector3(0, f.Transform.Position.Y, 0));
        t.Run(0.1);
        diver.Transform.Position = new Vector3(30, 0, 0); // gone again, or the rising object would meet it anew
        t.Run(0.2);
        Assert.True(t.Log.Contains("Swimmer addded"));
        // About 0.3 s after the diver appeared, the level has fallen by roughly 0.3 x 2 = 0.6.
        Assert.InRange(f.waterLevel, -0.9f, -0.3f);
        Assert.True(f.Transform.Position.Y < -0.1f);
        t.Run(1.0);
        Assert.Equal(0f, f.waterLevel, 3);
    }

    [Fact]
    public void Overlapping_dips_end_at_the_level_where_the_last_one_started()
    {
        using var t = new TestHost();
        var f = Floater(t, 1f);
        t.Step();
        f.ApplyPressure(Vector3.Zero, 0f);
        t.Run(0.25);
        var secondStart = f.waterLevel;
        // 0.25 s at 2 units per second gives -0.5, halfway down the first dip.
        Assert.InRange(secondStart, -0.6f, -0.4f);
        // A dip returns to the level it found when it started. The second one finds about -0.5, so
        // the object settles there and not at 0.
        f.ApplyPressure(Vector3.Zero, 0f);
        t.Run(2.0);
        Assert.Equal(secondStart, f.waterLevel, 2);
    }

    [Fact]
    public void Reset_stops_all_motion_and_the_next_step_puts_the_object_back_on_the_bob_curve()
    {
        using var t = new TestHost();
        var f = Floater(t, 1f);
        t.Run(0.5);
        f.rb!.Velocity = new Vector3(3, 0, 2);
        // Let it drift sideways first, so the reset has something to undo.
        t.Run(0.3);
        Assert.NotEqual(0f, f.Transform.Position.X);
        f.ResetPosition();
        Assert.Equal(f.originalPosition, f.Transform.Position);
        Assert.Equal(Vector3.Zero, f.rb.Velocity);
        Assert.Equal(Vector3.Zero, f.rb.AngularVelocity);
        // Two frames are enough to bring the height from the original position to the curve;
        // falling there would take longer.
        t.RunFrames(2);
        Assert.Equal(0f, f.Transform.Position.X, 2);
        Assert.Equal(Bob(f, t.Runtime.Clock.FixedTime), f.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void A_ramp_carries_its_riders_and_gives_them_all_the_parent_of_the_last_one_that_entered()
    {
        using var t = new TestHost();
        var ramp = t.Scene.CreateObject("Ramp", new Vector3(0, 0, 0));
        var volume = ramp.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(4, 2, 4);
        var animation = ramp.AddComponent<TweenAnimation>();
        var logic = ramp.AddComponent<Ramp>();
        var pa = t.Scene.CreateObject("ParentA");
        var pb = t.Scene.CreateObject("ParentB");
        // Both riders begin 10 units out, beyond the volume's half width of 2, so each enters only
        // when the test moves it.
        var a = Rider(t, "A", new Vector3(10, 0, 0), pa.Transform);
        var b = Rider(t, "B", new Vector3(-10, 0, 0), pb.Transform);
        t.Step();
        Assert.Same(animation, logic.rampAnimation);

        a.Transform.Position = new Vector3(0.5f, 0, 0);
        t.Run(0.05);
        Assert.Same(ramp.Transform, a.Transform.Parent);
        // The ramp remembers one parent for everyone on it. A's entry stores ParentA, then B's
        // entry overwrites it with ParentB.
        Assert.Same(pa.Transform, logic.lastParent);
        // Changing the parent must keep the world position, or the rider would jump on entering.
        Assert.Equal(new Vector3(0.5f, 0, 0), a.Transform.Position);
        b.Transform.Position = new Vector3(-0.5f, 0, 0);
        t.Run(0.05);
        Assert.Same(pb.Transform, logic.lastParent);
        Assert.Equal(2, t.Log.Count("Character entered"));
        Assert.Equal(2, animation.RestartCount);

        a.Transform.Position = new Vector3(20, 0, 0);
        b.Transform.Position = new Vector3(-20, 0, 0);
        t.Run(0.05);
        // A came from ParentA but is handed to ParentB, the last one stored.
        Assert.Same(pb.Transform, a.Transform.Parent);
        Assert.Same(pb.Transform, b.Transform.Parent);
        Assert.Equal(new Vector3(20, 0, 0), a.Transform.Position);
    }

    [Fact]
    public void A_slide_reads_free_when_one_of_two_riders_leaves()
    {
        using var t = new TestHost();
        var slide = t.Scene.CreateObject("Slide");
        var volume = slide.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(4, 2, 4);
        var flag = slide.AddComponent<Slide>();
        var a = Rider(t, "A", new Vector3(0.5f, 0, 0));
        Rider(t, "B", new Vector3(-0.5f, 0, 0));
        t.Run(0.05);
        Assert.True(flag.isSlideOccupied);
        // The slide keeps a flag and no count, so A's exit clears it while B is still inside.
        a.Transform.Position = new Vector3(30, 0, 0);
        t.Run(0.05);
        Assert.False(flag.isSlideOccupied);
    }

    private static (SceneObject Barrel, Camera Camera) ClickScene(TestHost t)
    {
        // The camera sits at Z -10 and the barrel at Z 5 on the same axis, which leaves room for a
        // test to put something between them.
        var cam = t.Scene.CreateObject("Camera", new Vector3(0, 0, -10));
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        var barrel = t.Scene.CreateObject("Barrel", new Vector3(0, 0, 5));
        barrel.SetActive(false);
        barrel.AddComponent<BoxCollider>();
        var body = barrel.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        // Height is frozen at first, so the barrel can rise only if the click lifts that
        // constraint.
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        barrel.AddComponent<Animator>();
        barrel.AddComponent<ForceTest>();
        barrel.SetActive(true);
        return (barrel, camera);
    }

    [Fact]
    public void A_click_on_the_debug_barrel_launches_it()
    {
        using var t = new TestHost();
        var (barrel, camera) = ClickScene(t);
        t.Step();
        var screen = t.Runtime.Input.WorldToScreenPoint(camera, barrel.Transform.Position);
        // An injected tap is handled in the next step. Its point is the barrel's centre projected
        // through the same camera, so the click ray passes through the barrel.
        t.Runtime.Input.InjectTap(new Vector2(screen.X, screen.Y));
        t.Step();
        Assert.True(t.Log.Contains("Character clicked"));
        var body = barrel.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        // Only the height lock is gone; rotation stays frozen.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
        Assert.True(barrel.GetComponent<Animator>()!.GetBool("isFloating"));
        t.Run(0.1);
        Assert.True(barrel.Transform.Position.Y > 0.1f && barrel.Transform.Position.Z > 5f);
    }

    [Theory]
    [InlineData(0, false, false)] // a crate in front takes the click
    [InlineData(2, true, true)] // a track volume on "Ignore Raycast" lets it through, as it does taps
    public void A_click_launches_the_barrel_only_when_no_clickable_object_is_in_front(int layer, bool trigger, bool launched)
    {
        using var t = new TestHost();
        var (barrel, camera) = ClickScene(t);
        // Z 2 lies between the camera and the barrel, so the ray meets the crate first.
        var crate = t.Scene.CreateObject("Crate", new Vector3(0, 0, 2));
        crate.Layer = layer;
        crate.AddComponent<BoxCollider>().IsTrigger = trigger;
        t.Step();
        var screen = t.Runtime.Input.WorldToScreenPoint(camera, barrel.Transform.Position);
        t.Runtime.Input.InjectTap(new Vector2(screen.X, screen.Y));
        t.Run(0.1);
        Assert.Equal(launched, t.Log.Contains("Character clicked"));
        // A barrel that was not launched is still kinematic, which confirms the result without
        // relying on the log.
        Assert.Equal(!launched, barrel.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
