/*
 * Builds the track half of a level part: junctions, tubes and props under the part's track object,
 * then route switching and ray sensing on each swimmer. BuildPart in the other half of the class
 * calls BuildPartTrack once the paths and swimmers exist, because junctions and tubes look paths
 * up by name in build.Paths and tubes pick swimmers by number from build.Swimmers.
 * BuildSwimmerTrack follows, once per swimmer. Everything passes through the PartBuild object, and
 * the part stays inactive meanwhile. Optional settings missing from the level file fall back to
 * LevelDefaults, TrackDefaults or literals here, while a missing path name, junction connection or
 * prop position throws.
 */
using System.Globalization;
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;

namespace TrioSplash.Game.Content;

public static partial class LevelBuilder
{
    /// <summary>
    /// Set only on junctions whose data gives a queue size, since only those get a trigger volume.
    /// </summary>
    public const string JunctionTag = "Junction";

    private static readonly Material JunctionMaterial = new() { Name = "Junction", Color = new Color(1f, 1f, 1f, 0.18f) };
    private static readonly Material TubeMaterial = new() { Name = "Tube", Color = new Color(0.96f, 0.45f, 0.3f) };
    private static readonly Material TubePlatformMaterial = new() { Name = "TubePlatform", Color = new Color(0.85f, 0.85f, 0.9f) };
    private static readonly Material FloatMaterial = new() { Name = "Float", Color = new Color(1f, 0.55f, 0.2f) };
    private static readonly Material RampMaterial = new() { Name = "Ramp", Color = new Color(0.95f, 0.8f, 0.35f) };
    private static readonly Material PropMaterial = new() { Name = "Prop", Color = new Color(0.7f, 0.75f, 0.8f) };

    // Track features: junctions with their routing rows, tubes and props.
    private static void BuildPartTrack(PartBuild build)
    {
        foreach (var junction in build.Data.junctions ?? new List<JunctionData>())
        {
            BuildJunction(build, junction);
        }

        foreach (var tube in build.Data.tubes ?? new List<TubeData>())
        {
            BuildTube(build, tube);
        }

        var n = 0;
        foreach (var prop in build.Data.props ?? new List<PropData>())
        {
            // The index advances for named props too, so an unnamed ramp in third place is called
            // "ramp 2".
            BuildProp(build, prop, n++);
        }
    }

