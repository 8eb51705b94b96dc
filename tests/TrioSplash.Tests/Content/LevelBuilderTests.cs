/*
 * Checks how LevelBuilder turns validated level data into scene objects. Most tests take a
 * two-part level from TwoPartLevel, pass it through GameContent.FromLevels and give the result to
 * BuildTemplate, then inspect the template through its BaseLevelData: parts, rack tiles, swimmers,
 * end point and tutorial. One test goes a step further and instantiates the template, because
 * colours are read from the shown copy. The last two do without a template: one calls
 * GetHandlersFromChild on a hand-made hierarchy, the other starts a whole scene to look at its
 * cameras. Each test owns its host and disposes it on leaving.
 */
using System.Text.Json;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;
using TrioSplash.Tests.Levels;

namespace TrioSplash.Tests.Content;

public sealed class LevelBuilderTests
{
    /// <summary>
    /// The numbers here depend on each other. Six swimmers need two triples of colours, so raising
    /// the count to 6 goes with adding one Blue triple after the fixture's Red one; changing only
    /// one of them makes the level invalid.
    /// </summary>
    private static LoadedLevel TwoPartLevel()
    {
        var level = LevelFixtures.Level(2, "Two");
        var first = level.parts![0];
        first.rack = new RackData { tilesToShow = 5, startingXPos = 0.5f };
        first.swimmerColorCounts!.Add(new ColorCountData { colorToUseInScene = JsonSerializer.SerializeToElement("Blue"), pairsOfThree = 1 });
        first.swimmers![0].count = 6;
        // The indices are deliberately out of order, so a test can tell a lookup by index from a
        // plain copy of the first swimmers.
        first.tutorial = new TutorialData { tutorialText = "Tap", swimmersToTraverse = new List<int> { 2, 0 } };
        return new LoadedLevel("levels/two.json", level);
    }

    [Fact]
    public void A_template_is_an_inactive_root_with_one_part_controller_per_part()
    {
        using var t = new TestHost();
        // The level count check is off because this content holds a single level; the next
        // assertion then shows that the level itself raised no problem.
        var content = GameContent.FromLevels(new GameConfig(), new[] { ("levels/two.json", TwoPartLevel().Data) }, checkLevelCount: false);
        Assert.Empty(content.Problems);
        var template = LevelBuilder.BuildTemplate(t.Scene, content.Levels[0], content);

        // The root and its parts are both built inactive, so activating an instantiated root still
        // leaves its parts hidden until they are shown one by one.
        Assert.False(template.ActiveSelf);
        var data = template.GetComponent<BaseLevelData>()!;
        Assert.Equal(2, data.levelHandlers.Count);
        // ReturnSubLevels hands out the handler list itself, not a copy, so a change made through
        // either reference is seen through the other.
        Assert.Same(data.levelHandlers, data.ReturnSubLevels());
        Assert.Equal(new[] { false, true }, data.levelHandlers.Select(p => p.finalLoopLevel));
        Assert.All(data.levelHandlers, p => Assert.False(p.SceneObject.ActiveSelf));

        var part = data.levelHandlers[1];
        // The second part lies 40 along X, the same number as its cameraSlideVal below, so sliding
        // the camera by that value brings it to the part.
        Assert.Equal(40f, part.Transform.Position.X);
        Assert.Equal((21, 31, 40), (part.mainCamSize, part.overlayCamSize, part.cameraSlideVal));
        Assert.Same(part.GetComponent<SwimmerSpawnerSystem>(), part.ReturnSwimmerSpawnnerSystem());
        Assert.Same(part.GetComponent<SwimmerPlacingSystem>(), part.ReturnSwimmerPlacingSystem());
        Assert.Same(part.GetComponent<SwimmerMatchingSystem>(), part.ReturnSwimmerMatchingSystem());
        // Placing and matching hold references to each other. Both directions are checked, since
        // wiring one does not prove the other.
        Assert.Same(part.ReturnSwimmerMatchingSystem(), part.ReturnSwimmerPlacingSystem()!.swimmerMatchingSystem);
        Assert.Same(part.ReturnSwimmerPlacingSystem(), part.ReturnSwimmerMatchingSystem()!.swimmerPlacingSystem);
        Assert.Same(part.SwimmerContainer!.Transform, part.ReturnSwimmerSpawnnerSystem()!.swimmerTransParent);
        Assert.Equal(0.45f, part.ReturnSwimmerPlacingSystem()!.SwimmerJumpDur);
    }

