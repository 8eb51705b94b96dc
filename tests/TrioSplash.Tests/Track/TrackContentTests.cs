/*
 * Checks how one small track level goes from JSON text to a moving scene, and how it is refused
 * when a section is broken. The tests share the TrackLevel text: Problems parses it, or a copy
 * changed by Mutate, and returns what the parser reported, while Play builds it into a TestHost
 * scene and returns the active level part. Tests on that part step the host and read component
 * state between steps. The tap test leaves the fixture aside and runs a whole game on the content
 * folder beside the test program.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;
using TrioSplash.Tests.Content;

namespace TrioSplash.Tests.Track;

public sealed class TrackContentTests
{
    // Two lanes merge into one at (0, 0, 12), where swimmers take turns; a tube feeds a side lane.
    private const string TrackLevel = """
        {
          "name": "Track fixture",
          "parts": [
            {
              "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 0,
              "swimmerColorCounts": [
                { "colorToUseInScene": "Red", "pairsOfThree": 2 },
                { "colorToUseInScene": "Blue", "pairsOfThree": 1 }
              ],
              "paths": [
                { "name": "left", "points": [[-6, 0, 26], [-5, 0, 18], [-2, 0, 14], [0, 0, 12]], "endPoint": false },
                { "name": "right", "points": [[6, 0, 26], [5, 0, 18], [2, 0, 14], [0, 0, 12]], "endPoint": false },
                { "name": "main", "points": [[0, 0, 12], [0, 0, 4], [0, 0, -4]] },
                { "name": "side", "points": [[9, 0, 20], [9, 0, 8], [9, 0, -4]] }
              ],
              "swimmers": [
                { "path": "left", "at": 8, "count": 3, "spacing": 2.5 },
                { "path": "right", "at": 9, "count": 3, "spacing": 2.5 },
                { "path": "side", "at": 6, "count": 3 }
              ],
              "junctions": [
                {
                  "name": "merge",
                  "connections": [ { "path": "left", "point": -1 }, { "path": "right", "point": -1 }, { "path": "main", "point": 0 } ],
                  "bridges": [
                    { "a": 0, "splineConnections": [ { "splineIndex_wrt_junction": 2 } ] },
                    { "a": 1, "splineConnections": [ { "splineIndex_wrt_junction": 2 } ] }
                  ],
                  "queue": { "size": [3, 3, 3] }
                }
              ],
              "tubes": [ { "name": "feeder", "path": "side", "swimmers": [6, 7, 8] } ],
              "props": [
                { "type": "floating", "name": "ring", "position": [0, 0, 6], "size": [1.6, 0.4, 1.6], "waterLevel": -0.1 },
                { "type": "ramp", "position": [9, 0, 12], "size": [2, 2, 2] },
                { "type": "slide", "position": [0, 0, 2], "size": [2, 2, 2] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The parser adds to the list it is given, so an empty result means the text was accepted. The
    /// parsed level itself is dropped, since callers here look only at the problems.
    /// </summary>
    private static List<ContentProblem> Problems(string text)
    {
        var problems = new List<ContentProblem>();
        GameContent.ParseLevel("levels/t.json", text, new GameConfig { colors = GameContent.DefaultColors() }, problems);
        return problems;
    }

    /// <summary>
    /// Works from the constant text on each call, so the edit of one case cannot leak into the
    /// next. The pointer uses slashes and plain indices, as in parts/0/swimmers/0/count. The
    /// replacement is JSON text, which is why a string value brings its own quotes; the cases that
    /// pass null expect a "missing" reason.
    /// </summary>
    private static string Mutate(string pointer, string? json) => JsonEdits.Apply(TrackLevel, pointer, json);

    /// <summary>
    /// Guards the other fixture tests: the broken cases start from this text, so a problem already
    /// in it would blur what an edit caused, and Play does not look at its own problem list.
    /// </summary>
    [Fact]
    public void The_track_fixture_is_valid()
    {
        Assert.Empty(Problems(TrackLevel));
    }

    /// <summary>
    /// The same junction in two notations: J begins the slash pointer given to Mutate, P begins the
    /// JSON path expected in the report. Both must be const because attribute arguments have to be
    /// compile-time constants.
    /// </summary>
    private const string J = "parts/0/junctions/0/";
    private const string P = "$.parts[0].junctions[0]";

    /// <summary>
    /// Many expected numbers follow from the fixture. Three groups of three give swimmers 0 to 8,
    /// so 9 does not exist, 0 belongs to 'left', and 6 in the tube's last slot repeats its first.
    /// Path 'right' has four points, hence 0 to 3. Joining 'main' at point 1 puts it at (0, 0, 4),
    /// away from the (0, 0, 12) where the other two end. Connection 1 joins 'right' at its last
    /// point, so it cannot serve as a way out.
    /// </summary>
    [Theory]
    [InlineData(J + "connections/0/path", "\"river\"", P + ".connections[0].path", "no path of this part is named 'river'")]
    [InlineData(J + "connections/0/path", null, P + ".connections[0].path", "missing: the name of the path joined here")]
    [InlineData(J + "connections/1/point", "7", P + ".connections[1].point", "has points 0 to 3")]
    [InlineData(J + "connections/2/point", "1", P + ".connections[2]", "must meet at one point")]
    [InlineData(J + "connections", "[ { \"path\": \"main\" } ]", P + ".connections", "at least two paths")]
    [InlineData(J + "bridges/0/a", "5", P + ".bridges[0].a", "connections 0 to 2, not 5")]
    [InlineData(J + "bridges/0/splineConnections/0/splineIndex_wrt_junction", "3", P + ".bridges[0].splineConnections[0].splineIndex_wrt_junction", "connections 0 to 2, not 3")]
    [InlineData(J + "bridges/0/splineConnections/0/splineIndex_wrt_junction", "1", P + ".bridges[0].splineConnections[0].splineIndex_wrt_junction", "does not begin its path here")]
    [InlineData(J + "bridges/0/splineConnections", "[]", P + ".bridges[0].splineConnections", "at least one way out")]
    [InlineData(J + "bridges/0/aDirection", "2", P + ".bridges[0].aDirection", "must be at most 1, not 2")]
    [InlineData(J + "queue/size", "[3, 0, 3]", P + ".queue.size[1]", "must be greater than 0, not 0")]
    [InlineData(J + "queue/size", "[20, 3, 20]", P + ".queue", "starts inside this queue")]
    [InlineData("parts/0/swimmers/0/count", "2000000000", "$.parts[0].swimmers[0].count", "must be at most 200 swimmers, not 2000000000")]
    [InlineData("parts/0/tubes/0/path", "\"lake\"", "$.parts[0].tubes[0].path", "no path of this part is named 'lake'")]
    [InlineData("parts/0/tubes/0/path", null, "$.parts[0].tubes[0].path", "missing: the path the tube feeds")]
    [InlineData("parts/0/tubes/0/swimmers/0", "0", "$.parts[0].tubes[0].swimmers[0]", "starts on the path 'left', not on the tube's path 'side'")]
    [InlineData("parts/0/tubes/0/swimmers/1", "9", "$.parts[0].tubes[0].swimmers[1]", "swimmer 9 does not exist")]
    [InlineData("parts/0/tubes/0/swimmers/2", "6", "$.parts[0].tubes[0].swimmers[2]", "already held")]
    [InlineData("parts/0/tubes/0/maxDistance", "0", "$.parts[0].tubes[0].maxDistance", "greater than 0")]
    [InlineData("parts/0/tubes/0/blockerLayers", "[\"Lava\"]", "$.parts[0].tubes[0].blockerLayers[0]", "no layer is named 'Lava'")]
    [InlineData("parts/0/props/0/type", "\"volcano\"", "$.parts[0].props[0].type", "is not a prop")]
    [InlineData("parts/0/props/0/waterLevel", null, "$.parts[0].props[0].waterLevel", "missing")]
    [InlineData("parts/0/props/0/appliedPressureInEase", "\"Wobbly\"", "$.parts[0].props[0].appliedPressureInEase", "not an easing curve")]
    [InlineData("parts/0/props/0/damping", "1.5", "$.parts[0].props[0].damping", "must be at most 1, not 1.5")]
    [InlineData("parts/0/props/1/position", "[1, 2]", "$.parts[0].props[1].position", "expected [x, y, z]")]
    [InlineData("parts/0/sensing", "{ \"kind\": \"sonar\" }", "$.parts[0].sensing.kind", "not a sensing kind")]
    public void A_broken_track_section_is_reported_with_its_path_and_reason(string pointer, string? json, string path, string reason)
    {
        var problems = Problems(Mutate(pointer, json));
        // Exactly one problem must carry the expected path. Problems on other paths do not fail
        // the case.
        var problem = Assert.Single(problems, p => p.JsonPath == path);
        Assert.Contains(reason, problem.Reason, StringComparison.Ordinal);
        Assert.Equal("levels/t.json", problem.File);
    }

    /// <summary>
    /// Takes the fixture the whole way: parse, wrap as content, build a template, instantiate it,
    /// activate. The caller owns the host and must keep it alive for as long as it uses the
    /// returned part.
    /// </summary>
    private static LevelPartManager Play(TestHost t)
    {
        var problems = new List<ContentProblem>();
        var config = new GameConfig { colors = GameContent.DefaultColors() };
        var file = GameContent.ParseLevel("levels/t.json", TrackLevel, config, problems)!;
        // The content holds a single level, so the check on the number of levels is turned off.
        var content = GameContent.FromLevels(config, [("levels/t.json", file)], checkLevelCount: false);
        var template = LevelBuilder.BuildTemplate(t.Scene, content.Levels[0], content);
        var level = t.Scene.Instantiate(template);
        level.SetActive(true);
        var part = level.GetComponent<BaseLevelData>()!.levelHandlers[0];
        // The level object was activated first and its part follows, so both are active before the
        // caller takes its first step.
        part.SceneObject.SetActive(true);
        return part;
    }

    [Fact]
    public void The_builder_makes_the_routing_node_the_queue_the_tube_and_the_props()
    {
        using var t = new TestHost();
        var part = Play(t);
        var node = part.GetComponentInChildren<JunctionNode>()!;
        // The order matters as well as the names: the bridges below refer to connections by their
        // position in this list.
        Assert.Equal(["Path left", "Path right", "Path main"], node.connections.Select(c => c.spline!.Name));
        // The text gives -1 for both incoming lanes. It has become the last index of a four-point
        // path, 3, while 'main' keeps its 0.
        Assert.Equal([3, 3, 0], node.connections.Select(c => c.pointIndex));
        var rows = node.GetComponent<JunctionPathSwitch>()!.bridges;
        // Both incoming lanes, connections 0 and 1, lead to connection 2, the main lane. Single
        // also throws if a row has gained a second way out.
        Assert.Equal([(0, 2), (1, 2)], rows.Select(r => (r.a, r.splineConnections.Single().splineIndex_wrt_junction)));
        Assert.Equal("Junction", node.SceneObject.Tag);
        Assert.True(node.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(node.GetComponent<Junction>());

        var swimmers = part.ReturnSwimmerSpawnnerSystem()!.ReturnSpawnnedSwimmerList();
        Assert.Equal(9, swimmers.Count);
        Assert.All(swimmers, s => Assert.NotNull(s.GetComponent<RouteSwitch>()));
        Assert.All(swimmers, s => Assert.Equal(3, s.GetComponent<SwimmerSpeedSetter>()!.NeighborsData.Count));
        var tube = part.GetComponentInChildren<SwimmerRuntimeSpawner>()!;
        // Names number the swimmers across the groups in the order of the text, so 6 to 8 are the
        // three on the side lane.
        Assert.Equal(["Swimmer_6", "Swimmer_7", "Swimmer_8"], tube.randomSurfers.Select(s => s.Name));
        Assert.NotNull(part.GetComponentInChildren<FloatingObject>());
        Assert.NotNull(part.GetComponentInChildren<Ramp>()!.GetComponent<TrioSplash.Engine.Tweens.TweenAnimation>());
        Assert.NotNull(part.GetComponentInChildren<Slide>());
    }

    /// <summary>
    /// Watches the merge on every step for the rules that must hold at each moment, then checks the
    /// final line-up on the main lane.
    /// </summary>
    [Fact]
    public void Merging_swimmers_take_turns_at_the_junction_and_queue_to_the_end_without_overlapping()
    {
        using var t = new TestHost();
        var part = Play(t);
        var junction = part.GetComponentInChildren<Junction>()!;
        // The first six are the left and right groups. The other three swim on 'side', which this
        // junction does not join.
        var swimmers = part.ReturnSwimmerSpawnnerSystem()!.ReturnSpawnnedSwimmerList().Take(6).ToList();
        var setters = swimmers.Select(s => s.GetComponent<SwimmerSpeedSetter>()!).ToList();
        var mostPasses = 0;
        var sawWaiting = false;
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            t.Step();
            // Counts the swimmers that hold the right to cross this junction after the same step,
            // and keeps the highest count of the whole run.
            mostPasses = Math.Max(mostPasses, setters.Count(s => s.isInJunction && s.CanPassJunction && s._junctionEntered == junction));
            // Waiting means inside the junction, without a pass and fully stopped. One such sample
            // during the run is enough.
            sawWaiting |= setters.Any(s => s.isInJunction && !s.CanPassJunction && s._splineFollower!.followSpeed == 0f);
        }

        // Exactly 1 rules out two outcomes: 2 would mean swimmers crossing together, 0 that no
        // pass was seen at all.
        Assert.Equal(1, mostPasses);
        Assert.True(sawWaiting);
        // The six began on 'Path left' or 'Path right', so being on the main path now shows that a
        // swimmer was routed through the junction.
        var main = swimmers.Where(s => s.GetSpline()!.Name == "Path main").ToList();
        Assert.True(main.Count >= 4, $"{main.Count} swimmers reached the main lane");
        Assert.Single(main, s => s.isSelectable); // the first at the end point; the others queue behind it
        for (var i = 0; i < main.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no swimmer with itself; four swimmers
            // give six checks.
            for (var j = i + 1; j < main.Count; j++)
            {
                Assert.True(Vector3.Distance(main[i].Transform.Position, main[j].Transform.Position) > 1.2f);
            }
        }
    }

    [Fact]
    public void The_tube_parks_its_swimmers_and_feeds_them_onto_its_path_one_by_one()
    {
        using var t = new TestHost();
        var part = Play(t);
        var tube = part.GetComponentInChildren<SwimmerRuntimeSpawner>()!;
        // Copied so that the test still has all three swimmers, in their first order, whatever the
        // tube does to its own list.
        var held = tube.randomSurfers.ToList();
        t.Step();
        Assert.Equal("3", tube.remainingSurfersText!.Text);
        Assert.All(held, s => Assert.False(s.SceneObject.ActiveSelf));
        t.Run(0.6);
        Assert.Equal("2", tube.remainingSurfersText.Text);
        // The last entry of the list leaves first, so a remaining count of 2 goes with held[2]
        // being active.
        Assert.True(held[2].SceneObject.ActiveSelf);
        t.Run(4);
        Assert.Equal("0", tube.remainingSurfersText.Text);
        Assert.All(held, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.All(held, s => Assert.Equal("Path side", s.GetSpline()!.Name));
        // The side path starts at z 20 and runs towards -4, so a z below 19 shows that a swimmer
        // has moved on from the start and not merely been switched on.
        Assert.All(held, s => Assert.True(s.Transform.Position.Z < 19f));
    }

    /// <summary>
    /// The index is zero-based, so 4 picks the fifth level.
    /// </summary>
    [Theory]
    [InlineData(0)] // a single lane
    [InlineData(4)] // lanes through a routing junction
    [InlineData(7)] // props in the water
    public void A_tap_on_a_waiting_swimmer_reaches_it_through_the_track_volumes(int levelIndex)
    {
        var content = GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var dataDirectory = TestSession.NewDataDirectory();
        // Progress has to be on disk before the game below is created on the same directory, since
        // that is how the test chooses its level.
        TrioSplash.Tests.Levels.LevelFixtures.SaveProgress(dataDirectory, content, baseLevelIndex: levelIndex, levelTextIndex: levelIndex);
        using var t = new TestGame(content, dataDirectory: dataDirectory);
        t.Run(8);
        var waiting = t.Scene.FindAll<Swimmer>().Where(s => s.isSelectable).ToList();
        // Without this check an empty list would let the loop below pass with nothing tested.
        Assert.NotEmpty(waiting);
        var camera = Camera.Main(t.Scene)!;
        foreach (var swimmer in waiting)
        {
            var screen = t.Runtime.Input.WorldToScreenPoint(camera, swimmer.Transform.Position);
            Assert.True(t.Runtime.Input.TryPick(new Vector2(screen.X, screen.Y), out var hit));
            // The pick is aimed at the swimmer's own screen position, so a volume that caught it,
            // or a neighbour, would show up here as a different object.
            Assert.Same(swimmer.SceneObject, hit.SceneObject);
        }
    }
}
