/*
 * Plays each shipped level with the bot until its win or fail panel appears, and checks that what
 * happens can be seen through the cameras. The condition passed to RunUntil does the watching: it
 * calls Frame once per part when the camera has come to rest, follows swimmers in flight, and
 * compares each new particle effect with the screen and the rack. Frame in turn calls Layout for
 * the scenery and the lanes. Visual faults go into one shared list that is asserted after the run,
 * so one failure can report several of them. Screen positions depend on Drawer, which picks the
 * camera for a layer: OnScreen gives null for a point outside, while Project keeps it.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;
using TrioSplash.Tests.Levels;

namespace TrioSplash.Tests.Presentation;

/// <summary>
/// Plays every shipped level with the bot and watches it through the cameras, part by part: what the
/// player sees of a jump, a splash and a burst, not just what the rack holds.
/// </summary>
public sealed class ShippedViewTests
{
    /// <summary>
    /// Loaded on first use and then shared by the cases of all levels, so the loading cost is paid
    /// once. A case that changed this content would affect the cases after it.
    /// </summary>
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(GameContent.FindContentDirectory()!));

    public static TheoryData<int> ShippedLevels() => ShippedLevelsTests.ShippedLevels();

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_jump_splash_and_burst_of_every_part_is_shown_at_its_rack(int level)
    {
        using var t = new TestGame(Shipped.Value, level, autoplay: true);
        var seen = new HashSet<(ParticleSystem, int)>(); // an instance shown again is a new effect
        // Holds, for a swimmer in flight, whether that flight began in view. The entry goes when
        // the flight ends, so the next jump is judged afresh.
        var watched = new Dictionary<Swimmer, bool>();
        // Counts watched frames, not jumps, per zero-based part index. It is only compared with
        // zero, to prove that something was looked at.
        var flightFrames = new Dictionary<int, int>();
        var effects = new Dictionary<int, int>();
        var faults = new List<string>();
        var framed = new HashSet<int>();

        t.RunUntil(() =>
        {
            var manager = LevelManager.Instance;
            // There is no current part to index while the list is empty, so the run goes on
            // without checks.
            if (manager.subLevelsList.Count == 0)
            {
                return false;
            }

            var partIndex = manager.derivedLevelIndex;
            var part = manager.subLevelsList[partIndex];
            // Screen positions mean little while the view moves, so the part must be active, the
            // camera parent within 0.01 of its slide value and the main camera free of tweens.
            // framed.Add stands last so that a part is marked only once the rest holds; it returns
            // false from then on, which limits Frame to one run per part.
            if (part.SceneObject.ActiveInHierarchy && Math.Abs(manager.camerasParent!.Transform.Position.X - part.cameraSlideVal) < 0.01f &&
                !t.Runtime.Tweens.IsTweening(manager.mainCamera!) && framed.Add(partIndex))
            {
                Frame(t, manager, part, faults);
            }
            foreach (var swimmer in t.Scene.FindAll<Swimmer>())
            {
                // Kept apart from the skip below, which also covers swimmers still in flight
                // without a tile or on an inactive object. Those keep their entry, so the flight
                // is not judged anew halfway through.
                if (!swimmer.isTweeningTowardsTile)
                {
                    watched.Remove(swimmer);
                }

                if (!swimmer.isTweeningTowardsTile || swimmer.ReturnTileToHold() is null || !swimmer.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                var onScreen = OnScreen(t.Scene, swimmer.SceneObject.Layer, swimmer.Transform.Position) is not null;
                // The bot may take a swimmer that the sliding camera does not show yet, which no player
                // can tap; a flight is watched when it starts in view.
                if (!watched.TryGetValue(swimmer, out var watch))
                {
                    // Decided on the first watched frame of the flight only. A flight that starts
                    // off screen stores false and is then neither counted nor reported, even if it
                    // later comes into view.
                    watched[swimmer] = watch = onScreen;
                }

                if (watch)
                {
                    flightFrames[partIndex] = flightFrames.GetValueOrDefault(partIndex) + 1;
                    if (!onScreen)
                    {
                        faults.Add(At(t, partIndex) + swimmer.Name + " in flight is off screen at " + swimmer.Transform.Position);
                    }
                }
            }

            foreach (var ps in t.Scene.FindAll<ParticleSystem>())
            {
                // seen.Add must stay last: an effect on an inactive object is then not recorded,
                // and is still checked if the object becomes active during the same play.
                if (ps.Kind == ParticleKind.Confetti || !ps.SceneObject.ActiveInHierarchy || !seen.Add((ps, ps.PlayCount)))
                {
                    continue;
                }

                effects[partIndex] = effects.GetValueOrDefault(partIndex) + 1;
                var pos = ps.Transform.Position;
                // An effect may be out of view while the camera slides between parts, so the
                // screen check applies only at rest. The distance check below applies either way.
                var resting = Math.Abs(manager.camerasParent!.Transform.Position.X - part.cameraSlideVal) < 0.01f;
                if (resting && OnScreen(t.Scene, ps.SceneObject.Layer, pos) is null)
                {
                    faults.Add(At(t, partIndex) + ps.Kind + " off screen at " + pos);
                }

                var tiles = part.ReturnSwimmerPlacingSystem()!.ReturnTileProfileList();
                // Flat ignores height, so an effect high above its tile still counts as near. Min
                // throws on an empty sequence, so the part's rack needs at least one tile.
                var nearest = tiles.Min(tile => Flat(tile.ReturnSwimmerHoldingPoint()!.Position - pos));
                if (nearest > 1.5f)
                {
                    faults.Add(At(t, partIndex) + ps.Kind + " " + nearest.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) +
                               " away from the nearest tile of its part");
                }
            }

            // Either outcome ends the run. Losing is not a fault in itself, but the checks below
            // fail for a part the bot did not reach.
            return Shown(UIManager.Instance.levelCompletePanel) || Shown(UIManager.Instance.levelFailPanel);
        }, 90);

        // A lasting fault adds a line per frame, so only the first ten are printed.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        var parts = LevelManager.Instance.subLevelsList.Count;
        // An empty fault list would also result if nothing had been checked, so each part must
        // prove that it was framed and watched.
        for (var i = 0; i < parts; i++)
        {
            Assert.Contains(i, framed);
            // The bot reaches every part of the shipped levels; each part had jumps and effects to look at.
            Assert.True(flightFrames.GetValueOrDefault(i) > 0, "no jump watched in part " + (i + 1));
            Assert.True(effects.GetValueOrDefault(i) > 0, "no splash or burst watched in part " + (i + 1));
        }
    }

    /// <summary>Once the camera rests on a part: its rack is inside the view, and a swimmer is drawn at least 40 px wide.</summary>
    private static void Frame(TestGame t, LevelManager manager, LevelPartManager part, List<string> faults)
    {
        var at = At(t, manager.derivedLevelIndex);
        if (part.mainCamSize != part.overlayCamSize)
        {
            faults.Add(at + "the park and the rack are drawn at different sizes: a jump would break where it changes camera");
        }

        var rack = part.ReturnSwimmerPlacingSystem()!.ReturnTileProfileList();
        foreach (var tile in rack)
        {
            // Half the mesh's own width, so that both side edges of the tile are tested and not
            // just its middle.
            var half = tile.mesh!.Size.X / 2;
            var p = tile.ReturnSwimmerHoldingPoint()!.Position;
            if (OnScreen(t.Scene, tile.SceneObject.Layer, p - new Vector3(half, 0, 0)) is null ||
                OnScreen(t.Scene, tile.SceneObject.Layer, p + new Vector3(half, 0, 0)) is null)
            {
                faults.Add(at + tile.Name + " is not wholly in view");
            }
        }

        // First throws if the part has no swimmer with a mesh, so a part without one fails the
        // test here.
        var swimmer = t.Scene.FindAll<Swimmer>().First(s => s.levelPartManager == part && s.swimmerMesh is not null);
        var cam = manager.mainCamera!;
        // The drawn width in world units: mesh width times inherited scale times the renderer's
        // own figure scale. Laying it along the camera's right axis and projecting both ends turns
        // it into screen units at the camera's current zoom. Ends at X 500 and 545 give 45 and
        // pass; 500 and 535 give 35 and are reported.
        var width = swimmer.swimmerMesh!.Size.X * swimmer.Transform.LossyScale.X * TrioSplash.Desktop.Rendering.SceneRenderer.FigureScale;
        var left = ScreenSpace.WorldToScreenPoint(cam, swimmer.Transform.Position);
        var right = ScreenSpace.WorldToScreenPoint(cam, swimmer.Transform.Position + cam.Transform.Right * width);
        if (right.X - left.X < 40f)
        {
            faults.Add(at + "a swimmer is drawn " + (right.X - left.X).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " px wide");
        }

        Layout(t, part, at, faults);
    }

    // The lane's floor and rails reach this far either side of its path.
    private const float LaneHalfWidth = 1.05f;

    // A lane closer than this to a side of the screen reads as cut off.
    private const float LaneEdgeMargin = 15f;

    /// <summary>
    /// Everything the part stands on the water (props, tubes with their counters, end points) is wholly
    /// in view below the top bar, and its lanes keep off the side edges.
    /// </summary>
    private static void Layout(TestGame t, LevelPartManager part, string at, List<string> faults)
    {
        var scene = t.Scene;
        // Single needs exactly one image of this name in the scene. Y grows downwards, so the
        // bar's lower edge is Y plus height: a bar at Y 0 and 120 high ends at 120, and a point at
        // Y 100 reaches into it.
        var bar = scene.FindAll<UIImage>().Single(i => i.SceneObject.Name == "Top Bar").Rect;
        var barBottom = bar.Y + bar.Height;
        var root = part.SceneObject;

        // Stops at the first bad point, so one object adds at most one fault per call.
        void Within(string what, IEnumerable<Vector2> points)
        {
            foreach (var p in points)
            {
                // A point above the top edge has a negative Y and passes here, but the bar check
                // below catches it while the bar's lower edge is on screen.
                if (p.X < 0 || p.X > ScreenSpace.ReferenceWidth || p.Y > ScreenSpace.ReferenceHeight)
                {
                    faults.Add(at + what + " is cut by the screen edge at " + Px(p));
                    return;
                }

                if (p.Y < barBottom)
                {
                    faults.Add(at + what + " reaches into the top bar at " + Px(p));
                    return;
                }
            }
        }

        var looks = new List<(string What, MeshRenderer Look)>();
        looks.AddRange(root.GetComponentsInChildren<FloatingObject>().Select(c => ("floating " + c.SceneObject.Name, c.GetComponent<MeshRenderer>()!)));
        looks.AddRange(root.GetComponentsInChildren<Ramp>().Select(c => ("ramp " + c.SceneObject.Name, c.GetComponent<MeshRenderer>()!)));
        looks.AddRange(root.GetComponentsInChildren<Slide>().Select(c => ("slide " + c.SceneObject.Name, c.GetComponent<MeshRenderer>()!)));
        // End points are told from other box colliders by their tag alone, so one built without
        // the tag would escape the check.
        looks.AddRange(root.GetComponentsInChildren<BoxCollider>().Where(c => c.SceneObject.Tag == LevelBuilder.EndPointTag)
            .Select(c => ("end point " + c.SceneObject.Name, c.GetComponent<MeshRenderer>()!)));
        foreach (var tube in root.GetComponentsInChildren<SwimmerRuntimeSpawner>())
        {
            looks.AddRange(tube.SceneObject.GetComponentsInChildren<MeshRenderer>().Select(m => (tube.SceneObject.Name, m)));
            var label = tube.remainingSurfersText!;
            // Two digits at most, about as tall and as wide as the font size.
            var c = Project(scene, label.SceneObject.Layer, label.Transform.Position);
            var half = label.FontSize / 2;
            // Two opposite corners are enough, because Within tests X and Y separately. Font size
            // 60 round a centre of (500, 800) gives (470, 770) and (530, 830).
            Within(tube.SceneObject.Name + " counter", new[] { new Vector2(-half, -half), new Vector2(half, half) }.Select(d => c + d));
        }

        // The lookups above silence the null warning, so a missing renderer is caught here before
        // Outline uses it.
        Assert.All(looks, l => Assert.NotNull(l.Look));
        foreach (var (what, look) in looks)
        {
            Within(what, Outline(look).Select(p => Project(scene, look.SceneObject.Layer, p)));
        }

        const float w = ScreenSpace.ReferenceWidth;
        foreach (var path in root.GetComponentsInChildren<SplinePath>())
        {
            // Samples lie roughly 0.25 units apart along the path, and both ends are included: a
            // length of 10 gives 40 steps and 41 points. Short paths still get two steps.
            var steps = Math.Max(2, (int)MathF.Ceiling(path.Length / 0.25f));
            var centre = new Vector2[steps + 1];
            var near = new bool[steps + 1];
            for (var i = 0; i <= steps; i++)
            {
                var u = (double)i / steps;
                var p = path.EvaluatePosition(u);
                // Up crossed with the direction gives a level vector pointing sideways. It has no
                // length where the path runs straight up or down, so a lane must not do that.
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, path.EvaluateDirection(u))) * LaneHalfWidth;
                centre[i] = Project(scene, path.SceneObject.Layer, p);
                // True when either edge of the lane, at a visible height, is within the margin of
                // a side or beyond it. On the left, an edge at X 10 counts and one at X 20 does
                // not.
                near[i] = new[] { p - side, p + side }.Select(e => Project(scene, path.SceneObject.Layer, e))
                    .Where(e => e.Y is >= 0 and <= ScreenSpace.ReferenceHeight)
                    .Any(e => e.X < LaneEdgeMargin || e.X > w - LaneEdgeMargin);
            }

            // A lane may come in across a side of the screen or leave across one, but not graze it.
            bool Shown(int i) => centre[i].X is >= 0 and <= w && centre[i].Y is >= 0 and <= ScreenSpace.ReferenceHeight;
            // Leaving through the top or bottom does not count, so a lane that does so gets no
            // allowance at the sides.
            bool BeyondSide(int i) => centre[i].X is < 0 or > w;
            // The default of -1 tells "no sample in view" from a first sample at index 0. A lane
            // that is never in view is skipped.
            var first = Enumerable.Range(0, steps + 1).FirstOrDefault(Shown, -1);
            if (first < 0)
            {
                continue;
            }

            var last = Enumerable.Range(0, steps + 1).Last(Shown);
            // Forgives only the unbroken run of near samples where the lane comes in. With first
            // at 3 and near samples at 3, 4, 5 and 9, the loop clears 3 to 5 and stops at 6, so 9
            // is still reported.
            if (first > 0 && BeyondSide(first - 1))
            {
                for (var i = first; i <= last && near[i]; i++)
                {
                    near[i] = false;
                }
            }

            // The same allowance from the other end, walking back from the last visible sample
            // until the lane is clear of the side.
            if (last < steps && BeyondSide(last + 1))
            {
                for (var i = last; i >= first && near[i]; i--)
                {
                    near[i] = false;
                }
            }

            // One fault per lane, at its first remaining near sample. The range also takes in
            // samples where the lane's middle is out of view between first and last.
            var graze = Enumerable.Range(first, last - first + 1).FirstOrDefault(i => near[i], -1);
            if (graze >= 0)
            {
                faults.Add(at + "the lane " + path.SceneObject.Name + " touches the side of the screen near " + path.EvaluatePosition((double)graze / steps));
            }
        }
    }

    /// <summary>Points round the outside of a look: the corners of a box, the rims of a round shape.</summary>
    private static IEnumerable<Vector3> Outline(MeshRenderer look)
    {
        var h = look.Size / 2;
        var world = look.Transform.LocalToWorld;
        // Sixteen points serve both shapes. Bit 0 of k picks bottom or top. A box takes X and Z
        // from bits 1 and 2, so k from 8 to 15 repeats its eight corners. A round shape uses the
        // whole-number k / 2 as one of eight angles 45 degrees apart: k = 5 is the top rim at 90
        // degrees.
        for (var k = 0; k < 16; k++)
        {
            var y = k % 2 == 0 ? -h.Y : h.Y;
            var local = look.Shape == MeshShape.Box
                ? new Vector3((k & 2) == 0 ? -h.X : h.X, y, (k & 4) == 0 ? -h.Z : h.Z)
                : new Vector3(h.X * MathF.Cos(k / 2 * MathF.PI / 4), y, h.Z * MathF.Sin(k / 2 * MathF.PI / 4));
            yield return Vector3.Transform(local, world);
        }
    }

    private static string Px(Vector2 p) =>
        "(" + p.X.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ", " + p.Y.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ") px";

    /// <summary>
    /// Takes the zero-based index and prints it from one, so index 0 reads "part 1".
    /// </summary>
    private static string At(TestGame t, int part) =>
        "t=" + t.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " part " + (part + 1) + ": ";

    private static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();

    /// <summary>
    /// A panel that has only begun to fade in counts as shown; a null one does not.
    /// </summary>
    private static bool Shown(PanelGroup? panel) => panel is not null && panel.Alpha > 0f;

    /// <summary>Where the camera that draws the layer shows the point, or null when that is outside the screen.</summary>
    private static Vector2? OnScreen(Scene scene, int layer, Vector3 world)
    {
        var drawer = Drawer(scene, layer);
        // A layer that no active camera draws counts as off screen, so the callers report it as a
        // fault.
        if (drawer is null)
        {
            return null;
        }

        var p = ScreenSpace.WorldToScreenPoint(drawer, world);
        var inside = p.X is >= 0 and <= ScreenSpace.ReferenceWidth && p.Y is >= 0 and <= ScreenSpace.ReferenceHeight;
        return inside ? new Vector2(p.X, p.Y) : null;
    }

    /// <summary>
    /// Keeps points outside the screen, because the layout checks need to know which side they lie
    /// on. Some active camera must draw the layer.
    /// </summary>
    private static Vector2 Project(Scene scene, int layer, Vector3 world)
    {
        var p = ScreenSpace.WorldToScreenPoint(Drawer(scene, layer)!, world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Among the active cameras whose mask has the layer's bit, the one with the highest Depth
    /// wins, and the first found wins a tie. Layer 5 is bit 1 &lt;&lt; 5, or 32. Returns null if
    /// none matches.
    /// </summary>
    private static Camera? Drawer(Scene scene, int layer)
    {
        Camera? drawer = null;
        foreach (var cam in scene.FindAll<Camera>())
        {
            if (cam.IsActiveAndEnabled && (cam.CullingMask & (1 << layer)) != 0 && (drawer is null || cam.Depth > drawer.Depth))
            {
                drawer = cam;
            }
        }

        return drawer;
    }
}
