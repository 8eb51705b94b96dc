/*
 * Plays a small level through the whole game and checks how a lane of five swimmers moves under
 * each kind of sensing. Level builds the JSON text, Play parses it, starts a game on it and
 * returns the game together with the swimmers of the tested lane. The tests then let time run, tap
 * swimmers and compare positions along z, which falls as the swimmers ride. The caller owns the
 * returned game and disposes it with using.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Content;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Tests.Track;

/// <summary>A queue of five on one lane, played from a level file with each kind of sensing.</summary>
public sealed class SensingQueueTests
{
    /// <summary>
    /// The lane text is pasted straight after the points array, so it must be empty or start with a
    /// comma, as in ", \"followSpeed\": 4". The sensing text must be a complete JSON object.
    /// </summary>
    private static string Level(string sensing, string lane = "") => $$"""
        {
          "parts": [
            {
              "mainCamSize": 22, "overlayCamSize": 22, "cameraSlideVal": 0,
              "swimmerColorCounts": [ { "colorToUseInScene": "Red", "pairsOfThree": 1 }, { "colorToUseInScene": "Blue", "pairsOfThree": 1 } ],
              "paths": [
                { "name": "lane", "points": [[0, 0, 24], [0, 0, 10], [0, 0, -4]] {{lane}} },
                { "name": "other", "points": [[7, 0, 24], [7, 0, -4]] }
              ],
              "swimmers": [ { "path": "lane", "at": 12, "count": 5, "spacing": 2 }, { "path": "other" } ],
              "sensing": {{sensing}}
            }
          ]
        }
        """;

    /// <summary>
    /// Fills the required number of levels with the same parsed level, then runs 0.6 s before
    /// picking the queue. An empty problem list is asserted first, so a typing error in the JSON
    /// shows up as a content problem and not as a strange ride.
    /// </summary>
    private static TestGame Play(string text, out List<Swimmer> queue)
    {
        var problems = new List<ContentProblem>();
        var config = new GameConfig { colors = GameContent.DefaultColors() };
        var level = GameContent.ParseLevel("levels/q.json", text, config, problems);
        Assert.Empty(problems);
        var content = GameContent.FromLevels(config, Enumerable.Range(0, GameContent.MinLevels).Select(i => ("levels/q" + i + ".json", level!)));
        var t = new TestGame(content, 1);
        t.Run(0.6);
        queue = t.Scene.FindAll<Swimmer>().Where(s => s.SceneObject.ActiveInHierarchy && s.GetSpline()?.Name == "Path lane").ToList();
        return t;
    }

    /// <summary>
    /// Compares each pair once by starting j after i: five swimmers give ten pairs, and a single
    /// one gives none.
    /// </summary>
    private static void AssertApart(List<Swimmer> swimmers)
    {
        for (var i = 0; i < swimmers.Count; i++)
        {
            for (var j = i + 1; j < swimmers.Count; j++)
            {
                var d = Vector3.Distance(swimmers[i].Transform.Position, swimmers[j].Transform.Position);
                Assert.True(d >= 1.2f, swimmers[i].Name + " and " + swimmers[j].Name + " stand " + d + " apart");
            }
        }
    }

    [Theory]
    [InlineData("""{ "kind": "speedSetter" }""")]
    [InlineData("""{ "kind": "rayEmission" }""")]
    public void The_queue_rides_to_the_end_point_stops_behind_the_first_and_moves_up_after_each_tap(string sensing)
    {
        using var t = Play(Level(sensing), out var queue);
        Assert.Equal(5, queue.Count);
        var start = queue.Select(s => s.Transform.Position.Z).ToList();
        // Holds on to the spawner's own list, which shrinks as swimmers are tapped; the Contains
        // checks below rely on that.
        var spawned = queue[0].ReturnLevelPartManager()!.ReturnSwimmerSpawnnerSystem()!.ReturnSpawnnedSwimmerList();

        t.Run(4);
        // Four taps take the queue from five swimmers down to one, which is checked after the
        // loop.
        for (var tapped = 0; tapped < 4; tapped++)
        {
            var onTrack = queue.Where(spawned.Contains).ToList();
            var waiting = Assert.Single(onTrack, s => s.isSelectable);
            Assert.Same(onTrack.MinBy(s => s.Transform.Position.Z), waiting);
            AssertApart(onTrack);

            // The ones behind stand still in a row, each close behind the next.
            var before = onTrack.Select(s => s.Transform.Position).ToList();
            t.Run(0.5);
            // Positions must match exactly, so even a slow creep within the half second fails.
            Assert.Equal(before, onTrack.Select(s => s.Transform.Position));
            var rows = onTrack.OrderBy(s => s.Transform.Position.Z).ToList();
            for (var k = 1; k < rows.Count; k++)
            {
                Assert.InRange(rows[k].Transform.Position.Z - rows[k - 1].Transform.Position.Z, 1.3f, 3.2f);
            }

            t.Runtime.Input.TapObject(waiting.SceneObject);
            t.Run(3);
        }

        var last = Assert.Single(queue, spawned.Contains);
        Assert.True(last.isSelectable);
        // The last swimmer must end more than 10 units beyond where the foremost one started, so
        // it really moved up through the queue.
        Assert.True(last.Transform.Position.Z < start.Min() - 10f);
    }

    [Fact]
    public void A_ray_emission_swimmer_stands_while_its_push_is_off_and_rides_at_the_lane_speed_while_on()
    {
        using var t = Play(Level("""{ "kind": "rayEmission" }""", lane: ", \"followSpeed\": 4"), out var queue);
        var front = queue.MinBy(s => s.Transform.Position.Z)!;
        var follower = front.GetComponent<SplineFollower>()!;

        Assert.Equal(0f, follower.followSpeed); // sensing starts 0.1 s after creation; until then the push is off
        t.Run(0.2);
        var z = front.Transform.Position.Z;
        t.Run(1);
        Assert.Equal(4f, follower.followSpeed);
        // One second at speed 4 covers 4 units; z falls, so the earlier z minus the present one is
        // positive.
        Assert.InRange(z - front.Transform.Position.Z, 3.8f, 4.2f);
    }

    [Theory]
    [InlineData(null, 10f)]
    [InlineData(", \"followSpeed\": 4", 4f)]
    public void A_free_swimmer_rides_at_its_lane_speed_or_at_ten(string? lane, float speed)
    {
        // A null lane becomes empty text, so the level names no speed and the expected value is
        // 10.
        using var t = Play(Level("""{ "kind": "speedSetter" }""", lane ?? ""), out var queue);
        var front = queue.MinBy(s => s.Transform.Position.Z)!;
        t.Run(0.2);
        var z = front.Transform.Position.Z;
        t.Run(0.5);
        Assert.Equal(speed, front.GetComponent<SplineFollower>()!.followSpeed);
        Assert.InRange(z - front.Transform.Position.Z, speed * 0.5f - 0.2f, speed * 0.5f + 0.2f);
    }
}
