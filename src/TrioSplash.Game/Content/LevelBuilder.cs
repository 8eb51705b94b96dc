using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;

namespace TrioSplash.Game.Content;

/// <summary>What the builder knows about one part while it builds it; handed to the track hooks.</summary>
public sealed class PartBuild
{
    public required Scene Scene { get; init; }

    public required GameContent Content { get; init; }

    public required PartData Data { get; init; }

    public required int PartIndex { get; init; }

    /// <summary>The part's root (at x = cameraSlideVal); everything in the file is relative to it.</summary>
    public required SceneObject Part { get; init; }

    public required LevelPartManager Manager { get; init; }

    /// <summary>Parent of the paths, end points, junctions and props.</summary>
    public required SceneObject Track { get; init; }

    /// <summary>The swimmer parent whose children the spawner gathers.</summary>
    public required SceneObject SwimmerContainer { get; init; }

    public Dictionary<string, SplinePath> Paths { get; } = new(StringComparer.Ordinal);

    /// <summary>The part's swimmers in number order (the spawner names them "Swimmer_" + number).</summary>
    public List<Swimmer> Swimmers { get; } = new();

    /// <summary>The file entry each swimmer came from.</summary>
    public List<SwimmerData> SwimmerEntries { get; } = new();
}

/// <summary>
/// Turns a level file into a level template: an inactive object whose root carries
/// <see cref="BaseLevelData"/> and whose children are the parts, each a <see cref="LevelPartManager"/>
/// with its systems, rack, paths and swimmers.
/// </summary>
public static partial class LevelBuilder
{
    public const string EndPointTag = "EndPoint";

    /// <summary>The layer that taps do not see; trigger volumes of the track live on it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Builds the template of a level (inactive, so nothing of it runs until it is instantiated).</summary>
    public static SceneObject BuildTemplate(Scene scene, LoadedLevel level, GameContent content, Transform? parent = null)
    {
        var root = scene.CreateObject(string.IsNullOrWhiteSpace(level.Data.name) ? Path.GetFileNameWithoutExtension(level.FileName) : level.Data.name!);
        root.SetActive(false);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        var data = root.AddComponent<BaseLevelData>();
        var parts = level.Data.parts ?? new List<PartData>();
        for (var i = 0; i < parts.Count; i++)
        {
            var part = BuildPart(scene, root, parts[i], i, content);
            part.GetComponent<SwimmerSpawnerSystem>()!.dealSource =
                new Solver.PartDealSource(SolverContent.Model(parts[i], content.Config), content.Levels.IndexOf(level), i);
        }

        data.GetHandlersFromChild();
        return root;
    }

    private static SceneObject BuildPart(Scene scene, SceneObject root, PartData data, int index, GameContent content)
    {
        var config = content.Config;
        var layers = scene.Runtime.Layers;
        var slide = data.cameraSlideVal ?? 0;
        var part = root.CreateChild(string.IsNullOrWhiteSpace(data.name) ? "Part " + (index + 1) : data.name!, new Vector3(slide, 0, 0));
        part.SetActive(false);

        var (manager, spawner, placing, matching, followers) = AddPartSystems(part);

        var track = part.CreateChild("Track");
        var container = part.CreateChild("Swimmers");
        var build = new PartBuild
        {
            Scene = scene, Content = content, Data = data, PartIndex = index, Part = part, Manager = manager,
            Track = track, SwimmerContainer = container,
        };

        manager.SwimmerContainer = container;
        manager.mainCamSize = data.mainCamSize ?? 0;
        manager.overlayCamSize = data.overlayCamSize ?? 0;
        manager.cameraSlideVal = slide;

        foreach (var c in data.swimmerColorCounts ?? new List<ColorCountData>())
        {
            spawner.swimmerColorCounts.Add(new SwimmerColorCount
            {
                colorToUseInScene = LevelValidator.ParseColor(c.colorToUseInScene) ?? SwimmerColorType.Blue,
                pairsOfThree = c.pairsOfThree ?? 0,
            });
        }

        spawner.randomizeColor = data.randomizeColor;
        spawner.swimmerTransParent = container.Transform;

        ConfigureMatching(matching, config.matching);

        BuildWater(part, content);
        BuildPaths(build, layers);
        BuildSwimmers(build, layers);
        var rack = BuildRack(build, layers);

        ConfigurePlacing(placing, config.placing);
        placing.tilePositionHandler = rack;
        placing.selectedSwimmerHolder = rack.Transform;

        foreach (var spline in build.Paths.Values)
        {
            followers.splineFollowerCounts.Add(new SplineFollowerCount { spline = spline });
        }

        BuildPartTrack(build);
        for (var i = 0; i < build.Swimmers.Count; i++)
        {
            BuildSwimmerTrack(build, build.Swimmers[i], build.SwimmerEntries[i]);
        }

        if (data.tutorial is not null)
        {
            BuildTutorial(build, data.tutorial);
        }

        return part;
    }

