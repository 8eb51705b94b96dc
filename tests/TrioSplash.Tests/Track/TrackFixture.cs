/*
 * Builds small hand-wired scenes for tests of routing, junctions and swimmer sensing, without
 * parsing a level. Paths come first, because nodes, parts and swimmers take them as arguments.
 * Part and Swimmer assemble their objects while inactive and activate them at the end, when the
 * references are in place. A part's spawner holds the list of spawned swimmers, and Swimmer adds
 * to it unless told not to. The layer constants tie the masks of the rays to the colliders they
 * are meant to hit.
 */
using System.Numerics;
using System.Reflection;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;

namespace TrioSplash.Tests.Track;

/// <summary>Small scenes of paths, junctions and swimmers on the real physics and spline layers.</summary>
internal static class TrackFixture
{
    /// <summary>
    /// A collider's Layer takes the layer number, while ray masks take a bit per layer. Layer 6
    /// therefore has the mask 64, and layer 12 the mask 4096; mixing the two forms up would select
    /// other layers.
    /// </summary>
    public const int SwimmerLayer = 6;
    public const int SwimmerMask = 1 << SwimmerLayer;
    public const int BlockerLayer = 12;
    public const int BlockerMask = 1 << BlockerLayer;

    public static SplinePath Path(Scene scene, string name, params Vector3[] points)
    {
        var obj = scene.CreateObject(name);
        var path = obj.AddComponent<SplinePath>();
        path.ControlPoints = points.ToList();
        // Rebuild comes after the control points are set, so that the path is computed from these
        // points before anyone evaluates a position on it.
        path.Rebuild();
        return path;
    }

    /// <summary>A straight path along +z.</summary>
    public static SplinePath Straight(Scene scene, string name, float x, float z0, float z1) =>
        Path(scene, name, new Vector3(x, 0, z0), new Vector3(x, 0, (z0 + z1) / 2), new Vector3(x, 0, z1));

    /// <summary>
    /// The order of the connections is significant: Row refers to them by index. The spline's own
    /// geometry is not checked against the position, so the caller must choose points that meet
    /// there.
    /// </summary>
    public static JunctionNode Node(Scene scene, string name, Vector3 position, params (SplinePath spline, int point)[] connections)
    {
        var obj = scene.CreateObject(name, position);
        var node = obj.AddComponent<JunctionNode>();
        foreach (var (spline, point) in connections)
        {
            node.connections.Add(new NodeConnection { spline = spline, pointIndex = point });
        }

        return node;
    }

    /// <summary>
    /// One routing rule: from connection a, the ways out are the candidates in the order given.
    /// Row(0, 2, 3) leads from connection 0 to connection 2 or 3. Both sides are set to Forward.
    /// </summary>
    public static Bridge Row(int a, params int[] candidates) => new()
    {
        a = a,
        aDirection = Direction.Forward,
        splineConnections = candidates
            .Select(i => new SplineConnection { splineIndex_wrt_junction = i, splineDirection = Direction.Forward })
            .ToList(),
    };

    /// <summary>A level part with its occupancy counter and spawner; the spawned list starts empty.</summary>
    public static LevelPartManager Part(Scene scene, params SplinePath[] tracked)
    {
        var obj = scene.CreateObject("Part");
        // Kept inactive while the components are added and linked, so the manager already knows
        // its spawner and tracked paths when the object goes active.
        obj.SetActive(false);
        var spawner = obj.AddComponent<SwimmerSpawnerSystem>();
        var manager = obj.AddComponent<SplineFollowerManager>();
        manager.swimmerSpawnerSystem = spawner;
        // Only paths passed in get an occupancy entry; with no arguments the manager's list gains
        // none.
        foreach (var spline in tracked)
        {
            manager.splineFollowerCounts.Add(new SplineFollowerCount { spline = spline });
        }

        var part = obj.AddComponent<LevelPartManager>();
        part.splineFollowerManager = manager;
        obj.SetActive(true);
        return part;
    }

    /// <summary>
    /// Part puts the spawner on the same object as the level part, so this finds the very component
    /// the follower manager refers to.
    /// </summary>
    public static SwimmerSpawnerSystem Spawner(LevelPartManager part) => part.GetComponent<SwimmerSpawnerSystem>()!;

    /// <summary>
    /// Handles to the components of one swimmer, so tests need not look them up. Speed and Emission
    /// stay null unless the matching Sensing value was asked for, and at most one of them is set.
    /// </summary>
    public sealed class SwimmerParts
    {
        public required SceneObject Object { get; init; }
        public required Swimmer Swimmer { get; init; }
        public required SplineFollower Follower { get; init; }
        public required Rigidbody Body { get; init; }
        public RouteSwitch? Route { get; init; }
        public SwimmerSpeedSetter? Speed { get; init; }
        public SwimmerRayEmission? Emission { get; init; }
    }

    public enum Sensing
    {
        None,
        SpeedSetter,
        RayEmission,
    }

