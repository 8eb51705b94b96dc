using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;

namespace TrioSplash.Bench;

/// <summary>
/// A part with sensing swimmers on a ring of two-lane segments joined by routing nodes and junction
/// queues: the cost of one physics step (sensing, queues, triggers, bodies) and of a whole 0.02 s
/// frame, in steady state. The ring grows with the swimmers (a 150 m side per 200, a crossing every
/// 75 m), so the crowd keeps its density and the figures show how the cost grows with the count.
/// <c>TRIOSPLASH_TRACK_SWIMMERS=1000</c> runs one count.
/// </summary>
[MemoryDiagnoser]
public class TrackBench
{
    private const int SwimmerLayer = 6;
    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;

    [ParamsSource(nameof(Counts))]
    public int Swimmers { get; set; }

    public static IEnumerable<int> Counts() =>
        Environment.GetEnvironmentVariable("TRIOSPLASH_TRACK_SWIMMERS") is { Length: > 0 } only
            ? only.Split(',').Select(int.Parse)
            : [200, 1000, 4000];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N")),
        });
        _runtime = _host.Runtime;
        // Every junction pass logs a line; a log that has reached its capacity stops growing (and allocating).
        _runtime.Log.Capacity = 5_000;
        TrackScene.Build(_runtime.Scene, Swimmers, SwimmerLayer, TrackScene.SideFor(Swimmers));

        // As the game does once a level is built and its part's components have started: one compacting
        // collection packs the swimmers' objects together and drops the build's garbage.
        // TRIOSPLASH_TRACK_NO_COMPACT=1 leaves the heap as the build left it.
        _host.RunFrames(2);
        if (Environment.GetEnvironmentVariable("TRIOSPLASH_TRACK_NO_COMPACT") != "1")
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }

        // Long enough for every swimmer to have passed nodes and queued at junctions.
        _host.Run(20);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One physics step: every fixed update, then the physics world with its triggers.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        // The clock moves on as in a real step, so time-limited state (debug lines, if on) expires.
        _runtime.Clock.Advance(GameClock.FixedDeltaTime);
        _runtime.Clock.InFixedStep = true;
        _runtime.Clock.FixedTime += GameClock.FixedDeltaTime;
        _runtime.Scene.RunFixedUpdates();
        _runtime.Physics.Step(GameClock.FixedDeltaTime);
        _runtime.Clock.InFixedStep = false;
    }

    /// <summary>A whole frame of 0.02 s: one physics step, followers, recount, tweens, scheduler.</summary>
    [Benchmark]
    public void Frame() => _runtime.Frame(GameClock.FixedDeltaTime);
}

/// <summary>The benchmark's track: a square ring of two-lane sides whose corners are routing junctions.</summary>
internal static class TrackScene
{
    /// <summary>Side of the ring for 200 swimmers; more swimmers get a longer side at the same density.</summary>
    public const float BaseSide = 150f;

    /// <summary>Distance between the crossings along a side.</summary>
    public const float CrossingSpacing = 75f;

    public static float SideFor(int swimmers) => BaseSide * Math.Max(1f, swimmers / 200f);