    private static void BuildWater(SceneObject part, GameContent content)
    {
        var water = part.CreateChild("Water", new Vector3(0f, -0.05f, 10f));
        water.Layer = 4;
        AddLook(water, MeshShape.Plane, new Vector3(30f, 0.1f, 60f), content.WaterMaterial);
    }

    private static void BuildPaths(PartBuild build, LayerTable layers)
    {
        var trackLayer = Math.Max(0, layers.NameToLayer("Track"));
        foreach (var path in build.Data.paths ?? new List<PathData>())
        {
            var obj = build.Track.CreateChild(Solver.TrackModel.PathObjectPrefix + path.name);
            obj.Layer = trackLayer;
            var spline = obj.AddComponent<SplinePath>();
            spline.ControlPoints = PathMath.ToVectors(path.points!);
            spline.Rebuild();
            build.Paths[path.name!] = spline;
            if (path.endPoint ?? LevelDefaults.EndPoint)
            {
                BuildEndPoint(build, obj, "EndPoint", spline.ControlPoints[^1], null);
            }
        }

        var n = 0;
        foreach (var end in build.Data.endPoints ?? new List<EndPointData>())
        {
            BuildEndPoint(build, build.Track, end.name ?? "EndPoint " + ++n, PathMath.ToVector(end.position!), end.size);
        }
    }

    private static void BuildEndPoint(PartBuild build, SceneObject parent, string name, Vector3 localPosition, float[]? size)
    {
        var end = parent.CreateChild(name, localPosition);
        end.Tag = EndPointTag;

        // Taps pick the first collider on their ray, triggers included: the volume around a waiting
        // swimmer must not catch the taps meant for it.
        end.Layer = IgnoreRaycastLayer;
        var box = end.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size is null ? LevelDefaults.EndPointSize : PathMath.ToVector(size);
        AddLook(end, MeshShape.Cylinder, new Vector3(box.Size.X, 0.08f, box.Size.Z), build.Content.EndPointMaterial);
    }

    /// <summary>Distance along the spline at which a swimmer entry's k-th swimmer starts.</summary>
    private static float StartDistance(SwimmerData entry, int k, float length) =>
        (entry.at ?? Math.Max(0f, length - 0.5f)) - k * (entry.spacing ?? LevelValidator.DefaultSpacing);