    // Per swimmer: route switching and the sensing components.
    private static void BuildSwimmerTrack(PartBuild build, Swimmer swimmer, SwimmerData entry)
    {
        var obj = swimmer.SceneObject;
        // The path's own followSpeed wins over the configured one, the same rule BuildSwimmers
        // uses for the follower, so the sensing components work with the speed the swimmer was
        // given. First throws if the entry names no known path.
        var speed = build.Data.paths!.First(p => p.name == entry.path).followSpeed ?? build.Content.Config.swimmer.followSpeed;
        // Added before the check for "none" below, so a swimmer without sensing can still switch
        // routes.
        obj.AddComponent<RouteSwitch>();
        var sensing = build.Data.sensing;
        var kind = sensing?.kind ?? LevelDefaults.SensingKind;
        if (kind == "none")
        {
            return;
        }

        // Turns the layer index into a one-bit mask. If the layer is unknown, the clamp gives
        // index 0 and mask 1; BuildSwimmers clamps the same way, so the mask still matches the
        // layer the swimmers are on. Unclamped, a shift by -1 would select bit 31.
        var mask = 1 << Math.Max(0, build.Scene.Runtime.Layers.NameToLayer("Swimmer"));
        var emission = kind == "rayEmission";
        // A distance from the file wins for either kind. Otherwise rayEmission uses one default
        // for front and sides, while the speed setter has a separate default for each.
        var front = sensing?.frontMaxDistance ?? (emission ? TrackDefaults.RayEmissionMaxDistance : TrackDefaults.FrontMaxDistance);
        var side = sensing?.sideMaxDistance ?? (emission ? TrackDefaults.RayEmissionMaxDistance : TrackDefaults.SideMaxDistance);

        // The rays start just ahead of the swimmer's own collider, so they never see it.
        var reach = obj.GetComponent<BoxCollider>()?.Size.Z / 2f ?? 0.6f;
        // The division binds before the ??, so reach is half the collider's depth, or 0.6 when
        // there is no collider: a depth of 1 gives 0.5, and the gap is added to that. The side
        // rays start equally far ahead, 0.45 to either side.
        var frontRay = obj.CreateChild("RayFront", new Vector3(0f, 0f, reach + TrackDefaults.RayGap)).Transform;
        var leftRay = obj.CreateChild("RayLeft", new Vector3(-0.45f, 0f, reach + TrackDefaults.RayGap)).Transform;
        var rightRay = obj.CreateChild("RayRight", new Vector3(0.45f, 0f, reach + TrackDefaults.RayGap)).Transform;
        SwimmerRays rays = emission
            ? new SwimmerRayEmission { swimmer = swimmer }
            : new SwimmerSpeedSetter { NeighborsData = [new NeighborData(), new NeighborData(), new NeighborData()], freeSpeed = speed };
        // Set through the shared base type, so both kinds are fully configured before the
        // component is attached.
        rays.layerMask = mask;
        rays.frontMaxDistance = front;
        rays.leftMaxDistance = side;
        rays.rightMaxDistance = side;
        rays.rayCastFrontStartPoint = frontRay;
        rays.rayCastLeftStartPoint = leftRay;
        rays.rayCastRightStartPoint = rightRay;
        obj.AddComponent(rays);
        if (emission)
        {
            // The push only decides between riding and standing: the path stays the swimmer's way, and
            // other bodies do not shove it off.
            obj.AddComponent(new SplinePushDrive { speed = speed });
            if (obj.GetComponent<Rigidbody>() is { } body)
            {
                body.Constraints = RigidbodyConstraints.FreezeAll;
            }
        }
    }

    private static void BuildJunction(PartBuild build, JunctionData data)
    {
        // Needs at least one connection, and each must name a path already in build.Paths;
        // otherwise the lookups throw.
        var connections = data.connections!;
        var first = connections[0];
        var firstPath = build.Paths[first.path!];
        // The first connection alone decides where the junction stands. Its control point serves
        // unchanged as a position under the track object, because the path objects are created
        // there without an offset.
        var centre = firstPath.ControlPoints[TrackDefaults.PointIndex(first.point, firstPath.ControlPoints.Count)];
        var obj = build.Track.CreateChild("Junction " + (data.name ?? ""), centre);
        var node = obj.AddComponent<JunctionNode>();
        foreach (var c in connections)
        {
            var path = build.Paths[c.path!];
            node.connections.Add(new NodeConnection { spline = path, pointIndex = TrackDefaults.PointIndex(c.point, path.ControlPoints.Count) });
        }

        var routing = obj.AddComponent<JunctionPathSwitch>();
        // With no rows the switch is still added, just without bridges.
        foreach (var row in data.bridges ?? new List<BridgeData>())
        {
            var bridge = new Bridge { active = row.active ?? LevelDefaults.BridgeActive, a = row.a ?? 0, aDirection = TrackDefaults.ToDirection(row.aDirection) };
            foreach (var c in row.splineConnections ?? new List<SplineConnectionData>())
            {
                bridge.splineConnections.Add(new SplineConnection
                {
                    splineIndex_wrt_junction = c.splineIndex_wrt_junction ?? 0,
                    splineDirection = TrackDefaults.ToDirection(c.splineDirection),
                });
            }

            routing.bridges.Add(bridge);
        }

        // Without a queue size the junction only routes: it gets no tag, collider, Junction
        // component or visible disc.
        if (data.queue?.size is { } size)
        {
            obj.Tag = JunctionTag;
            // Taps pick the first collider on their ray, triggers included, so this volume must
            // stay off the layers they see or it would catch taps meant for queued swimmers.
            obj.Layer = IgnoreRaycastLayer;
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = PathMath.ToVector(size);
            obj.AddComponent<Junction>();
            obj.AddComponent<TriggerIdentifier>().identifier = "Junction " + data.name;
            AddLook(obj, MeshShape.Cylinder, new Vector3(box.Size.X, 0.04f, box.Size.Z), JunctionMaterial);
        }
    }

