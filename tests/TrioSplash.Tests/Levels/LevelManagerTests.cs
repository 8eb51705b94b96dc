/*
 * Checks how the level manager walks through levels and parts: which template follows, which parts
 * are visible, where the cameras stand and what is saved. The tests mostly build small levels, run
 * past the level build, call the manager directly and compare its fields, the log and the progress
 * files. Three counters matter: baseLevelIndex picks the template, levelTextIndex is the level
 * number counted from 0, and derivedLevelIndex is the part within the level. Earlier progress has
 * to be written to the data directory before the game starts, since the manager takes its position
 * from it at the start.
 */
using TrioSplash.Engine.UI;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Levels;

public sealed class LevelManagerTests
{
    [Theory]
    [InlineData(9, 7)] // the last template loops back to position 7
    [InlineData(6, 7)] // an ordinary advance that happens to land on the loop start
    [InlineData(0, 1)]
    [InlineData(7, 8)]
    public void Winning_the_last_part_moves_to_the_next_template_and_saves(int from, int to)
    {
        var content = LevelFixtures.Content(10);
        var dataDirectory = TestSession.NewDataDirectory();
        // The number 20 lies far from each template position, which shows that the two counters
        // move separately: from 9 the template loops to 7 while the number still goes from 20 to
        // 21.
        LevelFixtures.SaveProgress(dataDirectory, content, from, 20);
        using var t = LevelFixtures.Start(content, new GameSessionOptions { DataDirectory = dataDirectory });
        var manager = t.Levels;
        Assert.Equal(from, manager.baseLevelIndex);

        // Each level here has a single part, so one call already leaves the level.
        manager.GoToNextLevel();

        Assert.Equal(to, manager.baseLevelIndex);
        Assert.Equal(0, manager.derivedLevelIndex);
        Assert.Equal(21, manager.levelTextIndex);
        // The files are read back through new holders preset to -99, so the check does not depend
        // on what the running manager holds in memory.
        Assert.Equal((to, 21), LevelFixtures.SavedProgress(t));
        Assert.Contains("GoingToNextLevel", t.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Levels_are_played_once_up_to_six_then_seven_to_the_end_again_and_again()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10));
        var manager = t.Levels;
        var order = new List<int>();
        // Sixteen rounds cover the first pass of 10 levels and two full turns of the loop over 7,
        // 8 and 9. The position is noted before each advance, so the list starts with 0.
        for (var i = 0; i < 16; i++)
        {
            order.Add(manager.baseLevelIndex);
            manager.GoToNextLevel();
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 7, 8, 9, 7, 8, 9 }, order);
        Assert.Equal(16, manager.levelTextIndex);
    }

    [Fact]
    public void A_three_part_level_shows_its_parts_in_turn_and_moves_on_after_the_last()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10, i => i == 0 ? 3 : 1));
        var manager = t.Levels;
        var parts = manager.subLevelsList;
        // The manager works on the built level's own list, not on a copy of it.
        Assert.Same(manager.baseLevel!.GetComponent<BaseLevelData>()!.levelHandlers, parts);
        Assert.Equal(3, manager.ReturnDerivedLevelTotalIndex());
        Assert.True(parts[0].SceneObject.ActiveSelf);
        Assert.False(parts[1].SceneObject.ActiveSelf);
        // The fixture gives part i the sizes 20 + i and 30 + i, so this line can only come from
        // part 0, and "21 31" only from part 1.
        Assert.Contains("Setting up camera 20 30", t.Log.Lines.Select(l => l.Text));

        manager.GoToNextLevel();
        Assert.Equal(1, manager.derivedLevelIndex);
        Assert.True(parts[1].SceneObject.ActiveSelf);
        Assert.True(parts[0].SceneObject.ActiveSelf); // hidden only after the slide
        Assert.Contains("Setting up camera 21 31", t.Log.Lines.Select(l => l.Text));
        // The part index is not among the saved values: with one of three parts done, both saved
        // numbers are still 0.
        Assert.Equal((0, 0), LevelFixtures.SavedProgress(t));

        // The slide takes cameraTweenSpeed (1 s); the part left behind is hidden 1 s after it.
        t.Run(1.0);
        // Part 1 has a slide value of 40 * 1, and it is the cameras' parent that moves, not each
        // camera.
        Assert.Equal(40f, manager.camerasParent!.Transform.Position.X, 3);
        Assert.Equal(21f, manager.mainCamera!.OrthographicSize, 3);
        Assert.Equal(31f, manager.overlayCamera!.OrthographicSize, 3);
        Assert.True(parts[0].SceneObject.ActiveSelf);
        // This makes 2.05 s since the advance, just past the hide that is due at 2 s.
        t.Run(1.05);
        Assert.False(parts[0].SceneObject.ActiveSelf);
        Assert.True(parts[1].SceneObject.ActiveSelf);

        // The first call shows part 2; the second finds no part after it and switches the level.
        manager.GoToNextLevel();
        manager.GoToNextLevel();
        var shows = t.Log.Lines.Count(l => l.Text == "Setup Camera");
        Assert.Equal(3, shows); // part 0, part 1, part 2; the level switch itself shows nothing
        Assert.Equal(1, manager.baseLevelIndex);
        Assert.Equal(1, manager.levelTextIndex);
        Assert.Equal(0, manager.derivedLevelIndex);
        Assert.Equal((1, 1), LevelFixtures.SavedProgress(t));
    }

    [Fact]
    public void Hiding_up_to_the_first_part_hides_nothing_and_later_parts_keep_their_state()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10, i => i == 0 ? 3 : 1));
        var manager = t.Levels;
        var parts = manager.subLevelsList;
        // Part 2 starts hidden. Showing it by hand makes it visible if the delayed hide reaches
        // beyond the parts before its target.
        parts[2].SceneObject.SetActive(true);
        t.Run(2.1); // past the delayed hide of the first show, whose target is part 0

        Assert.True(parts[0].SceneObject.ActiveSelf);
        Assert.True(parts[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Testing_mode_starts_at_the_chosen_level_and_part_and_overwrites_the_save()
    {
        // The testing indices count from 1, so 3 and 2 stand for template 2 and part 1. Template 2
        // gets three parts so that this part exists.
        var content = LevelFixtures.Content(10, i => i == 2 ? 3 : 1, c => c.testing = new TestingData
        {
            isTesting = true, baseTestingIndex = 3, derivedTestingIndex = 2,
        });
        var dataDirectory = TestSession.NewDataDirectory();
        // The saved 5 differs from the testing position, so the (2, 2) read back at the end can
        // only have been written by this run.
        LevelFixtures.SaveProgress(dataDirectory, content, 5, 5);
        // The game is created directly because the shared start helper would run past the level
        // build before the caption could be attached.
        using var t = new TestGame(content, dataDirectory: dataDirectory);
        var caption = t.Scene.CreateObject("caption").AddComponent<UIText>();
        UIManager.Instance.levelTextToSet = caption;
        t.Run(0.6);

        var manager = LevelManager.Instance;
        Assert.Equal(2, manager.baseLevelIndex);
        Assert.Equal(1, manager.derivedLevelIndex);
        Assert.Equal("L2", manager.baseLevel!.Name);
        Assert.True(manager.subLevelsList[1].SceneObject.ActiveSelf);
        // The caption shows the number plus one: index 2 reads "Level 3".
        Assert.Equal("Level 3", caption.Text);
        Assert.Equal((2, 2), LevelFixtures.SavedProgress(t));
    }

    [Fact]
    public void A_testing_part_beyond_the_level_starts_at_its_first_part()
    {
        // The content is meant to report a problem here, so the fixture's check for none is turned
        // off. Testing index 2 means template "L1", whose only part is number 1.
        var content = LevelFixtures.Content(10, tune: c => c.testing = new TestingData { isTesting = true, baseTestingIndex = 2, derivedTestingIndex = 4 }, clean: false);
        Assert.Equal("level 2 has no part 4", Assert.Single(content.Problems).Reason);
        using var t = LevelFixtures.Start(content);
        var manager = t.Levels;

        Assert.Equal(0, manager.derivedLevelIndex);
        Assert.True(manager.subLevelsList[0].SceneObject.ActiveSelf);
        Assert.Contains(t.Log.Lines, l => l.Text == "Level 'L1' has no part 4; starting at its first part");
    }

    [Fact]
    public void Progress_survives_a_scene_reload_and_the_next_level_is_built()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10));
        var manager = t.Levels;
        manager.GoToNextLevel();

        // The reload builds a new manager, and the old reference is kept only to prove that the
        // instance has changed. The new one also needs the 0.6 s to build its level.
        t.Runtime.ReloadScene();
        t.Run(0.6);

        var fresh = LevelManager.Instance;
        Assert.NotSame(manager, fresh);
        Assert.Equal(1, fresh.baseLevelIndex);
        Assert.Equal(1, fresh.levelTextIndex);
        Assert.Equal("L1", fresh.baseLevel!.Name);
        Assert.Same(fresh.Transform, fresh.baseLevel.Transform.Parent);
    }

    [Fact]
    public void A_full_rack_loses_the_part_it_stands_in_and_no_other_copy()
    {
        // Two parts per level leave a hidden sibling in the scene that a wrongly addressed loss
        // could hit.
        using var t = LevelFixtures.Start(LevelFixtures.Content(10, _ => 2));
        var manager = t.Levels;
        var live = manager.subLevelsList[0];
        var placing = live.ReturnSwimmerPlacingSystem()!;

        // Only the counter is raised to the rack's capacity; no swimmers are seated, so there is
        // no triple to prevent the loss.
        placing.currentNoOfSwimmers = placing.usedTileProfiles.Count;
        placing.CheckTileSpaces();
        t.Run(1.3);

        // The part was cloned from a template: the rack's report must reach the clone, not the template.
        Assert.True(live.isLevelFailed);
        // Inactive objects have to be included, since the sibling part is hidden. The check for a
        // non-empty list matters because a check over all items of an empty list would pass
        // without testing anything.
        var others = t.Scene.FindAll<LevelPartManager>(includeInactive: true).Where(p => !ReferenceEquals(p, live)).ToList();
        Assert.NotEmpty(others);
        Assert.All(others, p => Assert.False(p.isLevelFailed, p.SceneObject.Name));
    }

    [Fact]
    public void A_lost_part_restarts_the_level_at_part_0_with_the_same_number()
    {
        var content = LevelFixtures.Content(10, i => i == 3 ? 3 : 1);
        var dataDirectory = TestSession.NewDataDirectory();
        LevelFixtures.SaveProgress(dataDirectory, content, 3, 11);
        using var t = LevelFixtures.Start(content, new GameSessionOptions { DataDirectory = dataDirectory });
        var manager = t.Levels;
        // The level has to be at part 1 before the loss; from part 0 the return to 0 would prove
        // nothing.
        manager.GoToNextLevel();
        Assert.Equal(1, manager.derivedLevelIndex);

        manager.subLevelsList[1].TilesSpaceFull();
        Assert.Equal(0, manager.derivedLevelIndex);
        // The loss leaves template and number alone, so the restart below comes back to level 3
        // with number 11.
        Assert.Equal((3, 11), LevelFixtures.SavedProgress(t));

        UIManager.Instance.RestartGame();
        t.Run(0.7);
        var fresh = LevelManager.Instance;
        Assert.Equal(3, fresh.baseLevelIndex);
        Assert.Equal(11, fresh.levelTextIndex);
        Assert.Equal(0, fresh.derivedLevelIndex);
        Assert.True(fresh.subLevelsList[0].SceneObject.ActiveSelf);
        Assert.False(fresh.subLevelsList[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Going_back_from_the_first_part_of_the_first_level_changes_nothing_and_restarts()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10));
        var manager = t.Levels;
        var loads = t.Runtime.SceneLoads;

        manager.GoToPreviousLevel();
        // The reload is asked for in the call before and is expected within this one frame.
        t.Step();

        Assert.Equal(loads + 1, t.Runtime.SceneLoads);
        Assert.Equal((0, 0), LevelFixtures.SavedProgress(t));
    }

    [Fact]
    public void Going_back_a_part_shows_it_and_lowers_the_shown_number()
    {
        var content = LevelFixtures.Content(10, i => i == 4 ? 2 : 1);
        var dataDirectory = TestSession.NewDataDirectory();
        LevelFixtures.SaveProgress(dataDirectory, content, 4, 4);
        using var t = LevelFixtures.Start(content, new GameSessionOptions { DataDirectory = dataDirectory });
        var manager = t.Levels;
        // Entering part 1 leaves the number at 4. The step back then lowers it to 3 and saves it,
        // while the template stays 4.
        manager.GoToNextLevel();

        manager.GoToPreviousLevel();

        Assert.Equal(0, manager.derivedLevelIndex);
        Assert.Equal(3, manager.levelTextIndex);
        Assert.True(manager.subLevelsList[0].SceneObject.ActiveSelf);
        Assert.Equal((4, 3), LevelFixtures.SavedProgress(t));
    }

    /// <summary>
    /// The saved number is 30 in each case and alone decides the result. With 10 levels, 20 % 3 is
    /// 2 and gives 7 + 2 = 9; with 8 levels the loop holds only position 7, so the remainder is 0.
    /// The saved position only triggers the correction: 10 is the first value past the end and -3
    /// lies below the start.
    /// </summary>
    [Theory]
    [InlineData(10, 15, 9)] // level number 31 of 10 levels: 7 + (30 - 10) % 3 in the loop
    [InlineData(10, 10, 9)]
    [InlineData(10, -3, 9)]
    [InlineData(8, 40, 7)]
    public void A_saved_level_outside_the_list_continues_at_the_level_its_number_plays(int levels, int saved, int expected)
    {
        var content = LevelFixtures.Content(levels);
        var dataDirectory = TestSession.NewDataDirectory();
        LevelFixtures.SaveProgress(dataDirectory, content, saved, 30);
        using var t = LevelFixtures.Start(content, new GameSessionOptions { DataDirectory = dataDirectory });
        var manager = t.Levels;

        Assert.Equal(expected, manager.baseLevelIndex);
        Assert.Equal("L" + expected, manager.baseLevel!.Name);
        Assert.Equal(30, manager.levelTextIndex);
        // The corrected position is also written back, so the next start finds a valid one.
        Assert.Equal((expected, 30), LevelFixtures.SavedProgress(t));
        Assert.Contains(t.Log.Lines, l => l.Text.StartsWith("Saved level position " + saved + " is outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Clearing_the_data_zeroes_the_holders_and_a_restart_begins_at_the_first_level()
    {
        var content = LevelFixtures.Content(10);
        var dataDirectory = TestSession.NewDataDirectory();
        LevelFixtures.SaveProgress(dataDirectory, content, 5, 9);
        using var t = LevelFixtures.Start(content, new GameSessionOptions { DataDirectory = dataDirectory });
        var manager = t.Levels;

        manager.ClearData();
        // Clearing touches the holders, not the running manager, which keeps its level until a new
        // scene reads the zeroes.
        Assert.Equal(5, manager.baseLevelIndex);
        Assert.Equal(0, t.Content.BaseLevelHolder.objectCount);
        Assert.Equal(0, t.Content.LevelTextHolder.objectCount);

        t.Runtime.ReloadScene();
        t.Run(0.6);
        Assert.Equal(0, LevelManager.Instance.baseLevelIndex);
        Assert.Equal("L0", LevelManager.Instance.baseLevel!.Name);
    }

    [Fact]
    public void The_alternative_switch_shows_the_next_part_3_s_later_and_hides_the_one_left()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10, i => i == 0 ? 2 : 1));
        var manager = t.Levels;
        var parts = manager.subLevelsList;

        manager.SwitchToNextLevelPart();
        // The checks at 2.95 s and 3.05 s bracket the 3 s delay.
        t.Run(2.95);
        Assert.False(parts[1].SceneObject.ActiveSelf);
        t.Run(0.1);
        Assert.True(parts[1].SceneObject.ActiveSelf);
        // This path counts in partIndex and leaves derivedLevelIndex where it was.
        Assert.Equal(1, manager.partIndex);
        Assert.Equal(0, manager.derivedLevelIndex);

        t.Run(1.55);
        // Here the main camera itself moves by the slide value of 40, unlike the normal advance,
        // which moves the cameras' parent.
        Assert.Equal(40f, manager.mainCamera!.Transform.LocalPosition.X, 3);
        Assert.False(parts[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_own_instance_is_kept_by_the_first_manager()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10));
        var manager = t.Levels;
        var second = t.Scene.CreateObject("second").AddComponent<LevelManager>();

        Assert.Same(manager, LevelManager.Instance);
        Assert.NotSame(second, LevelManager.Instance);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(0.95)] // the shake outlasts the slide
    public void A_shake_during_the_slide_between_parts_leaves_the_camera_on_its_rig(double after)
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10, i => i == 0 ? 2 : 1));
        var manager = t.Levels;
        var cam = manager.mainCamera!.Transform;
        // The rest position is recorded only after the camera setup of the first part has had time
        // to finish.
        t.Run(1.0);
        var onRig = cam.LocalPosition;

        manager.GoToNextLevel();
        t.Run(after);
        EffectsManager.Instance.ShakeCamera();
        t.Run(0.05);
        // The camera may be displaced at this moment. A shake that took the displaced place as its
        // rest position would leave the camera off the rig for good.
        EffectsManager.Instance.ShakeCamera(); // a second tap mid-shake
        // Even with a start at 0 s this ends 1.55 s after the advance, past the 1 s slide.
        t.Run(1.5);

        Assert.Equal(40f, manager.camerasParent!.Transform.Position.X, 3);
        Assert.Equal(onRig, cam.LocalPosition);
        Assert.Equal(manager.camerasParent.Transform.Position + onRig, cam.Position);
    }

    [Fact]
    public void Each_part_has_its_rack_under_its_own_view()
    {
        using var t = LevelFixtures.Start(LevelFixtures.Content(10, i => i == 0 ? 2 : 1));
        var manager = t.Levels;
        manager.GoToNextLevel();
        t.Run(1.5);

        var part = manager.subLevelsList[1];
        var rack = part.ReturnSwimmerPlacingSystem()!.tilePositionHandler!;
        for (var i = 0; i < TilePositionHandler.MaxTiles; i++)
        {
            // Tile positions are relative to the part. Part 1 has a slide value of 40, so tile i
            // has to stand at 40 + tilesXPos[i] in the world.
            Assert.Equal(part.cameraSlideVal + rack.tilesXPos[i], rack.allTilesProfiles[i].Transform.Parent!.Position.X, 3);
        }

        // Both cameras have slid with the rig: the rack's middle tile is in the middle of the screen.
        var middle = rack.usedTilesProfiles[3].ReturnSwimmerHoldingPoint()!.Position;
        // Index 3 is the middle of seven tiles, and precision 0 compares the screen positions
        // rounded to whole units.
        Assert.Equal(ScreenSpace.ReferenceWidth / 2, ScreenSpace.WorldToScreenPoint(manager.overlayCamera!, middle).X, 0);
    }
}