    private static void BuildSwimmers(PartBuild build, LayerTable layers)
    {
        var look = build.Content.Config.swimmer;
        var swimmerLayer = Math.Max(0, layers.NameToLayer("Swimmer"));
        var points = new Dictionary<string, List<Vector3>>();
        foreach (var p in build.Data.paths ?? new List<PathData>())
        {
            points[p.name!] = PathMath.ToVectors(p.points!);
        }

        foreach (var entry in build.Data.swimmers ?? new List<SwimmerData>())
        {
            var spline = build.Paths[entry.path!];
            var polygon = points[entry.path!];
            var polygonLength = PathMath.Length(polygon);
            var pathData = build.Data.paths!.First(p => p.name == entry.path);
            for (var k = 0; k < (entry.count ?? LevelDefaults.SwimmerCount); k++)
            {
                var number = build.Swimmers.Count;
                var distance = StartDistance(entry, k, polygonLength);
                var obj = build.SwimmerContainer.CreateChild(Solver.TrackModel.SwimmerName(number));
                obj.Layer = swimmerLayer;

                // The spline's own length once it has one; the control polygon until then.
                var length = spline.Length > 0f ? spline.Length : polygonLength;
                var percent = Math.Clamp(distance / length, 0f, 1f);
                obj.Transform.Position = spline.Length > 0f
                    ? spline.EvaluatePosition(percent)
                    : build.Part.Transform.Position + PathMath.PointAt(polygon, distance);

                var swimmer = obj.AddComponent<Swimmer>();
                var follower = obj.AddComponent<SplineFollower>();
                follower.spline = spline;
                follower.followSpeed = pathData.followSpeed ?? look.followSpeed;
                follower.direction = Direction.Forward;
                follower.SetPercent(percent);

                var collider = obj.AddComponent<BoxCollider>();
                collider.Size = PathMath.ToVector(look.colliderSize);
                var body = obj.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                body.UseGravity = false;
                _ = obj.AddComponent<Engine.Physics.ConstantForce>();
                AddLook(obj, MeshShape.Swimmer, PathMath.ToVector(look.meshSize), build.Content.SwimmerMaterial);
                var trail = obj.AddComponent<TrailRenderer>();
                trail.Emitting = false;
                trail.Time = look.trailTime;
                trail.Width = look.trailWidth;

                _ = obj.AddComponent<Animator>();

                WireSwimmer(swimmer, build.Manager, build.Content.ColorTable, look.jumpInitiationSpeed);
                build.Swimmers.Add(swimmer);
                build.SwimmerEntries.Add(entry);
            }
        }
    }

    private static TilePositionHandler BuildRack(PartBuild build, LayerTable layers)
    {
        var look = build.Content.Config.rack;
        var data = build.Data.rack;
        var tilesLayer = layers.NameToLayer(build.Content.Config.placing.tilesLayerName);

        // Each part's rack stands under its own stretch of the park, where the camera rig shows that
        // part: the jump from an end point to a tile stays one arc inside the view.
        var rackObj = build.Part.CreateChild("Rack", new Vector3(0f, look.height, look.z));
        var rack = rackObj.AddComponent<TilePositionHandler>();
        rack.tilesToShow = Math.Min(data?.tilesToShow ?? LevelValidator.RackSize, LevelValidator.RackSize);
        rack.startingXPos = data?.startingXPos ?? LevelDefaults.RackOffset;
        rack.xPosToAdd = data?.xPosToAdd ?? LevelDefaults.RackOffset;
        rack.yDefaultPos = data?.yDefaultPos ?? LevelDefaults.RackOffset;
        var tileCount = Math.Max(data?.tiles ?? LevelValidator.RackSize, LevelValidator.RackSize);
        var tileSize = PathMath.ToVector(look.tileSize);
        for (var i = 0; i < tileCount; i++)
        {
            var holderX = LevelValidator.TilesXPos[Math.Min(i, LevelValidator.RackSize - 1)];
            var tile = CreateTile(rackObj, i, holderX, look.holdingPointHeight);
            if (tilesLayer >= 0)
            {
                tile.Transform.Parent!.SceneObject.Layer = tilesLayer;
                tile.SceneObject.Layer = tilesLayer;
                tile.surferHoldingPoint!.SceneObject.Layer = tilesLayer;
            }

            tile.mesh!.Size = tileSize;
            tile.mesh.Material = build.Content.TileMaterial;
            rack.allTilesProfiles.Add(tile);
        }

        // The rack's layout step, done here at authoring time: shown tiles in a row, the rest hidden.
        rack.usedTilesProfiles.Clear();
        rack.currXPos = rack.startingXPos;
        for (var i = 0; i < rack.allTilesProfiles.Count; i++)
        {
            var tile = rack.allTilesProfiles[i];
            var shown = i < rack.tilesToShow;
            tile.SceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            tile.Transform.LocalPosition = new Vector3(rack.currXPos, rack.yDefaultPos, 0f);
            rack.currXPos += rack.xPosToAdd;
            rack.usedTilesProfiles.Add(tile);
        }

        return rack;
    }

