/*
 * Checks that level and game files are either accepted or refused with a problem that names the
 * file, the JSON path and the reason. Most tests begin with the valid text in ValidLevel, damage
 * one place through Mutate or a text replacement, and hand it to Problems, which calls
 * GameContent.ParseLevel. The later tests write real files to a temporary directory and use
 * GameContent.Load, to show that a bad file does not stop the rest from loading. Two of them also
 * start the scene, to follow problems onto the screen and into the log.
 */
using TrioSplash.Engine.UI;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Tests.Levels;

namespace TrioSplash.Tests.Content;

public sealed class LevelLoaderTests
{
    /// <summary>
    /// The values are balanced so that one edit breaks one rule: two triples deal 6 colours for 6
    /// swimmers, and the tutorial indices lie within 0 to 5. One colour is given as a name and the
    /// other as a number, so both accepted forms are covered. The lane runs from Z 20 to Z -4,
    /// which makes it 24 long.
    /// </summary>
    private const string ValidLevel = """
        {
          "name": "Fixture",
          "parts": [
            {
              "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 0,
              "rack": { "tilesToShow": 7, "tiles": 7 },
              "swimmerColorCounts": [
                { "colorToUseInScene": "Red", "pairsOfThree": 1 },
                { "colorToUseInScene": 0, "pairsOfThree": 1 }
              ],
              "paths": [ { "name": "lane", "points": [[0, 0, 20], [0, 0, -4]] } ],
              "swimmers": [ { "path": "lane", "count": 6 } ],
              "tutorial": { "tutorialText": "Tap!", "swimmersToTraverse": [0, 1] }
            }
          ]
        }
        """;

    /// <summary>
    /// Builds a new config per call, so a test may remove colours from it without affecting
    /// another.
    /// </summary>
    private static GameConfig Config() => new() { colors = GameContent.DefaultColors() };

    /// <summary>
    /// Besides returning the problems, this holds ParseLevel to a rule for the tests that use it:
    /// the level is null exactly when at least one problem was reported. The comparison reads as
    /// (level is null) == (problems.Count &gt; 0).
    /// </summary>
    private static List<ContentProblem> Problems(string text, GameConfig? config = null)
    {
        var problems = new List<ContentProblem>();
        var level = GameContent.ParseLevel("levels/x.json", text, config ?? Config(), problems);
        Assert.True(level is null == problems.Count > 0);
        return problems;
    }

    /// <summary>
    /// A null json removes the key at the pointer, which is how the cases for missing fields are
    /// made.
    /// </summary>
    private static string Mutate(string pointer, string? json) => JsonEdits.Apply(ValidLevel, pointer, json);

    [Fact]
    public void The_fixture_level_is_valid()
    {
        // The baseline for the other tests: if the unedited text had a problem, a mutated case
        // could pass for the wrong reason.
        Assert.Empty(Problems(ValidLevel));
    }