    [Fact]
    public void The_rack_has_seven_tiles_at_the_fixed_holders_and_lists_the_shown_ones()
    {
        using var t = new TestHost();
        var content = GameContent.FromLevels(new GameConfig(), new[] { ("levels/two.json", TwoPartLevel().Data) }, checkLevelCount: false);
        var template = LevelBuilder.BuildTemplate(t.Scene, content.Levels[0], content);
        var rack = template.GetComponent<BaseLevelData>()!.levelHandlers[0].ReturnSwimmerPlacingSystem()!.tilePositionHandler!;

        // Seven tiles exist even though only five are shown. The used list is the first five of
        // the full list, in the same order, and the remaining two stay in the hierarchy as
        // inactive objects.
        Assert.Equal(7, rack.allTilesProfiles.Count);
        Assert.Equal(5, rack.tilesToShow);
        Assert.Equal(rack.allTilesProfiles.Take(5), rack.usedTilesProfiles);
        Assert.Equal(new[] { true, true, true, true, true, false, false }, rack.allTilesProfiles.Select(p => p.SceneObject.ActiveSelf));
        var tilesLayer = t.Runtime.Layers.NameToLayer("TilesLayer");
        for (var i = 0; i < 7; i++)
        {
            var tile = rack.allTilesProfiles[i];
            // The holder, not the tile, is compared with the validator's table, which ties the
            // built rack to the positions that validation works with. Hidden tiles have holders
            // too, hence the loop to 7.
            Assert.Equal(LevelValidator.TilesXPos[i], tile.Transform.Parent!.Position.X, 4);
            Assert.Equal(tilesLayer, tile.SceneObject.Layer);
            Assert.NotNull(tile.ReturnSwimmerHoldingPoint());
        }

        // The startingXPos of 0.5 set in TwoPartLevel shows up in the tile's own world position:
        // -10 + 0.5 = -9.5.
        Assert.Equal(-10f + 0.5f, rack.usedTilesProfiles[0].Transform.Position.X, 4);
    }

