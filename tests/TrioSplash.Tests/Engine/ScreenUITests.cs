/*
 * Checks the screen-space UI on a layout of 540 by 960 units: camera mapping, hit testing,
 * inherited alpha and button clicks. Tests place panels and buttons in a scene, then ask
 * ScreenSpace what lies at a point or call Click directly, so no frame has to be stepped. Creation
 * order matters, since a panel made later is drawn over an earlier one and is hit first.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.UI;

namespace TrioSplash.Tests.Engine;

public sealed class ScreenUITests
{
    /// <summary>
    /// An orthographic size of 5 is half the view height, so 10 world units fill 960 and one unit
    /// is 96. Then x = 2.8125 lands at 270 + 270 = 540, and y = 5 lands at 0 because screen y grows
    /// downwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 270f, 480f)]
    [InlineData(-2.8125f, 5f, 0f, 0f)]
    [InlineData(2.8125f, -5f, 540f, 960f)]
    public void The_main_camera_maps_the_view_onto_the_540_by_960_layout(float x, float y, float sx, float sy)
    {
        using var t = new TestHost();
        var cam = t.Scene.CreateObject("Cam", new Vector3(0, 0, -10)).AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var p = ScreenSpace.WorldToScreenPoint(cam, new Vector3(x, y, 0));
        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
        // Z is the distance from the camera, which sits at -10, to the point at 0.
        Assert.Equal(10f, p.Z, 3);
    }

    /// <summary>
    /// Builds a full-layout panel with a 200 by 80 button at its centre. Rectangles are centred on
    /// their position, so the button covers x 170 to 370 and y 440 to 520, and the point (10, 10)
    /// hits only the panel.
    /// </summary>
    private static (PanelGroup Panel, UIButton Button, List<string> Clicks) Screen(TestHost t, string name)
    {
        var clicks = new List<string>();
        var panel = t.Scene.CreateObject(name, new Vector3(270, 480, 0)).AddComponent<PanelGroup>();
        panel.Size = new Vector2(540, 960);
        panel.DrawBackground = true;
        var button = panel.SceneObject.CreateChild("Button").AddComponent<UIButton>();
        button.Size = new Vector2(200, 80);
        button.AddListener(() => clicks.Add(name));
        return (panel, button, clicks);
    }

    [Fact]
    public void A_click_reaches_the_top_most_shown_button_and_a_hidden_screen_lets_it_through()
    {
        using var t = new TestHost();
        var (under, underButton, clicks) = Screen(t, "Under");
        var (over, _, overClicks) = Screen(t, "Over");
        var centre = new Vector2(270, 480);

        ScreenSpace.FindButtonAt(t.Scene, centre)!.Click();
        Assert.Equal(["Over"], overClicks);

        over.Alpha = 0;
        over.Interactable = over.BlocksRaycasts = false;
        Assert.Same(underButton, ScreenSpace.FindButtonAt(t.Scene, centre));
        Assert.Null(ScreenSpace.FindButtonAt(t.Scene, new Vector2(10, 10)));
        // No button lies there, yet the lower panel's backdrop still counts as UI.
        Assert.True(ScreenSpace.IsPointerOverUI(t.Scene, new Vector2(10, 10)));

        // The group's flag reaches down to its button: Click reports false and the listener is not
        // called.
        under.Interactable = false;
        Assert.False(underButton.Click());
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_shown_screen_backdrop_blocks_clicks_to_buttons_drawn_before_it()
    {
        using var t = new TestHost();
        var (_, underButton, _) = Screen(t, "Under");
        var cover = t.Scene.CreateObject("Cover", new Vector3(270, 480, 0)).AddComponent<PanelGroup>();
        cover.Size = new Vector2(540, 960);
        cover.DrawBackground = true;
        // The cover has no button of its own, so a blocked point gives null rather than the button
        // underneath.
        Assert.Null(ScreenSpace.FindButtonAt(t.Scene, new Vector2(270, 480)));
        cover.BlocksRaycasts = false;
        Assert.Same(underButton, ScreenSpace.FindButtonAt(t.Scene, new Vector2(270, 480)));
    }

    [Fact]
    public void Rect_and_alpha_follow_the_transform_and_the_groups_above()
    {
        using var t = new TestHost();
        var panel = t.Scene.CreateObject("Panel", new Vector3(100, 200, 0)).AddComponent<PanelGroup>();
        panel.Alpha = 0.5f;
        var image = panel.SceneObject.CreateChild("Image", new Vector3(10, 0, 0)).AddComponent<UIImage>();
        image.Size = new Vector2(40, 20);
        image.Transform.LocalScale = new Vector3(2, 1, 1);
        // The centre is 100 + 10 = 110 by 200 and the width 40 * 2 = 80, so the left edge is 110 -
        // 40 = 70 and the top 200 - 10 = 190.
        Assert.Equal(new UIRect(70, 190, 80, 20), image.Rect);
        Assert.Equal(0.5f, image.EffectiveAlpha);
        Assert.True(image.IsShown);
        panel.Alpha = 0;
        Assert.False(image.IsShown);
        // Collection lists parents before children and keeps elements that alpha 0 hides, so
        // callers have to check IsShown themselves.
        Assert.Equal([panel, image], ScreenSpace.CollectElements(t.Scene).Cast<Component>());
    }

    [Fact]
    public void A_bound_operation_that_throws_is_logged_and_the_others_still_run()
    {
        using var t = new TestHost(allowFaults: true);
        var button = t.Scene.CreateObject("B").AddComponent<UIButton>();
        var ran = false;
        // The throwing listener is added first, so the second one runs only if the failure is
        // caught per listener. Click still returns true.
        button.AddListener(() => throw new InvalidOperationException("broken"));
        button.AddListener(() => ran = true);
        Assert.True(button.Click());
        Assert.True(ran);
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