    public static LevelPartManager Build(Scene scene, int swimmers, int swimmerLayer, float side = BaseSide)
    {
        var partObj = scene.CreateObject("Part");
        partObj.SetActive(false);
        var spawner = partObj.AddComponent<SwimmerSpawnerSystem>();
        var counter = partObj.AddComponent<SplineFollowerManager>();
        counter.swimmerSpawnerSystem = spawner;
        var part = partObj.AddComponent<LevelPartManager>();
        part.splineFollowerManager = counter;
        partObj.SetActive(true);

        var corners = new[]
        {
            new Vector3(-side / 2, 0, -side / 2), new Vector3(side / 2, 0, -side / 2),
            new Vector3(side / 2, 0, side / 2), new Vector3(-side / 2, 0, side / 2),
        };
        var lanes = new SplinePath[4, 2];
        for (var s = 0; s < 4; s++)
        {
            var from = corners[s];
            var to = corners[(s + 1) % 4];
            var along = Vector3.Normalize(to - from);
            var across = new Vector3(-along.Z, 0, along.X);
            for (var l = 0; l < 2; l++)
            {
                var offset = across * (l == 0 ? -1.5f : 1.5f);
                var obj = scene.CreateObject($"Lane_{s}_{l}");
                var path = obj.AddComponent<SplinePath>();
                path.ControlPoints =
                [
                    from, from + along * 6 + offset, from + along * (side / 2) + offset, to - along * 6 + offset, to,
                ];
                path.Rebuild();
                lanes[s, l] = path;
                counter.splineFollowerCounts.Add(new SplineFollowerCount { spline = path });
            }
        }

        for (var s = 0; s < 4; s++)
        {
            // The corner at the end of side s: both lanes of s come in, both lanes of s + 1 go out.
            var next = (s + 1) % 4;
            var nodeObj = scene.CreateObject($"Node_{s}", corners[next]);
            var node = nodeObj.AddComponent<JunctionNode>();
            node.connections.Add(new NodeConnection { spline = lanes[s, 0], pointIndex = 4 });
            node.connections.Add(new NodeConnection { spline = lanes[s, 1], pointIndex = 4 });
            node.connections.Add(new NodeConnection { spline = lanes[next, 0], pointIndex = 0 });
            node.connections.Add(new NodeConnection { spline = lanes[next, 1], pointIndex = 0 });
            var routing = nodeObj.AddComponent<JunctionPathSwitch>();
            for (var a = 0; a < 2; a++)
            {
                routing.bridges.Add(new Bridge
                {
                    a = a,
                    aDirection = Direction.Forward,
                    splineConnections =
                    [
                        new SplineConnection { splineIndex_wrt_junction = 2, splineDirection = Direction.Forward },
                        new SplineConnection { splineIndex_wrt_junction = 3, splineDirection = Direction.Forward },
                    ],
                });
            }

            // A queue where the lanes merge, and crossings along each side where they run close.
            AddJunction(scene, $"Junction_{s}", corners[next] + new Vector3(0, 1, 0), new Vector3(5, 3, 5));
            var along = Vector3.Normalize(corners[next] - corners[s]);
            for (var k = 1; k * CrossingSpacing < side - 1f; k++)
            {
                AddJunction(scene, $"Crossing_{s}_{k}", corners[s] + along * (k * CrossingSpacing) + new Vector3(0, 1, 0), new Vector3(6, 3, 6));
            }
        }

        var perLane = (swimmers + 7) / 8;
        var made = 0;
        for (var s = 0; s < 4 && made < swimmers; s++)
        {
            for (var l = 0; l < 2 && made < swimmers; l++)
            {
                for (var i = 0; i < perLane && made < swimmers; i++)
                {
                    var percent = 0.05 + 0.9 * i / perLane;
                    spawner.spawnnedSwimmers.Add(MakeSwimmer(scene, $"Swimmer_{made}", lanes[s, l], percent, part, swimmerLayer));
                    made++;
                }
            }
        }

        return part;
    }

    private static void AddJunction(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var obj = scene.CreateObject(name, position);
        obj.Tag = "Junction";
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        obj.AddComponent<Junction>();
    }

    private static Swimmer MakeSwimmer(Scene scene, string name, SplinePath lane, double percent, LevelPartManager part, int layer)
    {
        var obj = scene.CreateObject(name, lane.EvaluatePosition(percent));
        obj.Layer = layer;
        obj.SetActive(false);
        obj.AddComponent<CapsuleCollider>().Radius = 0.3f;
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var follower = obj.AddComponent<SplineFollower>();
        follower.spline = lane;
        follower.SetPercent(percent);
        var swimmer = new Swimmer { levelPartManager = part, _rigidBody = body };
        obj.AddComponent(swimmer);
        obj.AddComponent<RouteSwitch>();
        obj.AddComponent(new SwimmerSpeedSetter
        {
            layerMask = 1 << layer,
            frontMaxDistance = 2.5f,
            leftMaxDistance = 2f,
            rightMaxDistance = 2f,
            rayCastFrontStartPoint = obj.CreateChild("FrontRay", new Vector3(0, 1, 0.5f)).Transform,
            rayCastLeftStartPoint = obj.CreateChild("LeftRay", new Vector3(-0.3f, 1, 0.4f)).Transform,
            rayCastRightStartPoint = obj.CreateChild("RightRay", new Vector3(0.3f, 1, 0.4f)).Transform,
            NeighborsData = [new NeighborData(), new NeighborData(), new NeighborData()],
        });
        obj.SetActive(true);
        return swimmer;
    }
}
