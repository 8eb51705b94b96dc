using System.Numerics;
using Raylib_cs;
using TrioSplash.Desktop.Rendering;
using TrioSplash.Engine.Input;
using TrioSplash.Engine.Looks;
using Camera = TrioSplash.Engine.Looks.Camera;

namespace TrioSplash.Tests.Desktop;

public sealed class ProjectionTests
{
    // The picture must show each thing where the engine's pointer ray looks for it, or taps miss.
    [Theory]
    [InlineData(55f, 0f, 22f, true)]
    [InlineData(40f, 30f, 8f, true)]
    [InlineData(70f, -20f, 35f, false)]
    public void The_renderer_draws_a_point_where_the_engine_picks_it(float pitch, float yaw, float size, bool orthographic)
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("Main Camera", new Vector3(3, 40, -30));
        obj.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = size;
        camera.FieldOfView = 50;
        var viewport = new Vector2(540, 960);
        var view = ViewInfo.For(camera, new Rectangle(0, 0, viewport.X, viewport.Y));

        foreach (var world in new[] { new Vector3(0, 0, 6), new Vector3(-7, 0, 14), new Vector3(5, 1.5f, -2), new Vector3(9, 0, 20) })
        {
            Assert.True(view.WorldToScreen(world, out var drawn));
            var picked = camera.WorldToScreenPoint(world, viewport);

            Assert.True(Vector2.Distance(drawn, new Vector2(picked.X, picked.Y)) < 0.5f, $"{world}: drawn at {drawn}, picked at {picked}");
        }
    }

    [Fact]
    public void A_letterboxed_view_maps_the_same_points_into_its_own_rectangle()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("Main Camera", new Vector3(0, 30, -20));
        obj.Transform.LocalEulerAngles = new Vector3(55, 0, 0);
        var camera = obj.AddComponent<Camera>();
        var full = ViewInfo.For(camera, new Rectangle(0, 0, 540, 960));
        var boxed = ViewInfo.For(camera, new Rectangle(100, 20, 270, 480));

        Assert.True(full.WorldToScreen(new Vector3(4, 0, 8), out var a));
        Assert.True(boxed.WorldToScreen(new Vector3(4, 0, 8), out var b));

        Assert.True(Vector2.Distance(b, new Vector2(100, 20) + a / 2) < 0.5f, $"{a} vs {b}");
    }

    // Where the water fills the whole view, the park's background is not filled: a wrong answer leaves
    // the letterbox colour showing through at the view's edges.
    [Theory]
    [InlineData(55f, true, 0f, 1000f, true)] // the park's camera over its water
    [InlineData(55f, true, 0f, 12f, false)] // a square smaller than the view
    [InlineData(55f, true, 45f, 1000f, false)] // the plane above the camera
    [InlineData(90f, true, 0f, 1000f, true)] // straight down
    [InlineData(55f, false, 0f, 1000f, true)] // in perspective, the ground below
    [InlineData(5f, false, 0f, 1000f, false)] // in perspective, the horizon in view
    public void The_water_is_said_to_fill_the_view_only_when_every_pixel_sees_it(float pitch, bool orthographic, float height, float reach, bool fills)
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("Main Camera", new Vector3(2, 40, -25));
        obj.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 17;
        camera.FieldOfView = 50;
        camera.FarClip = 180;
        var view = ViewInfo.For(camera, new Rectangle(0, 0, 540, 960));

        Assert.Equal(fills, view.PlaneFillsView(height, new Vector2(2, -25), reach));
    }
}