    private static void BuildTutorial(PartBuild build, TutorialData data)
    {
        var obj = build.Part.CreateChild("Tutorial");
        var tutorial = obj.AddComponent<TutorialHandler>();
        tutorial.tutorialText = data.tutorialText ?? "";
        tutorial.useHand = data.useHand ?? LevelDefaults.UseHand;
        tutorial.useText = data.useText ?? LevelDefaults.UseText;
        foreach (var n in data.swimmersToTraverse ?? new List<int>())
        {
            tutorial.swimmersToTraverse.Add(build.Swimmers[n]);
        }

        // Screen elements take their world position as layout pixels: undo the part's offset.
        var screen = obj.CreateChild("Tutorial Screen", new Vector3(-build.Part.Transform.Position.X, 0f, 0f));
        var container = screen.CreateChild("Tutorial Panel", new Vector3(ScreenSpace.ReferenceWidth / 2f, 230f, 0f));
        var panel = container.AddComponent<UIImage>();
        // Room around the text for its pulse at the largest.
        panel.Size = new Vector2(500f, 130f);
        panel.Color = new Color(0f, 0f, 0f, 0.45f);
        var textObj = screen.CreateChild("Tutorial Text", new Vector3(ScreenSpace.ReferenceWidth / 2f, 230f, 0f));
        var text = textObj.AddComponent<UIText>();
        text.Size = new Vector2(440f, 100f);
        text.FontSize = 30f;
        text.Text = tutorial.tutorialText;
        var handObj = screen.CreateChild("Tutorial Hand", new Vector3(ScreenSpace.ReferenceWidth / 2f, ScreenSpace.ReferenceHeight / 2f, 0f));
        var hand = handObj.AddComponent<UIImage>();
        hand.Sprite = "hand";
        hand.Size = new Vector2(90f, 90f);
        container.SetActive(false);
        textObj.SetActive(false);
        handObj.SetActive(false);
        tutorial.container = container;
        tutorial.descriptionText = text;
        tutorial.handIcon = hand;
    }

    /// <summary>
    /// Adds a part's controller and its four systems to the part's root, in that order, and wires them to
    /// each other. The code-built test part uses it too.
    /// </summary>
    internal static (LevelPartManager Manager, SwimmerSpawnerSystem Spawner, SwimmerPlacingSystem Placing,
        SwimmerMatchingSystem Matching, SplineFollowerManager Followers) AddPartSystems(SceneObject part)
    {
        var manager = part.AddComponent<LevelPartManager>();
        var spawner = part.AddComponent<SwimmerSpawnerSystem>();
        var placing = part.AddComponent<SwimmerPlacingSystem>();
        var matching = part.AddComponent<SwimmerMatchingSystem>();
        var followers = part.AddComponent<SplineFollowerManager>();
        manager.splineFollowerManager = followers;
        manager.swimmerSpawnerSystem = spawner;
        manager.swimmerPlacingSystem = placing;
        manager.swimmerMatchingSystem = matching;
        followers.swimmerSpawnerSystem = spawner;
        placing.swimmerMatchingSystem = matching;
        matching.swimmerPlacingSystem = placing;

        // The rack reports its outcomes; the part decides what they mean. Method groups, not lambdas:
        // cloning a template rebinds them to the copy's part.
        placing.RackFull += manager.TilesSpaceFull;
        placing.RackEmptied += manager.AllSurfersMatched;
        return (manager, spawner, placing, matching, followers);
    }

