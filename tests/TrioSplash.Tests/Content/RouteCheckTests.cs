/*
 * Checks how the level parser judges lane routing, using one two-part JSON level that passes as it
 * stands. Cases patch that fixture through pointer and JSON pairs, run it through
 * GameContent.ParseLevel, and look at the JSON path and reason of what comes back. Problems mean a
 * file is refused, while warnings leave it playable and must reach the game's log. The last test
 * closes the loop by letting the bot play an accepted level until it is won or lost. Pointers in
 * the cases are indexes into the fixture, so adding or reordering its paths, swimmers or junctions
 * shifts what they hit.
 */
using System.Globalization;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;

namespace TrioSplash.Tests.Content;

public sealed class RouteCheckTests
{
    // The first part: a lane splits at (0, 0, 20) into two lanes, beside a plain lane. The second: two lanes merge
    // into one at (0, 0, 13), where swimmers take turns.
    private const string Fixture = """
        {
          "name": "Routes",
          "parts": [
            {
              "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 0,
              "swimmerColorCounts": [
                { "colorToUseInScene": "Red", "pairsOfThree": 1 },
                { "colorToUseInScene": "Blue", "pairsOfThree": 1 },
                { "colorToUseInScene": "Green", "pairsOfThree": 1 }
              ],
              "randomizeColor": true,
              "paths": [
                { "name": "in", "points": [[0, 0, 36], [0, 0, 28], [0, 0, 20]], "endPoint": false },
                { "name": "left", "points": [[0, 0, 20], [-4, 0, 12], [-5, 0, -4]] },
                { "name": "right", "points": [[0, 0, 20], [4, 0, 12], [5, 0, -4]] },
                { "name": "side", "points": [[10, 0, 24], [10, 0, 10], [10, 0, -4]] }
              ],
              "swimmers": [
                { "path": "left", "count": 2 },
                { "path": "right", "count": 2 },
                { "path": "in", "at": 12, "count": 3, "spacing": 2 },
                { "path": "side", "count": 2 }
              ],
              "junctions": [
                {
                  "name": "split",
                  "connections": [ { "path": "in", "point": -1 }, { "path": "left", "point": 0 }, { "path": "right", "point": 0 } ],
                  "bridges": [ { "a": 0, "splineConnections": [ { "splineIndex_wrt_junction": 1 }, { "splineIndex_wrt_junction": 2 } ] } ]
                }
              ]
            },
            {
              "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 40,
              "swimmerColorCounts": [
                { "colorToUseInScene": "Purple", "pairsOfThree": 1 },
                { "colorToUseInScene": "Orange", "pairsOfThree": 1 }
              ],
              "randomizeColor": true,
              "paths": [
                { "name": "left", "points": [[-8, 0, 31], [-7, 0, 23], [-3, 0, 16.5], [0, 0, 13]], "endPoint": false },
                { "name": "right", "points": [[8, 0, 31], [7, 0, 23], [3, 0, 16.5], [0, 0, 13]], "endPoint": false },
                { "name": "main", "points": [[0, 0, 13], [0, 0, 5], [0, 0, -4]] }
              ],
              "swimmers": [
                { "path": "left", "at": 14, "count": 3, "spacing": 2.2 },
                { "path": "right", "at": 13, "count": 3, "spacing": 2.2 }
              ],
              "junctions": [
                {
                  "name": "merge",
                  "connections": [ { "path": "left", "point": -1 }, { "path": "right", "point": -1 }, { "path": "main", "point": 0 } ],
                  "bridges": [
                    { "a": 0, "splineConnections": [ { "splineIndex_wrt_junction": 2 } ] },
                    { "a": 1, "splineConnections": [ { "splineIndex_wrt_junction": 2 } ] }
                  ],
                  "queue": { "size": [3.2, 3, 3.2] }
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// A closed lane: its first and last points both lie at (0, 0, 20), where the fixture's
    /// junction 'split' stands. The case that uses it appends it as paths[4], then its end as
    /// connection 3 and its start as connection 4. Row 0 to 4 lets swimmers in and row 3 to 4 sends
    /// them round again, and with "endPoint": false there is no way out.
    /// </summary>
    private const string Loop = """{ "name": "loop", "points": [[0, 0, 20], [6, 0, 26], [0, 0, 32], [-6, 0, 26], [0, 0, 20]], "endPoint": false }""";

    private static GameConfig Config() => new() { colors = GameContent.DefaultColors() };

    /// <summary>
    /// Parses under a fixed file name, which the refusal test expects back in ContentProblem.File.
    /// The lists are new on each call, so they hold only what this text caused. The parsed level
    /// itself is dropped, because callers look only at the findings.
    /// </summary>
    private static (List<ContentProblem> Problems, List<ContentProblem> Warnings) Check(string text)
    {
        var problems = new List<ContentProblem>();
        var warnings = new List<ContentProblem>();
        GameContent.ParseLevel("levels/r.json", text, Config(), problems, warnings);
        return (problems, warnings);
    }

    /// <summary>The fixture with each edit applied: a pointer into it ("-" appends to a list) and the JSON to put there (null removes).</summary>
    private static string Edit(params string?[] edits) =>
        // A text that is not valid Unicode cannot pass through the JSON model: it is put in as an escape.
        JsonEdits.Apply(Fixture, edits).Replace("@high@", "\\ud83d", StringComparison.Ordinal).Replace("@low@", "\\udc00", StringComparison.Ordinal);

    /// <summary>
    /// The baseline for the edited cases: they can blame a finding on their edit only while the
    /// bare fixture yields none. The swimmer counts must keep matching the colours: the first part
    /// has 2 + 2 + 3 + 2 = 9 swimmers for three colours of one triple each, the second 3 + 3 = 6
    /// for two.
    /// </summary>
    [Fact]
    public void The_fixture_passes_every_check_without_a_warning()
    {
        var (problems, warnings) = Check(Fixture);
        Assert.Empty(problems);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// A row gives the expected JSON path, a fragment of the reason, and then edits in pairs of
    /// pointer and JSON. Edits in a row build on each other: "paths/-" appends after paths[3], so
    /// the new lane is reported as paths[4]. The numbers in the reasons follow from the fixture: an
    /// end point added at z -3.5 stands 0.5 from the one where 'side' ends at z -4, below the 1.2
    /// demanded, and moving the end of 'side' to (5, 0, -4) puts it 0 from that of 'right'.
    /// </summary>
    [Theory]
    // Swimmers that could never reach an end point.
    [InlineData("$.parts[0].paths[3]", "without meeting an end point, and no junction routes them on",
        "parts/0/paths/3/endPoint", "false")]
    [InlineData("$.parts[0].junctions[0].connections[0]", "not routed on: the junction 'split' has no active routing row with \"a\": 0",
        "parts/0/junctions/0/bridges", "[]")]
    [InlineData("$.parts[0].junctions[0].connections[0]", "no active routing row with \"a\": 0",
        "parts/0/junctions/0/bridges/0/active", "false")]
    [InlineData("$.parts[0].junctions[0].bridges[0].a", "connection 1 is the start of the path 'left': swimmers leave by it and never arrive on it",
        "parts/0/junctions/0/bridges/0", """{ "a": 1, "splineConnections": [ { "splineIndex_wrt_junction": 2 } ] }""")]
    [InlineData("$.parts[0].junctions[0].connections[0]", "no active routing row with \"a\": 0",
        "parts/0/junctions/0/bridges/0", """{ "a": 1, "splineConnections": [ { "splineIndex_wrt_junction": 2 } ] }""")]
    [InlineData("$.parts[0].junctions[0].bridges[1]", "go round the paths 'loop' and never reach an end point",
        "parts/0/paths/-", Loop,
        "parts/0/junctions/0/connections/-", """{ "path": "loop", "point": -1 }""",
        "parts/0/junctions/0/connections/-", """{ "path": "loop", "point": 0 }""",
        "parts/0/junctions/0/bridges", """[ { "a": 0, "splineConnections": [ { "splineIndex_wrt_junction": 4 } ] }, { "a": 3, "splineConnections": [ { "splineIndex_wrt_junction": 4 } ] } ]""")]
    [InlineData("$.parts[0].paths[4]", "without meeting an end point",
        "parts/0/paths/-", """{ "name": "spur", "points": [[0, 0, 20], [-1, 0, 26]], "endPoint": false }""",
        "parts/0/junctions/0/connections/-", """{ "path": "spur", "point": 0 }""",
        "parts/0/junctions/0/bridges/0/splineConnections/-", """{ "splineIndex_wrt_junction": 3 }""")]
    // Swimmers that would face each other and stop each other for good.
    [InlineData("$.parts[0].paths[0].points[1]", "the path turns back on itself here: swimmers at 0 and 13.5 along it pass within 2.6 of each other facing back",
        "parts/0/paths/0/points/0/2", "20.0001")]
    // Swimmers that would end up on one spot.
    [InlineData("$.parts[1].junctions[0].queue", "connections 0 and 1 all lead onto connection 2 (the path 'main'): lanes that merge need a \"queue\"",
        "parts/1/junctions/0/queue", null)]
    [InlineData("$.parts[0].paths[3]", "its end point stands 0 from the end point of the path 'right'",
        "parts/0/paths/3/points/2", "[5, 0, -4]")]
    [InlineData("$.parts[0].endPoints[0].position", "stands 0.5 from the end point of the path 'side': end points must stand at least 1.2 apart",
        "parts/0/endPoints", """[ { "position": [10, 0, -3.5] } ]""")]
    // Ray-emission sensing stops a swimmer only for a ray that turns blocked by a swimmer at a smaller z.
    [InlineData("$.parts[0].swimmers[0].spacing", "each swimmer's ray already touches the swimmer ahead (0.3 away) and so never stops it",
        "parts/0/sensing", """{ "kind": "rayEmission" }""")]
    [InlineData("$.parts[0].sensing.frontMaxDistance", "too short for swimmers riding at 10: between two sensing steps they ride up to 0.33",
        "parts/0/sensing", """{ "kind": "rayEmission", "frontMaxDistance": 0.2 }""")]
    [InlineData("$.parts[0].paths[3].points[1]", "turns towards a larger z here",
        "parts/0/sensing", """{ "kind": "rayEmission" }""", "parts/0/paths/3/points", "[[10, 0, -4], [10, 0, 10], [10, 0, 24]]")]
    [InlineData("$.parts[1].sensing.kind", "connections 0 and 1 of junctions[0] merge, and ray-emission sensing knows no junction queue",
        "parts/1/sensing", """{ "kind": "rayEmission" }""")]
    // Values the physics or the text output cannot hold.
    [InlineData("$.parts[0].paths[0].points[0][2]", "must be at most 1000, not 1E+20", "parts/0/paths/0/points/0/2", "1e20")]
    [InlineData("$.parts[1].junctions[0].queue.size[0]", "must be at most 100, not 1E+15", "parts/1/junctions/0/queue/size/0", "1e15")]
    [InlineData("$.parts[0].endPoints[0].size[0]", "must be greater than 0, not -1", "parts/0/endPoints", """[ { "position": [10, 0, 10], "size": [-1, 2, 2] } ]""")]
    [InlineData("$.parts[0].props[0].appliedPressureInTime", "must be at least 0, not -1",
        "parts/0/props", """[ { "type": "floating", "position": [8, 0, 10], "waterLevel": 0, "appliedPressureInTime": -1 } ]""")]
    [InlineData("$.parts[0].sensing.frontMaxDistance", "must be greater than 0, not 0", "parts/0/sensing", """{ "frontMaxDistance": 0 }""")]
    [InlineData("$.parts[0].swimmerColorCounts[0].colorToUseInScene", "is not valid text", "parts/0/swimmerColorCounts/0/colorToUseInScene", "\"@high@\"")]
    [InlineData("$.parts[0].tutorial.tutorialText", "is not valid text", "parts/0/tutorial", "{ \"tutorialText\": \"Tap @low@ here\" }")]
    [InlineData("$.parts[0].paths[3].name", "is not valid text: it holds a control character (U+001B)", "parts/0/paths/3/name", "\"side\\u001b[2J\"")]
    [InlineData("$.parts[0].paths[3]", "is not valid text", "parts/0/paths/3", "{ \"name\": \"side\", \"points\": [[10, 0, 24], [10, 0, -4]], \"@high@\": 1 }")]
    public void A_broken_file_is_refused_with_its_path_and_reason(string path, string reason, params string?[] edits)
    {
        // Warnings are left out of the result, so an edit may also cause some without failing its
        // case.
        var (problems, _) = Check(Edit(edits));

        // Exactly one problem may carry this path. Problems at other paths are tolerated, since
        // one edit can break more than one rule.
        var problem = Assert.Single(problems, p => p.JsonPath == path);
        Assert.Contains(reason, problem.Reason, StringComparison.Ordinal);
        Assert.Equal("levels/r.json", problem.File);
        // Broken text must not leak into the message that reports it. A name holding the escape
        // character has to be described in printable form, as in "U+001B", and half a surrogate
        // pair may not appear at all. Line breaks are the one control character let through.
        Assert.DoesNotContain(problems, p => p.ToString().Any(c => char.IsSurrogate(c) || (char.IsControl(c) && c != '\n')));
    }

    /// <summary>
    /// A crossing is suspicious but playable, so it must land in the warnings and leave the
    /// problems empty.
    /// </summary>
    [Fact]
    public void Paths_that_cross_without_a_junction_are_played_with_a_warning()
    {
        // The new first leg runs from x -10 to 10 at z 30 and so cuts the lane 'in', which lies at
        // x 0 from z 36 down to 20. That gives the (0, 30) in the message, written as x and z. The
        // lane still ends at (10, 0, -4), so the end points keep their distances.
        var (problems, warnings) = Check(Edit("parts/0/paths/3/points", "[[-10, 0, 30], [10, 0, 30], [10, 0, 10], [10, 0, -4]]"));

        Assert.Empty(problems);
        var warning = Assert.Single(warnings);
        Assert.Equal("$.parts[0].paths[3]", warning.JsonPath);
        Assert.StartsWith("crosses the path 'in' near (0, 30) without a junction", warning.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows a warning from the content to the log of a running game, where the test above stops
    /// at the parser.
    /// </summary>
    [Fact]
    public void A_game_started_from_content_with_a_warning_logs_it()
    {
        // No list for warnings is passed here, so the ones asserted below have to be found when
        // FromLevels builds the content.
        var level = GameContent.ParseLevel("levels/r.json", Edit("parts/0/paths/3/points", "[[-10, 0, 30], [10, 0, 30], [10, 0, 10], [10, 0, -4]]"), Config(), new List<ContentProblem>())!;
        // FromLevels gets the same parsed level MinLevels times, each under its own file name, to
        // reach the minimum number of levels without writing more fixtures.
        var content = GameContent.FromLevels(Config(), Enumerable.Range(0, GameContent.MinLevels).Select(i => ("levels/r" + i + ".json", level)));
        Assert.NotEmpty(content.Warnings);

        // Starting the game is enough to produce the log line, so no step is taken before the
        // check.
        using var t = new TestGame(content);
        Assert.Contains(t.Log.Lines, l => l.Text.StartsWith("Content warning: ", StringComparison.Ordinal) && l.Text.Contains("crosses the path 'in'", StringComparison.Ordinal));
    }

    // A tube parks its swimmers and releases them at its path's start, so they need not fit on the path.
    private static readonly string[] TubeEdits =
    [
        "parts/0/swimmers/3", """{ "path": "side", "at": 1, "count": 14 }""",
        "parts/0/swimmerColorCounts/0/pairsOfThree", "5",
        "parts/0/tubes", """[ { "path": "side", "swimmers": [7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20] } ]""",
        "parts/1/tubes", """[ { "name": "idle", "path": "main", "swimmers": [] } ]""",
    ];

    /// <summary>
    /// The edits keep the colour sum right: 'side' grows from 2 to 14 swimmers, which makes 2 + 2 +
    /// 3 + 14 = 21, or seven triples, and Red rises to 5 beside one each of Blue and Green.
    /// Swimmers are numbered in list order, so those before 'side' take 0 to 6 and the tube holds 7
    /// to 20. The second part gets a tube with no swimmers.
    /// </summary>
    [Fact]
    public void An_empty_tube_and_a_tube_queue_longer_than_its_path_are_valid()
    {
        var (problems, warnings) = Check(Edit(TubeEdits));
        Assert.Empty(problems);
        Assert.Empty(warnings);
    }

    // What the checks promise: a level they pass comes to an end when the bot plays it.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_level_that_passes_the_checks_is_played_to_an_end(bool tubes, int seed)
    {
        // Only a level without problems is worth playing here, so the test stops at the first
        // assertion if the fixture or the tube edits no longer pass.
        var problems = new List<ContentProblem>();
        var level = GameContent.ParseLevel("levels/r.json", tubes ? Edit(TubeEdits) : Fixture, Config(), problems)!;
        Assert.Empty(problems);
        var content = GameContent.FromLevels(Config(), Enumerable.Range(0, GameContent.MinLevels).Select(i => ("levels/r" + i + ".json", level)));
        // Checks the assembled content as well, since FromLevels reports problems of its own list
        // apart from those of the parse.
        Assert.Empty(content.Problems);
        // The seed varies the run, as both parts have "randomizeColor" set. A failure can be
        // repeated with the seed of its row.
        using var t = new TestGame(content, 1, autoplay: true, seed: seed);

        var manager = LevelManager.Instance;
        var ended = false;
        // The limit counts the game's own time, not the wall clock, so a slow machine does not
        // shorten the run. It also turns a level that is stuck into a failure instead of an
        // endless loop.
        while (!ended && t.Time < 240)
        {
            t.Step();
            // Read again after each step, so that the test does not judge by an instance the step
            // may have replaced.
            manager = LevelManager.Instance;
            // Either outcome ends the loop: the level index has moved past 0, or a part is marked
            // failed. Losing counts, because the promise is that a level ends, not that the bot
            // wins. Entries that are null or no longer alive are passed over before their flag is
            // read.
            ended = manager.levelTextIndex > 0 || manager.subLevelsList.Any(p => p is not null && p.IsAlive && p.isLevelFailed);
        }

        // The loop also stops when time runs out, so the flag, not the exit from the loop, decides
        // the result.
        Assert.True(ended, "no result after " + t.Time.ToString("0", CultureInfo.InvariantCulture) + " s");
    }
}