    /// <summary>
    /// A swimmer on a path at a fraction: capsule on the swimmer layer, kinematic body, follower, route
    /// switch and, when asked, one of the two sensing components with three rays 3 units long.
    /// </summary>
    public static SwimmerParts Swimmer(Scene scene, string name, SplinePath? spline, double percent,
        LevelPartManager? part = null, Sensing sensing = Sensing.None, float rayStartZ = 0.6f,
        bool addToSpawned = true, float followSpeed = 0f, float radius = 0.3f)
    {
        // Without a path the swimmer stands at the origin; otherwise it starts where the follower
        // will be placed by the same percent.
        var obj = scene.CreateObject(name, spline is null ? Vector3.Zero : spline.EvaluatePosition(percent));
        obj.Layer = SwimmerLayer;
        obj.SetActive(false);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        var body = obj.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so physics forces do not move the body away from where
        // its follower puts it.
        body.IsKinematic = true;
        body.UseGravity = false;
        var force = obj.AddComponent<TrioSplash.Engine.Physics.ConstantForce>();
        force.Force = new Vector3(0, 0, 1);
        force.Enabled = false;
        var follower = obj.AddComponent<SplineFollower>();
        follower.spline = spline;
        follower.followSpeed = followSpeed;
        // The path is assigned before the percent, because a percent only has a position on a
        // given path.
        follower.SetPercent(percent);
        // The references are filled in before the component is attached, so it never sits on the
        // object without them.
        var swimmer = new Swimmer { levelPartManager = part, _rigidBody = body, _constantForce = force, _collider = capsule };
        obj.AddComponent(swimmer);
        var route = obj.AddComponent<RouteSwitch>();

        Transform Ray(string n, float x)
        {
            // The three rays differ only in x: 0 for front, -0.25 for left, 0.25 for right. By
            // default they start 0.6 along local z, twice the capsule's default radius of 0.3.
            var child = obj.CreateChild(n, new Vector3(x, 1f, rayStartZ));
            return child.Transform;
        }

        SwimmerSpeedSetter? speed = null;
        SwimmerRayEmission? emission = null;
        if (sensing == Sensing.SpeedSetter)
        {
            // Gets three empty neighbour entries up front, matching its three rays.
            speed = new SwimmerSpeedSetter
            {
                layerMask = SwimmerMask,
                frontMaxDistance = 3f,
                leftMaxDistance = 3f,
                rightMaxDistance = 3f,
                rayCastFrontStartPoint = Ray("FrontRay", 0f),
                rayCastLeftStartPoint = Ray("LeftRay", -0.25f),
                rayCastRightStartPoint = Ray("RightRay", 0.25f),
                NeighborsData = [new NeighborData(), new NeighborData(), new NeighborData()],
            };
            obj.AddComponent(speed);
        }
        else if (sensing == Sensing.RayEmission)
        {
            // Unlike the speed setter, this one is handed its swimmer and a second mask, so boxes
            // from Block on BlockerLayer can be told from swimmers.
            emission = new SwimmerRayEmission
            {
                swimmer = swimmer,
                layerMask = SwimmerMask,
                blockerLayerMask = BlockerMask,
                frontMaxDistance = 3f,
                leftMaxDistance = 3f,
                rightMaxDistance = 3f,
                rayCastFrontStartPoint = Ray("FrontRay", 0f),
                rayCastLeftStartPoint = Ray("LeftRay", -0.25f),
                rayCastRightStartPoint = Ray("RightRay", 0.25f),
            };
            obj.AddComponent(emission);
        }

        obj.SetActive(true);
        // Registration needs a part, since the list belongs to the part's spawner. Pass
        // addToSpawned as false for a swimmer that should be in the scene but not in that list.
        if (part is not null && addToSpawned)
        {
            Spawner(part).spawnnedSwimmers.Add(swimmer);
        }

        return new SwimmerParts
        {
            Object = obj, Swimmer = swimmer, Follower = follower, Body = body, Route = route, Speed = speed, Emission = emission,
        };
    }

    /// <summary>A static box on a layer, for rays to hit.</summary>
    public static SceneObject Block(Scene scene, string name, Vector3 position, int layer, Vector3? size = null)
    {
        var obj = scene.CreateObject(name, position);
        obj.Layer = layer;
        var box = obj.AddComponent<BoxCollider>();
        // A null size gives a cube with sides of 1.
        box.Size = size ?? Vector3.One;
        return obj;
    }

    /// <summary>A trigger box tagged "Junction" with its queue.</summary>
    public static Junction JunctionVolume(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var obj = scene.CreateObject(name, position);
        obj.Tag = "Junction";
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        // The box is sized and made a trigger before the Junction is added, so the queue component
        // finds its volume complete.
        box.IsTrigger = true;
        return obj.AddComponent<Junction>();
    }

    /// <summary>Hands a node-passed notification to a route switch the way its follower would.</summary>
    public static void NotifyPassed(RouteSwitch route, List<NodePassed> passed)
    {
        // The handler is not public, so it is looked up by name. The compiler does not see this
        // link: after a rename the lookup gives null and the call fails only when a test runs.
        var handler = typeof(RouteSwitch).GetMethod("OnNodePassed", BindingFlags.Instance | BindingFlags.NonPublic)!;
        // The brackets form the argument array, with the whole list as its single argument. An
        // exception in the handler arrives wrapped in a TargetInvocationException.
        handler.Invoke(route, [passed]);
    }
}