    internal static void ConfigureMatching(SwimmerMatchingSystem matching, MatchingData m)
    {
        matching.swimmerMatchScale = PathMath.ToVector(m.swimmerMatchScale);
        matching.swimmerMatchPos = PathMath.ToVector(m.swimmerMatchPos);
        matching.swimmerMatchEffect_Y_offset = m.swimmerMatchEffect_Y_offset;
        matching.yPosDur = m.yPosDur;
        matching.mergingDur = m.mergingDur;
        matching.scalingDur = m.scalingDur;
        matching.delayBwMatch = m.delayBwMatch;
        matching.yPosEase = Enum.Parse<Engine.Tweens.Ease>(m.yPosEase);
        matching.mergingEase = Enum.Parse<Engine.Tweens.Ease>(m.mergingEase);
        matching.scalingEase = Enum.Parse<Engine.Tweens.Ease>(m.scalingEase);
        matching.yPosOverShoot = m.yPosOverShoot;
        matching.mergingOverShoot = m.mergingOverShoot;
        matching.scalingOverShoot = m.scalingOverShoot;
    }

    internal static void ConfigurePlacing(SwimmerPlacingSystem placing, PlacingData p)
    {
        placing.tilesLayerName = p.tilesLayerName;
        placing.swimmerUniScale = p.swimmerUniScale;
        placing.SwimmerJumpDur = p.SwimmerJumpDur;
        placing.swimmerJumpPower = p.swimmerJumpPower;
    }

    /// <summary>
    /// One rack slot: the holder "TileHolder_" + index at local x on the rack, its tile "Tile_" + index with
    /// the tile profile and mesh, and the tile's standing point at the given height.
    /// </summary>
    internal static TileProfile CreateTile(SceneObject rack, int index, float holderX, float holdingPointHeight)
    {
        var holder = rack.CreateChild("TileHolder_" + index, new Vector3(holderX, 0f, 0f));
        var tileObj = holder.CreateChild("Tile_" + index);
        var tile = tileObj.AddComponent<TileProfile>();
        tile.mesh = tileObj.AddComponent<MeshRenderer>();
        tile.mesh.Shape = MeshShape.Tile;
        tile.surferHoldingPoint = tileObj.CreateChild("HoldingPoint", new Vector3(0f, holdingPointHeight, 0f)).Transform;
        return tile;
    }

    /// <summary>A mesh renderer of that shape, size and material on the object.</summary>
    internal static MeshRenderer AddLook(SceneObject obj, MeshShape shape, Vector3 size, Material? material)
    {
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Size = size;
        mesh.Material = material;
        return mesh;
    }

    /// <summary>Hands a swimmer the components of its own object and its part's references.</summary>
    internal static void WireSwimmer(Swimmer swimmer, LevelPartManager part, ColorManager colors, float jumpInitiationSpeed)
    {
        var obj = swimmer.SceneObject;
        swimmer.jumpInitiationSpeed = jumpInitiationSpeed;
        swimmer._splineFollower = obj.GetComponent<SplineFollower>();
        swimmer._constantForce = obj.GetComponent<Engine.Physics.ConstantForce>();
        swimmer._collider = obj.GetComponent<BoxCollider>();
        swimmer._rigidBody = obj.GetComponent<Rigidbody>();
        swimmer._animator = obj.GetComponent<Animator>();
        swimmer.swimmerMesh = obj.GetComponent<MeshRenderer>();
        swimmer.Trail = obj.GetComponent<TrailRenderer>();
        swimmer.levelPartManager = part;
        swimmer.colorManager = colors;
    }
}