    private static void BuildTube(PartBuild build, TubeData data)
    {
        var path = build.Paths[data.path!];
        var start = path.ControlPoints[0];
        // The heading comes from the first two control points, flattened to the horizontal. A
        // single point falls back to +Z, and so do points that coincide or lie straight above each
        // other, where normalizing a zero vector would give NaN.
        var along = path.ControlPoints.Count > 1 ? path.ControlPoints[1] - start : Vector3.UnitZ;
        along.Y = 0f;
        along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitZ;

        // The tube looks away from its path: its backward rays watch the way its swimmers leave by.
        var obj = build.Track.CreateChild("Tube " + (data.name ?? data.path));
        obj.Transform.LocalPosition = start;
        // Negating both parts turns local +Z against the path's heading. For a path leaving along
        // +X the angle is Atan2(-1, 0), or -90 degrees, and local +Z then points along -X. The
        // children below with positive z therefore sit behind the path's start.
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-along.X, -along.Z));
        var platform = obj.CreateChild("TubePlatform", new Vector3(0f, -0.2f, 0f));
        AddLook(platform, MeshShape.Cylinder, new Vector3(2.6f, 0.3f, 2.6f), TubePlatformMaterial);
        var body = obj.CreateChild("SpawnTube", new Vector3(0f, 0.9f, 0.6f));
        AddLook(body, MeshShape.Cylinder, new Vector3(1.8f, 1.8f, 1.8f), TubeMaterial);
        var labelObj = obj.CreateChild("RemainingSurfers", new Vector3(0f, 2.6f, 0.6f));
        var label = labelObj.AddComponent<TextLabel>();
        label.FontSize = 40f;
        label.WorldSpace = true;
        var holding = obj.CreateChild("SurferHolding", new Vector3(0f, 0f, 1.2f));

        var layers = build.Scene.Runtime.Layers;
        // Each named layer adds its bits; with no names the mask stays 0.
        var blockers = 0;
        foreach (var name in data.blockerLayers ?? new List<string>())
        {
            blockers |= layers.GetMask(name);
        }

        var spawner = new SwimmerRuntimeSpawner
        {
            surferHoldingRef = holding.Transform,
            surferSpawnRef = obj.Transform,
            platformTube = platform.Transform,
            spawnTube = body.Transform,
            remainingSurfersText = label,
            layerMask = 1 << Math.Max(0, layers.NameToLayer("Swimmer")),
            blockerLayerMask = blockers,
            rayOrigin = obj.Transform,
            maxDistance = data.maxDistance ?? TrackDefaults.TubeMaxDistance,
        };
        foreach (var number in data.swimmers ?? new List<int>())
        {
            // The number is an index into the part's swimmers in creation order, so BuildSwimmers
            // must have run, and a number out of range throws.
            var swimmer = build.Swimmers[number];
            // Released swimmers come out of the tube at the start of its path.
            var follower = swimmer.GetComponent<SplineFollower>();
            follower?.SetPercent(0);
            // Replaces the position BuildSwimmers gave. While the spline has no length yet, its
            // first control point is converted from track space to world space instead.
            swimmer.Transform.Position = path.Length > 0f ? path.EvaluatePosition(0) : build.Track.Transform.TransformPoint(start);
            spawner.randomSurfers.Add(swimmer);
        }

        obj.AddComponent(spawner);
        // Written after the loop, once the count is final.
        label.Text = spawner.randomSurfers.Count.ToString(CultureInfo.InvariantCulture);
    }

    private static void BuildProp(PartBuild build, PropData data, int index)
    {
        var name = data.name ?? data.type + " " + index;
        var obj = build.Track.CreateChild(name, PathMath.ToVector(data.position!));
        // The file gives yaw in degrees: 90 becomes about 1.571 radians.
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (data.yaw ?? LevelDefaults.Yaw) * MathF.PI / 180f);
        obj.Layer = IgnoreRaycastLayer;
        var size = TrackDefaults.Size(data.size, data.type == "floating" ? new Vector3(1.4f, 1f, 1.4f) : new Vector3(3f, 2f, 4f));
        obj.AddComponent<TriggerIdentifier>().identifier = name;

        // Adds the trigger volume for the types that react to being entered; the switch decides
        // which call it.
        BoxCollider Volume()
        {
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = size;
            return box;
        }

        // There is no default case, so an unknown type leaves a bare object with only its
        // identifier.
        switch (data.type)
        {
            case "floating":
            {
                Volume();
                AddLook(obj, MeshShape.Barrel, size, FloatMaterial);
                var body = obj.AddComponent<Rigidbody>();
                body.Mass = data.mass ?? LevelDefaults.Mass;
                // File water levels are relative to the track, so the track's world height is
                // added. The 0.4 is subtracted only from the fallback: with the track at 0, a
                // waterLevel of 1 and no pressured level, the two are 1 and 0.6. Enum.Parse throws
                // on an unknown ease name.
                obj.AddComponent(new FloatingObject
                {
                    waterLevel = build.Track.Transform.Position.Y + (data.waterLevel ?? 0f),
                    PressuredWaterLevel = build.Track.Transform.Position.Y + (data.PressuredWaterLevel ?? (data.waterLevel ?? 0f) - 0.4f),
                    floatStrength = data.floatStrength ?? LevelDefaults.FloatStrength,
                    damping = data.damping ?? LevelDefaults.Damping,
                    bobbingSpeed = data.bobbingSpeed ?? LevelDefaults.BobbingSpeed,
                    bobbingAmount = data.bobbingAmount ?? LevelDefaults.BobbingAmount,
                    appliedPressureInTime = data.appliedPressureInTime ?? LevelDefaults.AppliedPressureInTime,
                    appliedPressureOutTime = data.appliedPressureOutTime ?? LevelDefaults.AppliedPressureOutTime,
                    appliedPressureInEase = data.appliedPressureInEase is { } inEase ? Enum.Parse<Ease>(inEase) : LevelDefaults.AppliedPressureInEase,
                    appliedPressureOutEase = data.appliedPressureOutEase is { } outEase ? Enum.Parse<Ease>(outEase) : LevelDefaults.AppliedPressureOutEase,
                });
                break;
            }

            case "ramp":
            {
                Volume();
                AddLook(obj, MeshShape.Box, new Vector3(size.X, 0.25f, size.Z), RampMaterial);
                var lift = data.bounceHeight ?? LevelDefaults.BounceHeight;
                var time = data.bounceTime ?? LevelDefaults.BounceTime;
                var animation = obj.AddComponent<TweenAnimation>();
                // The start position is read when the tween is created, not now. Two yoyo loops
                // raise the ramp by lift and bring it back, so a bounce takes twice the given time
                // and ends where it began.
                animation.Create = t => t.LocalMove(t.LocalPosition + new Vector3(0f, lift, 0f), time).SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutQuad);
                obj.AddComponent<Ramp>();
                break;
            }

            case "slide":
                Volume();
                AddLook(obj, MeshShape.Box, new Vector3(size.X, 0.15f, size.Z), build.Content.SlideMaterial);
                obj.AddComponent<Slide>();
                break;
            case "landingPoint":
                // The volume gets no mesh, so a landing point is invisible.
                Volume();
                obj.AddComponent<LandingPoint>();
                break;
            case "forcedTurner":
                obj.AddComponent<ForcedTurner>();
                break;
            case "forceTest":
            {
                // Overrides the layer set above, and the collider here is left solid instead of
                // being made a trigger by Volume.
                obj.Layer = 0;
                obj.AddComponent<BoxCollider>().Size = size;
                AddLook(obj, MeshShape.Barrel, size, PropMaterial);
                var body = obj.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                body.Constraints = RigidbodyConstraints.FreezePositionY;
                obj.AddComponent<Animator>();
                obj.AddComponent<ForceTest>();
                break;
            }
        }
    }
}