    /// <summary>
    /// The columns are the place to edit, the JSON to put there (null removes it), the path
    /// expected in the problem and a piece of its reason. The two places can differ: cutting the
    /// swimmer count to 5 is reported at swimmerColorCounts, because the mismatch with 2 × 3 = 6
    /// colours is found there. Likewise pairsOfThree of 1 and 2 deal (1 + 2) × 3 = 9. "Red, Blue"
    /// has its own case because .NET enum parsing accepts comma-separated names.
    /// </summary>
    [Theory]
    [InlineData("parts", "[]", "$.parts", "at least one part")]
    [InlineData("parts/0/rack/tiles", "6", "$.parts[0].rack.tiles", "at least 7 tiles")]
    [InlineData("parts/0/rack/tiles", "100000000", "$.parts[0].rack.tiles", "at most 50 tiles")]
    [InlineData("parts/0/rack/tilesToShow", "8", "$.parts[0].rack.tilesToShow", "at most 7 tiles")]
    [InlineData("parts/0/rack/tilesToShow", "0", "$.parts[0].rack.tilesToShow", "at least 1 tile")]
    [InlineData("parts/0/swimmers/0/count", "5", "$.parts[0].swimmerColorCounts", "deals 6 colours (2 triples) for 5 swimmers")]
    [InlineData("parts/0/swimmerColorCounts/1/pairsOfThree", "2", "$.parts[0].swimmerColorCounts", "deals 9 colours")]
    [InlineData("parts/0/swimmerColorCounts/0/pairsOfThree", "-1", "$.parts[0].swimmerColorCounts[0].pairsOfThree", "must be at least 0, not -1")]
    [InlineData("parts/0/swimmerColorCounts/0/colorToUseInScene", "\"Pink\"", "$.parts[0].swimmerColorCounts[0].colorToUseInScene", "not a swimmer colour")]
    [InlineData("parts/0/swimmerColorCounts/0/colorToUseInScene", "\"Red, Blue\"", "$.parts[0].swimmerColorCounts[0].colorToUseInScene", "not a swimmer colour")]
    [InlineData("parts/0/swimmerColorCounts/0/colorToUseInScene", "6", "$.parts[0].swimmerColorCounts[0].colorToUseInScene", "not a swimmer colour")]
    [InlineData("parts/0/swimmerColorCounts/0/colorToUseInScene", null, "$.parts[0].swimmerColorCounts[0].colorToUseInScene", "missing")]
    [InlineData("parts/0/tutorial/swimmersToTraverse/1", "6", "$.parts[0].tutorial.swimmersToTraverse[1]", "swimmer 6 does not exist")]
    [InlineData("parts/0/tutorial/tutorialText", null, "$.parts[0].tutorial.tutorialText", "missing")]
    [InlineData("parts/0/swimmers/0/path", "\"river\"", "$.parts[0].swimmers[0].path", "no path of this part is named 'river'")]
    [InlineData("parts/0/swimmers/0/path", null, "$.parts[0].swimmers[0].path", "missing: the name of the path the swimmer starts on")]
    [InlineData("parts/0/swimmers/0/count", "20", "$.parts[0].swimmers[0].count", "do not fit")]
    [InlineData("parts/0/swimmers/0/spacing", "0.5", "$.parts[0].swimmers[0].spacing", "at least 1 apart")]
    [InlineData("parts/0/swimmers/0/at", "30", "$.parts[0].swimmers[0].at", "is not on it")]
    [InlineData("parts/0/paths/0/points", "[[0, 0, 20], [0, 1, -13]]", "$.parts[0].paths[0].points", "from rack tile 3")]
    [InlineData("parts/0/paths/0/points/1", "[0, 0]", "$.parts[0].paths[0].points[1]", "expected [x, y, z]")]
    [InlineData("parts/0/paths/0/points", "[[0, 0, 20]]", "$.parts[0].paths[0].points", "at least two points")]
    [InlineData("parts/0/paths/0/endPoint", "false", "$.parts[0].paths", "no end point")]
    [InlineData("parts/0/mainCamSize", null, "$.parts[0].mainCamSize", "missing")]
    [InlineData("parts/0/overlayCamSize", "0", "$.parts[0].overlayCamSize", "must be at least 1, not 0")]
    [InlineData("parts/0/cameraSlideVal", null, "$.parts[0].cameraSlideVal", "missing")]
    [InlineData("parts/0/mainCamSize", "\"big\"", "$.parts[0].mainCamSize", "expected a whole number")]
    [InlineData("parts/0/randomizeColor", "1", "$.parts[0].randomizeColor", "expected true or false")]
    [InlineData("parts/0/pairOfThree", "1", "$.parts[0].pairOfThree", "unknown field 'pairOfThree'")]
    [InlineData("parts/0/swimmerColorCounts/0/pairOfThree", "1", "$.parts[0].swimmerColorCounts[0].pairOfThree", "unknown field 'pairOfThree' (did you mean 'pairsOfThree'?)")]
    [InlineData("parts/0/mainCamsize", "1", "$.parts[0].mainCamsize", "(did you mean 'mainCamSize'?)")]
    public void A_broken_level_is_reported_with_its_path_and_reason(string pointer, string? json, string path, string reason)
    {
        var problems = Problems(Mutate(pointer, json));

        // Exactly one problem must have the expected path. Problems at other paths are tolerated,
        // since one edit may upset more than one rule.
        var problem = Assert.Single(problems, p => p.JsonPath == path);
        Assert.Contains(reason, problem.Reason, StringComparison.Ordinal);
        Assert.Equal("levels/x.json", problem.File);
    }

