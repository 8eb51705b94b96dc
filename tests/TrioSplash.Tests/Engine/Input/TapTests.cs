/*
 * Feeds taps and pointer events to a test game's input and checks which object receives OnTap, and
 * that screen and world points convert into each other. MainCamera and Target build the small
 * scene, and TapLog records what arrives. Input is queued and handled by the next Step, so the
 * checks on taps come after one. The points used assume a screen of 540 by 960 with y growing
 * downwards, where the world origin shows at (270, 480).
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Input;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Tests.Engine.Input;

public sealed class TapTests
{
    private sealed class TapLog : Component, ITapHandler, IUpdatable
    {
        public int Taps { get; private set; }

        /// <summary>
        /// Latched with |= because the button-down state lasts a single frame and is gone by the
        /// time a test reads it after the step.
        /// </summary>
        public bool SawButtonDown { get; private set; }

        public void OnTap() => Taps++;

        public void Update() => SawButtonDown |= Runtime.Input.GetMouseButtonDown(0);
    }

    /// <summary>
    /// Stands at z = -10 looking along +z, so an object's depth is its z plus 10. The tag matters:
    /// without a camera tagged this way taps reach nothing, as the last test shows.
    /// </summary>
    private static Camera MainCamera(Scene scene, bool orthographic)
    {
        var obj = scene.CreateObject("camera", new Vector3(0, 0, -10));
        obj.Tag = "MainCamera";
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 8f;
        cam.FieldOfView = 60f;
        return cam;
    }

    private static TapLog Target(Scene scene, string name, Vector3 at, bool trigger = false)
    {
        var obj = scene.CreateObject(name, at);
        obj.AddComponent<BoxCollider>().IsTrigger = trigger;
        return obj.AddComponent<TapLog>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_reaches_the_front_collider_of_two_that_overlap_on_screen(bool orthographic)
    {
        using var t = new TestHost();
        var cam = MainCamera(t.Scene, orthographic);
        var front = Target(t.Scene, "front", new Vector3(2, 1, 0), trigger: true);
        var back = Target(t.Scene, "back", new Vector3(2, 1, 4));
        // Enlarged so that the tapped point also lies over the back box in perspective. The ray
        // through (2, 1) at depth 10 passes (2.8, 1.4) at depth 14; a unit box there would end at
        // x = 2.5, while this one spans 0 to 4.
        back.SceneObject.Transform.LocalScale = new Vector3(4, 4, 1);
        var screen = t.Runtime.Input.WorldToScreenPoint(cam, front.Transform.Position);
        Assert.Equal(10f, screen.Z, 4);
        Assert.True(screen.X > 270 && screen.Y < 480); // right of and above the centre; y grows downwards

        t.Runtime.Input.InjectTap(new Vector2(screen.X, screen.Y));
        t.Step();
        Assert.Equal((1, 0), (front.Taps, back.Taps));
        Assert.True(front.SawButtonDown);
        Assert.False(t.Runtime.Input.GetMouseButtonDown(0)); // only during that frame

        // With the front object off, the same screen point must reach the back one, which proves
        // that it lay under the first tap too.
        front.SceneObject.SetActive(false);
        t.Runtime.Input.InjectTap(new Vector2(screen.X, screen.Y));
        t.Step();
        Assert.Equal(1, back.Taps);
    }

    [Fact]
    public void Screen_point_to_ray_and_world_to_screen_agree()
    {
        using var t = new TestHost();
        var cam = MainCamera(t.Scene, orthographic: true);
        cam.Transform.EulerAngles = new Vector3(30, 20, 0);
        var input = t.Runtime.Input;
        var world = new Vector3(3, -2, 6);
        var screen = input.WorldToScreenPoint(cam, world);
        var ray = input.ScreenPointToRay(cam, new Vector2(screen.X, screen.Y));
        // The screen point alone does not say how far away the world point is, so its distance is
        // found by projecting it onto the ray; the ray is right if the point at that distance is
        // the world point again.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        // Orthographic size is half the view height: the top edge is 8 units above the centre.
        cam.Transform.EulerAngles = Vector3.Zero;
        Assert.Equal(0f, input.WorldToScreenPoint(cam, new Vector3(0, 8, 0)).Y, 3);
    }

    [Fact]
    public void Host_pointer_events_give_one_button_down_frame_and_a_tap()
    {
        using var t = new TestHost();
        MainCamera(t.Scene, orthographic: true);
        var target = Target(t.Scene, "target", Vector3.Zero);
        var input = t.Runtime.Input;
        input.Submit(new Vector2(270, 480), wentDown: true, wentUp: false, new Vector2(540, 960));
        t.Step();
        Assert.Equal(1, target.Taps);
        Assert.True(target.SawButtonDown);
        Assert.True(input.GetMouseButton(0));
        // The button is still held in this frame; holding must not count as a second tap.
        t.Step();
        Assert.Equal(1, target.Taps);
        input.PointerUp(new Vector2(270, 480));
        t.Step();
        Assert.False(input.GetMouseButton(0));
        Assert.True(input.TapObject("target"));
        Assert.False(input.TapObject("nobody"));
        t.Step();
        Assert.Equal(2, target.Taps);
    }

    [Fact]
    public void No_tap_without_a_main_camera_or_through_a_blocking_screen()
    {
        using var t = new TestHost();
        var target = Target(t.Scene, "target", Vector3.Zero);
        var input = t.Runtime.Input;
        input.InjectTap(new Vector2(270, 480));
        t.Step();
        Assert.Equal(0, target.Taps); // no camera tagged "MainCamera" yet

        MainCamera(t.Scene, orthographic: true);
        // The tap at y = 480 falls in the blocked part. Blocked taps are dropped, not kept for
        // later: once the block is lifted, one new tap gives a count of 1, not 2.
        input.BlocksPointer = p => p.Y > 400;
        input.InjectTap(new Vector2(270, 480));
        t.Step();
        Assert.Equal(0, target.Taps);
        input.BlocksPointer = null;
        input.InjectTap(new Vector2(270, 480));
        t.Step();
        Assert.Equal(1, target.Taps);
        Assert.Same(target.SceneObject, input.LastTapTarget);
    }
}