    [Fact]
    public void Swimmers_carry_their_components_and_stand_on_their_path()
    {
        using var t = new TestHost();
        var content = GameContent.FromLevels(new GameConfig(), new[] { ("levels/two.json", TwoPartLevel().Data) }, checkLevelCount: false);
        var template = LevelBuilder.BuildTemplate(t.Scene, content.Levels[0], content);
        var part = template.GetComponent<BaseLevelData>()!.levelHandlers[0];
        // The template is inactive, so the search has to include inactive objects to find its
        // swimmers.
        var swimmers = part.SwimmerContainer!.GetComponentsInChildren<Swimmer>(includeInactive: true);

        Assert.Equal(6, swimmers.Count);
        foreach (var s in swimmers)
        {
            // Reference equality matters here: the fields must point at components on the
            // swimmer's own object, not at equal ones on a neighbour.
            Assert.Same(s.GetComponent<SplineFollower>(), s._splineFollower);
            Assert.Same(s.GetComponent<BoxCollider>(), s._collider);
            Assert.True(s.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Same(s.GetComponent<Rigidbody>(), s._rigidBody);
            Assert.Same(s.GetComponent<TrioSplash.Engine.Physics.ConstantForce>(), s._constantForce);
            Assert.Equal(MeshShape.Swimmer, s.GetComponent<MeshRenderer>()!.Shape);
            Assert.Same(s.GetComponent<TrailRenderer>(), s.Trail);
            Assert.Same(s.GetComponent<Animator>(), s._animator);
            Assert.Same(part, s.levelPartManager);
            Assert.Same(content.ColorTable, s.colorManager);
            Assert.Equal("Path lane", s._splineFollower!.spline!.Name);
        }

        // The queue's front stands just before the end, the others 1.6 behind each other, on the path.
        var spline = swimmers[0]._splineFollower!.spline!;
        // Percent is a fraction of the path, so multiplying by the length gives the distance from
        // its start: 23.5. The matching Z is -3.5, half a unit short of the end point at Z -4
        // checked below.
        Assert.Equal(23.5f, (float)swimmers[0]._splineFollower!.Percent * spline.Length, 2);
        Assert.Equal(1.6f, Vector3Distance(swimmers[0], swimmers[1]), 2);
        Assert.Equal(-3.5f, swimmers[0].Transform.Position.Z, 2);

        // Single makes the count part of the check: a part with no EndPoint collider, or with two,
        // fails here.
        var end = part.SceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single(b => b.SceneObject.Tag == "EndPoint");
        Assert.True(end.IsTrigger);
        Assert.Equal(-4f, end.Transform.Position.Z, 3);

        var tutorial = part.SceneObject.GetComponentInChildren<TutorialHandler>(includeInactive: true)!;
        // The configured indices 2 and 0 have become swimmer references in that same order,
        // counted from 0 in hierarchy order.
        Assert.Equal(new[] { swimmers[2], swimmers[0] }, tutorial.swimmersToTraverse);
        Assert.Equal("Tap", tutorial.tutorialText);
    }

    /// <summary>
    /// Straight-line distance between the two transforms. It equals the spacing along the path only
    /// where the path is straight between them.
    /// </summary>
    private static float Vector3Distance(Swimmer a, Swimmer b) => System.Numerics.Vector3.Distance(a.Transform.Position, b.Transform.Position);

    [Fact]
    public void An_instantiated_part_deals_its_colours_in_configuration_order_when_shown()
    {
        using var t = new TestHost();
        var content = GameContent.FromLevels(new GameConfig(), new[] { ("levels/two.json", TwoPartLevel().Data) }, checkLevelCount: false);
        var template = LevelBuilder.BuildTemplate(t.Scene, content.Levels[0], content);
        // The copy is needed because the template has to stay untouched and inactive. Activating
        // the root is not enough; the part itself is activated further down, and only then is the
        // spawned list read.
        var level = t.Scene.Instantiate(template);
        level.SetActive(true);
        var part = level.GetComponent<BaseLevelData>()!.levelHandlers[0];
        Assert.NotSame(template.GetComponent<BaseLevelData>()!.levelHandlers[0], part);

        part.SceneObject.SetActive(true);
        var spawned = part.ReturnSwimmerSpawnnerSystem()!.ReturnSpawnnedSwimmerList();
        Assert.Equal(new[] { "Swimmer_0", "Swimmer_1", "Swimmer_2", "Swimmer_3", "Swimmer_4", "Swimmer_5" }, spawned.Select(s => s.Name));
        // One Red triple followed by one Blue triple gives colours for swimmers 0 to 2 and 3 to 5.
        // The order follows swimmerColorCounts.
        Assert.Equal(
            new[] { SwimmerColorType.Red, SwimmerColorType.Red, SwimmerColorType.Red, SwimmerColorType.Blue, SwimmerColorType.Blue, SwimmerColorType.Blue },
            spawned.Select(s => s.GetSwimmerColor()));
        // References inside the copy must lead to the copied part. One still pointing at the
        // template's part would fail here.
        Assert.All(spawned, s => Assert.Same(part, s.levelPartManager));
        Assert.Equal(5, part.ReturnSwimmerPlacingSystem()!.ReturnTileProfileList().Count);
    }

    [Fact]
    public void A_child_without_a_part_controller_leaves_an_empty_entry_and_the_last_part_is_final()
    {
        using var t = new TestHost();
        var root = t.Scene.CreateObject("level");
        root.SetActive(false);
        var data = root.AddComponent<BaseLevelData>();
        var a = root.CreateChild("a").AddComponent<LevelPartManager>();
        root.CreateChild("decor");
        var b = root.CreateChild("b").AddComponent<LevelPartManager>();
        // Set wrongly on purpose: GetHandlersFromChild has to clear the flag on a part that is not
        // the last, as well as set it on the one that is.
        a.finalLoopLevel = true;

        data.GetHandlersFromChild();

        // The child without a controller keeps its place as a null entry, so list indices match
        // child indices; code that walks the list must expect null.
        Assert.Equal(3, data.levelHandlers.Count);
        Assert.Same(a, data.levelHandlers[0]);
        Assert.Null(data.levelHandlers[1]);
        Assert.False(a.finalLoopLevel);
        Assert.True(b.finalLoopLevel);
    }

    [Fact]
    public void The_scene_has_a_tagged_orthographic_main_camera_and_an_overlay_camera_for_the_rack_both_on_the_rig()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(8));
        var manager = t.Levels;

        var main = Camera.Main(t.Scene)!;
        Assert.Same(main, manager.mainCamera);
        Assert.True(main.Orthographic);
        Assert.Same(manager.camerasParent!.Transform, main.Transform.Parent);
        var overlay = manager.overlayCamera!;
        Assert.True(overlay.Orthographic);
        Assert.Same(manager.camerasParent!.Transform, overlay.Transform.Parent);
        Assert.Equal(main.Transform.Position, overlay.Transform.Position);
        // A layer is a bit number, so shifting 1 by it gives the mask. The overlay camera draws
        // that one layer and the main camera leaves it out, so the rack is not drawn twice.
        var tilesMask = 1 << t.Runtime.Layers.NameToLayer("TilesLayer");
        Assert.Equal(tilesMask, overlay.CullingMask);
        Assert.Equal(0, main.CullingMask & tilesMask);
        Assert.True(overlay.Depth > main.Depth);

        // The cameras look down at the park: the rack (near z) is lower on screen than the far end.
        var rackOnScreen = TrioSplash.Engine.UI.ScreenSpace.WorldToScreenPoint(main, new System.Numerics.Vector3(0, 0, -13));
        var farOnScreen = TrioSplash.Engine.UI.ScreenSpace.WorldToScreenPoint(main, new System.Numerics.Vector3(0, 0, 25));
        // Screen Y grows downwards, so the larger Y of the rack means it appears lower.
        Assert.True(rackOnScreen.Y > farOnScreen.Y);
        Assert.InRange(rackOnScreen.Y, 480f, 960f);
    }
}
