/*
 * Tests the tutorial that points a pulsing hand at one swimmer after another and shows a text
 * beside it. Fixture builds a small scene with a main camera, a tile, a few swimmers and hidden
 * canvas objects, then wires them to a TutorialHandler. Tests let time pass with Run or Step and
 * report taps through GoToNextTutorial, mostly by way of Tap. A swimmer that holds a tile is no
 * longer a target, so the tile has to be given before the tap is reported. Many waits end just
 * before or just after a delay of the tutorial, so a change to its timing shows up here.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Tests.Presentation;

public sealed class TutorialTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool useHand = true, bool useText = true, int swimmers = 2)
        {
            var cam = T.Scene.CreateObject("MainCamera", new Vector3(0, 0, -10));
            // The handler's targets are compared with points seen through Camera.Main, which finds
            // the camera by this tag.
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>().OrthographicSize = 5;
            Tile = T.Scene.CreateObject("Tile").AddComponent<TileProfile>();

            var part = T.Scene.CreateObject("Part");
            for (var i = 0; i < swimmers; i++)
            {
                // Each swimmer gets its own spot, (-2, 1), then (1, 0), then (4, -1), so the
                // hand's position tells which one it points at.
                Swimmers.Add(part.CreateChild("Swimmer" + i, new Vector3(-2 + 3 * i, 1 - i, 0)).AddComponent<Swimmer>());
            }

            var canvas = T.Scene.CreateObject("Canvas");
            var hand = canvas.CreateChild("Hand", new Vector3(270, 900, 0));
            // Hand, container and text all start hidden, so a test that sees one of them knows the
            // tutorial has shown it.
            hand.SetActive(false);
            var container = canvas.CreateChild("Container");
            container.SetActive(false);
            var text = container.CreateChild("Text").AddComponent<UIText>();
            text.SceneObject.SetActive(false);

            Tutorial = part.CreateChild("Tutorial").AddComponent<TutorialHandler>();
            // The fields are filled after AddComponent but before the first step, when the handler
            // starts and needs them.
            Tutorial.swimmersToTraverse.AddRange(Swimmers);
            Tutorial.tutorialText = "Tap a swimmer!";
            Tutorial.useHand = useHand;
            Tutorial.useText = useText;
            Tutorial.handIcon = hand.AddComponent<UIImage>();
            Tutorial.container = container;
            Tutorial.descriptionText = text;
        }

        /// <summary>
        /// Created by an initialiser, which runs before the constructor body that builds the scene
        /// in it.
        /// </summary>
        public TestHost T { get; } = new();

        public TileProfile Tile { get; }

        public List<Swimmer> Swimmers { get; } = new();

        public TutorialHandler Tutorial { get; }

        public bool HandShown => Tutorial.handIcon!.SceneObject.ActiveInHierarchy;

        /// <summary>
        /// Needs the text and its container to be active, since either one alone would leave the
        /// player without a readable panel.
        /// </summary>
        public bool TextShown => Tutorial.descriptionText!.SceneObject.ActiveInHierarchy && Tutorial.container!.ActiveSelf;

        public Vector2 Hand => new(Tutorial.handIcon!.Transform.Position.X, Tutorial.handIcon.Transform.Position.Y);

        /// <summary>The swimmer was accepted: it holds a tile, then the part reports the tap.</summary>
        public void Tap(Swimmer? swimmer)
        {
            if (swimmer is not null)
            {
                // Must come before the call below, which looks for a swimmer without a tile;
                // otherwise the hand would point at the same one again. A null swimmer stands for
                // a tap that gave no listed swimmer a tile.
                swimmer.tileToHold = Tile;
            }

            Tutorial.GoToNextTutorial();
        }

        public Vector2 ScreenPointOf(Swimmer s)
        {
            var p = ScreenSpace.WorldToScreenPoint(Camera.Main(T.Scene)!, s.Transform.Position);
            return new Vector2(p.X, p.Y);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Two_swimmers_are_pointed_at_in_turn_and_the_second_tap_ends_the_tutorial()
    {
        using var f = new Fixture();
        var (a, b) = (f.Swimmers[0], f.Swimmers[1]);
        f.T.Step();
        Assert.True(f.TextShown);
        Assert.Equal("Tap a swimmer!", f.Tutorial.descriptionText!.Text);
        f.T.Run(1.15);
        // The hand is still hidden after 1.15 seconds and one step, and shows within the next 0.1,
        // which fixes its first delay at about 1.2 seconds.
        Assert.False(f.HandShown);
        Assert.Equal(0, f.Tutorial.currTutorialIndex);

        f.T.Run(0.1);
        Assert.True(f.HandShown);
        Assert.Equal(1, f.Tutorial.currTutorialIndex);
        Assert.Same(a.Transform, f.Tutorial.currentTarget);
        // Gives the hand time to travel to its target before its position is compared.
        f.T.Run(0.25);
        AssertNear(f.ScreenPointOf(a), f.Hand);

        f.Tap(a);
        f.T.Run(0.2);
        // The next target is chosen between 0.2 and 0.27 seconds after the tap, not at once.
        Assert.Equal(1, f.Tutorial.currTutorialIndex);
        f.T.Run(0.07);
        Assert.Equal(2, f.Tutorial.currTutorialIndex);
        Assert.Same(b.Transform, f.Tutorial.currentTarget);
        f.T.Run(0.25);
        AssertNear(f.ScreenPointOf(b), f.Hand);

        f.Tap(b);
        // No time passes after the last tap, so the tutorial must close within the call itself.
        Assert.False(f.HandShown);
        Assert.False(f.TextShown);
        Assert.Empty(f.Tutorial.swimmersToTraverse);
        Assert.False(f.Tutorial.SceneObject.ActiveSelf);

        // A tap reported after the end must change nothing: the index stays at 2 and the object
        // inactive.
        f.Tap(null);
        Assert.Equal(2, f.Tutorial.currTutorialIndex);
        Assert.False(f.Tutorial.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_hand_marks_where_the_target_was_and_the_pulse_keeps_going()
    {
        using var f = new Fixture();
        var a = f.Swimmers[0];
        f.T.Run(1.5);
        var pointed = f.Hand;
        a.Transform.Position += new Vector3(1, 0, 0);
        f.T.Run(0.5);
        // Compared exactly: the hand stays where the swimmer was and does not follow it.
        Assert.Equal(pointed, f.Hand);
        var scales = new List<float>();
        // Enough steps to take in both ends of the pulse, which runs between a scale of about 1
        // and 1.1.
        for (var i = 0; i < 40; i++)
        {
            f.T.Step();
            scales.Add(f.Tutorial.handIcon!.Transform.LocalScale.X);
        }

        Assert.InRange(scales.Min(), 0.99f, 1.02f);
        Assert.InRange(scales.Max(), 1.08f, 1.101f);
    }

    [Fact]
    public void Steps_taken_in_mid_pulse_do_not_leave_the_hand_larger()
    {
        // Four swimmers leave a target after each of the three taps, so the hand is still pulsing
        // when it is measured.
        using var f = new Fixture(swimmers: 4);
        f.T.Run(1.5);
        for (var k = 0; k < 3; k++)
        {
            f.T.Run(0.37); // the hand is part-way up its pulse
            f.Tap(f.Swimmers[k]);
            f.T.Run(0.6);
            var scales = new List<float>();
            for (var i = 0; i < 40; i++)
            {
                f.T.Step();
                scales.Add(f.Tutorial.handIcon!.Transform.LocalScale.X);
            }

            // The pulse has to start again from normal size. If it grew by a tenth from a scale of
            // 1.05, it would peak at 1.155, above the limit.
            Assert.InRange(scales.Min(), 0.99f, 1.02f);
            Assert.InRange(scales.Max(), 1.08f, 1.101f);
        }
    }

    [Fact]
    public void A_tap_on_a_swimmer_not_in_the_list_points_at_the_same_one_again_and_still_counts()
    {
        using var f = new Fixture();
        f.T.Run(1.3);
        Assert.Equal(1, f.Tutorial.currTutorialIndex);
        f.Tap(null);
        f.T.Run(0.3);
        // The index counts pointings and not swimmers: nobody took a tile, so it goes from 1 to 2
        // with the first swimmer still the target.
        Assert.Equal(2, f.Tutorial.currTutorialIndex);
        Assert.Same(f.Swimmers[0].Transform, f.Tutorial.currentTarget);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_no_target_left_the_hand_returns_to_the_last_target_if_it_still_exists(bool destroyFirst, bool handShown)
    {
        using var f = new Fixture();
        var (a, b) = (f.Swimmers[0], f.Swimmers[1]);
        f.T.Run(1.5);
        var atA = f.Hand;
        // Both swimmers get a tile before a single report, so the handler finds no free target at
        // that moment.
        a.tileToHold = f.Tile;
        if (destroyFirst)
        {
            a.SceneObject.Destroy();
        }

        b.tileToHold = f.Tile;
        f.Tutorial.GoToNextTutorial();
        f.T.Run(0.6);

        // Going back to the last target is not a new step, so the index stays at 1.
        Assert.Equal(1, f.Tutorial.currTutorialIndex);
        Assert.Equal(handShown, f.HandShown);
        if (handShown)
        {
            AssertNear(atA, f.Hand);
        }
    }

    [Fact]
    public void A_swimmer_that_was_matched_and_removed_is_skipped()
    {
        using var f = new Fixture(swimmers: 3);
        // The first swimmer is gone and the second already holds a tile before the tutorial
        // starts. The third becomes step 1, because skipped swimmers are not counted.
        f.Swimmers[0].SceneObject.Destroy();
        f.Swimmers[1].tileToHold = f.Tile;
        f.T.Run(1.3);
        Assert.Same(f.Swimmers[2].Transform, f.Tutorial.currentTarget);
        Assert.Equal(1, f.Tutorial.currTutorialIndex);
    }

    [Fact]
    public void Without_the_hand_the_text_hides_after_seven_seconds_and_every_tap_shows_it_again()
    {
        using var f = new Fixture(useHand: false);
        f.T.Step();
        Assert.True(f.TextShown);
        // The text goes about 8.2 seconds in the first time, but about 7.25 seconds after a tap,
        // so the first showing lasts roughly a second longer.
        f.T.Run(8.15);
        Assert.True(f.TextShown);
        f.T.Run(0.1);
        Assert.False(f.TextShown);
        Assert.False(f.HandShown);
        Assert.Equal(0, f.Tutorial.currTutorialIndex);

        f.Tap(f.Swimmers[0]);
        Assert.True(f.TextShown);
        Assert.True(f.Tutorial.SceneObject.ActiveSelf);
        f.T.Run(7.2);
        Assert.True(f.TextShown);
        f.T.Run(0.1);
        Assert.False(f.TextShown);
        // Without the hand nothing is pointed at, so the index never leaves 0, even after a tap.
        Assert.Equal(0, f.Tutorial.currTutorialIndex);
    }

    [Fact]
    public void Without_the_hand_and_with_an_empty_list_the_first_tap_ends_the_tutorial()
    {
        using var f = new Fixture(useHand: false, swimmers: 0);
        f.T.Run(1);
        // An empty list does not end the tutorial by itself; it takes a tap.
        Assert.True(f.TextShown);
        f.Tap(null);
        Assert.False(f.TextShown);
        Assert.False(f.Tutorial.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_text_the_text_and_its_panel_are_never_shown()
    {
        using var f = new Fixture(useText: false);
        f.T.Run(1.5);
        // The tap matters here, because a tap is also a moment at which the text can be shown
        // again.
        f.Tap(f.Swimmers[0]);
        f.T.Run(0.5);
        Assert.False(f.Tutorial.descriptionText!.SceneObject.ActiveSelf);
        Assert.False(f.Tutorial.container!.ActiveSelf);
        Assert.True(f.HandShown);
    }

    /// <summary>
    /// Allows a small rounding error from the projection and the hand's movement.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