    [Fact]
    public void A_colour_missing_from_the_colour_table_is_reported()
    {
        var config = Config();
        // The level text stays valid; only the table it is checked against loses Red.
        config.colors!.RemoveAll(c => c.color == "Red");

        // The entry that names Red is the single one reported. The second entry, given as 0, still
        // finds its colour.
        var problem = Assert.Single(Problems(ValidLevel, config));
        Assert.Equal("$.parts[0].swimmerColorCounts[0].colorToUseInScene", problem.JsonPath);
        Assert.Equal("Red is not in the colour table of game.json", problem.Reason);
    }

    [Fact]
    public void Text_that_is_not_json_is_reported_with_its_line()
    {
        // The bare word stands after the second line break, so the reported line is counted from
        // 1.
        var problem = Assert.Single(Problems("{\n  \"name\": \"x\",\n  \"parts\": [ oops ]\n}"));
        Assert.StartsWith("not valid JSON", problem.Reason, StringComparison.Ordinal);
        Assert.Contains("line 3", problem.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_field_given_twice_is_reported_rather_than_the_first_dropped()
    {
        // The duplicate is spliced into the text because a JsonNode object, which Mutate works on,
        // cannot hold the same key twice. The search string includes the colon and bracket, so it
        // does not match swimmersToTraverse.
        var text = ValidLevel.Replace("\"swimmers\": [", "\"swimmers\": [ { \"path\": \"lane\", \"count\": 3 } ],\n      \"swimmers\": [", StringComparison.Ordinal);
        var problem = Assert.Single(Problems(text));
        Assert.Equal("$.parts[0].swimmers", problem.JsonPath);
        Assert.StartsWith("the field 'swimmers' is given twice (line ", problem.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Swimmers_that_start_inside_each_other_are_reported()
    {
        // The first group has swimmers 0 to 2, so the second begins with swimmer 3. Without an
        // "at", the front of the first group stands at 23.5 on this 24 long lane, and 23.5 - 23.2
        // = 0.3. The followers of both groups overlap in the same way, yet one problem is expected
        // for the whole group.
        var text = Mutate("parts/0/swimmers", """[ { "path": "lane", "count": 3 }, { "path": "lane", "count": 3, "at": 23.2 } ]""");
        var problem = Assert.Single(Problems(text));
        Assert.Equal("$.parts[0].swimmers[1]", problem.JsonPath);
        Assert.Contains("swimmer 3 stands 0.3 from swimmer 0", problem.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_file_is_left_out_shown_on_screen_and_logged_while_the_others_load()
    {
        // A new GUID per run keeps tests that run side by side, or leftovers of an aborted run,
        // out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            var names = Enumerable.Range(1, 9).Select(i => "l" + i + ".json").ToList();
            // Ten entries are listed: nine files that get written and gone.json, which does not.
            // The missing one is therefore index 9 in the expected path.
            File.WriteAllText(Path.Combine(dir, "game.json"), "{ \"levels\": [" + string.Join(",", names.Select(n => "\"" + n + "\"")) + ", \"gone.json\"] }");
            foreach (var n in names)
            {
                File.WriteAllText(Path.Combine(dir, "levels", n), n == "l4.json" ? Mutate("parts/0/rack/tiles", "3") : ValidLevel);
            }

            var content = GameContent.Load(dir);
            // Nine files minus the refused l4.json leaves eight. The exact problem count below
            // also shows that eight levels raise no complaint about too few.
            Assert.Equal(8, content.Levels.Count);
            Assert.DoesNotContain(content.Levels, l => l.FileName == "levels/l4.json");
            Assert.Equal(2, content.Problems.Count);
            // The comparison is by value, so file, path and reason must all match to the letter,
            // and the refused level has to come before the missing file.
            Assert.Equal(new ContentProblem("levels/l4.json", "$.parts[0].rack.tiles", "must be at least 7 tiles, not 3"), content.Problems[0]);
            Assert.Equal("$.levels[9]", content.Problems[1].JsonPath);
            Assert.Contains("no such file", content.Problems[1].Reason, StringComparison.Ordinal);

            // The host is declared inside the try block, so it is disposed before the finally
            // block deletes the directory.
            using var t = LevelFixtures.Start(content);
            var manager = t.Levels;
            Assert.NotNull(manager.baseLevel);
            var view = t.Scene.FindFirst<ContentProblemsView>()!;
            var text = view.SceneObject.GetComponentInChildren<UIText>()!;
            // The same line of file, path and reason has to reach the player's screen and the log;
            // the log adds a "Content problem: " prefix.
            Assert.Contains("levels/l4.json $.parts[0].rack.tiles: must be at least 7 tiles, not 3", text.Text, StringComparison.Ordinal);
            Assert.Contains(t.Log.Lines, l => l.Text == "Content problem: levels/l4.json $.parts[0].rack.tiles: must be at least 7 tiles, not 3");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_broken_game_file_falls_back_to_the_built_in_tuning_and_says_where()
    {
        var dir = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Four sections carry one bad value each, so the test shows that reading goes on after
            // the first. The zero and the -3 test a limit of greater than 0, and the comma pair
            // must not pass as a combined enum value.
            File.WriteAllText(Path.Combine(dir, "game.json"), "{ \"camera\": { \"CameraEaseType\": \"Wobbly\" }, \"placing\": { \"SwimmerJumpDur\": 0 }, \"swimmer\": { \"followSpeed\": -3 }, \"matching\": { \"yPosEase\": \"InSine, OutSine\" } }");
            var content = GameContent.Load(dir);
            Assert.Contains(new ContentProblem("game.json", "$.placing.SwimmerJumpDur", "must be greater than 0, not 0"), content.Problems);
            Assert.Contains(new ContentProblem("game.json", "$.swimmer.followSpeed", "must be greater than 0, not -3"), content.Problems);
            Assert.Contains(content.Problems, p => p.JsonPath == "$.matching.yPosEase" && p.Reason.Contains("not an easing curve", StringComparison.Ordinal));
            Assert.Contains(content.Problems, p => p.JsonPath == "$.camera.CameraEaseType" && p.Reason.Contains("'Wobbly'", StringComparison.Ordinal));
            // The refused name is replaced by a working curve, so code that reads the config still
            // gets a usable value.
            Assert.Equal("InOutSine", content.Config.camera.CameraEaseType);
            // The file has no colour section at all, yet the table has six entries from the
            // built-in defaults.
            Assert.Equal(6, content.ColorTable.colorHandlers.Count);
            // Having no levels key counts as zero playable levels, which is a problem of its own
            // beside the bad values.
            Assert.Contains(content.Problems, p => p.JsonPath == "$.levels" && p.Reason.StartsWith("only 0 playable levels", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_any_level_the_scene_still_starts_and_says_so()
    {
        // The level count check keeps its default here, unlike in tests that switch it off to
        // build from a single level.
        var content = GameContent.FromLevels(Config(), Array.Empty<(string, LevelFile)>());
        using var t = LevelFixtures.Start(content);
        var manager = t.Levels;

        // With nothing to build, baseLevel stays null while the rest of the scene runs, so users
        // of the manager must cope with that.
        Assert.Null(manager.baseLevel);
        Assert.Contains(t.Log.Lines, l => l.Text == "No level to build: the level list is empty");
        Assert.NotNull(t.Scene.FindFirst<ContentProblemsView>());
    }
}
