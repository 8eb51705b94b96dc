/*
 * Assembles a playable level part directly in a scene and hands back a BuiltPart with handles on
 * its pieces. Build reads the options, creates the rack, systems, end point and swimmers under an
 * inactive root, wires them together, and activates the root only once everything is connected.
 * After that it reports the waiting swimmers to the end point, so they start out as arrived.
 * Options have to be set before Build; from then on the caller works through BuiltPart, tapping
 * swimmers and reading the rack.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Content;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;

namespace TrioSplash.TestSupport;

/// <summary>
/// Builds one level part in code: a rack of tiles, the part's swimmers (waiting at end points or
/// riding a path), the spawner, placing and matching systems and the part controller. Tests and
/// benchmarks play it by tapping swimmers and running the clock.
/// </summary>
public sealed class PartBuilder
{
    /// <summary>Tiles shown on the rack (at most seven).</summary>
    public int Tiles { get; set; } = 7;

    /// <summary>Colour configuration, in order: (colour, triples).</summary>
    public List<(SwimmerColorType Color, int Triples)> Colors { get; } = new();

    /// <summary>
    /// Passed to the spawner unchanged; the entries of Colors are added in their own order either
    /// way.
    /// </summary>
    public bool RandomizeColor { get; set; }

    /// <summary>Swimmers waiting at end points; by default as many as the colours deal.</summary>
    public int? WaitingSwimmers { get; set; }

    /// <summary>Extra swimmers riding a long path (they never reach an end point).</summary>
    public int TrackSwimmers { get; set; }

    public bool FinalLoopLevel { get; set; }

    /// <summary>Adds a tutorial (without targets) below the part.</summary>
    public bool Tutorial { get; set; }

    /// <summary>
    /// Goes with SwimmerJumpPower and SwimmerUniScale into the PlacingData that Build passes on, so
    /// a change after Build does not reach a part already built.
    /// </summary>
    public float SwimmerJumpDur { get; set; } = 0.3f;

    public int SwimmerJumpPower { get; set; } = 3;

    public float SwimmerUniScale { get; set; } = 0.8f;

    /// <summary>
    /// Unlike the jump values above, this one is wired into each swimmer by CreateSwimmer and not
    /// into the placing system.
    /// </summary>
    public float JumpInitiationSpeed { get; set; } = 0.1f;

    /// <summary>
    /// This and the next three timings fill the MatchingData in Build; the eases, overshoots and
    /// match position are fixed there.
    /// </summary>
    public float YPosDur { get; set; } = 0.1f;

    public float MergingDur { get; set; } = 0.2f;

    public float ScalingDur { get; set; } = 0.2f;

    public float DelayBwMatch { get; set; } = 0.1f;

    /// <summary>
    /// Appends to Colors, so repeated calls add up and a colour given twice keeps two entries.
    /// Returns the same builder for chaining.
    /// </summary>
    public PartBuilder WithColors(params (SwimmerColorType Color, int Triples)[] colors)
    {
        Colors.AddRange(colors);
        return this;
    }

    public BuiltPart Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The value is discarded: the read is there only for what the Instance getter does, ahead
        // of the first component.
        _ = GameManager.Instance;

        // The shipped colour table, as the game builds it.
        var colorManager = GameContent.BuildColorTable(new GameConfig());

        var camera = scene.CreateObject("Main Camera", new Vector3(0f, 0f, -20f));
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        // Assigned only when null, so a camera set earlier stays in use and may differ from
        // BuiltPart.Camera.
        EffectsManager.Instance.mainCamera ??= camera.Transform;

        var root = scene.CreateObject("LevelPart");
        // Kept inactive until all references below are set, so the part is not live while half
        // wired.
        root.SetActive(false);

        var (part, spawner, placing, matching, _) = LevelBuilder.AddPartSystems(root);
        part.finalLoopLevel = FinalLoopLevel;
        part.mainCamSize = 20;
        part.overlayCamSize = 20;

        // The rack: seven holders at the fixed x positions, one tile on each.
        var rackObject = root.CreateChild("Rack", new Vector3(0f, -10f, 0f));
        var rack = rackObject.AddComponent<TilePositionHandler>();
        // Values out of range are clamped, not refused: -1 shows no tile, and anything above
        // MaxTiles shows MaxTiles.
        rack.tilesToShow = Math.Clamp(Tiles, 0, TilePositionHandler.MaxTiles);
        var tiles = new List<TileProfile>();
        // A tile is created for each of the MaxTiles holders whatever Tiles says. With Tiles = 5,
        // indexes 0 to 4 join the used list and BuiltPart.Tiles, while the rest stay only in
        // allTilesProfiles and are switched off.
        for (var i = 0; i < TilePositionHandler.MaxTiles; i++)
        {
            var tile = LevelBuilder.CreateTile(rackObject, i, rack.tilesXPos[i], 0.5f);
            var tileObject = tile.SceneObject;
            tile.tweenAnimation = tileObject.AddComponent<TweenAnimation>();
            rack.allTilesProfiles.Add(tile);
            if (i < rack.tilesToShow)
            {
                rack.usedTilesProfiles.Add(tile);
                tiles.Add(tile);
            }
            else
            {
                tileObject.SetActive(false);
            }
        }

        placing.tilePositionHandler = rack;
        LevelBuilder.ConfigurePlacing(placing, new PlacingData
        {
            swimmerUniScale = SwimmerUniScale, SwimmerJumpDur = SwimmerJumpDur, swimmerJumpPower = SwimmerJumpPower,
        });

        // MatchingData takes its eases as text; nameof ties those names to the Ease members, so a
        // renamed member breaks the build and not the lookup.
        LevelBuilder.ConfigureMatching(matching, new MatchingData
        {
            swimmerMatchPos = [0f, 1.5f, 0f],
            swimmerMatchScale = [0.3f, 0.3f, 0.3f],
            swimmerMatchEffect_Y_offset = 1f,
            yPosDur = YPosDur,
            mergingDur = MergingDur,
            scalingDur = ScalingDur,
            delayBwMatch = DelayBwMatch,
            yPosEase = nameof(Ease.OutQuad),
            mergingEase = nameof(Ease.InOutSine),
            scalingEase = nameof(Ease.OutBack),
            yPosOverShoot = 1.70158f,
            mergingOverShoot = 1.70158f,
            scalingOverShoot = 1.70158f,
        });

        foreach (var (color, triples) in Colors)
        {
            spawner.swimmerColorCounts.Add(new SwimmerColorCount { colorToUseInScene = color, pairsOfThree = triples });
        }

        spawner.randomizeColor = RandomizeColor;
        var container = root.CreateChild("Swimmers");
        spawner.swimmerTransParent = container.Transform;
        part.SwimmerContainer = container;

        // Three swimmers per triple, with negative counts adding nothing: triples of 2, 1 and -1
        // deal 9.
        var dealt = 0;
        foreach (var (_, triples) in Colors)
        {
            dealt += Math.Max(0, triples) * 3;
        }

        // An explicit WaitingSwimmers wins, even when it is 0; only null falls back to the dealt
        // number.
        var waiting = WaitingSwimmers ?? dealt;
        var endPointObject = root.CreateChild("EndPoint", new Vector3(0f, 8f, 6f));
        endPointObject.Tag = "EndPoint";
        var endPoint = endPointObject.AddComponent<BoxCollider>();
        endPoint.IsTrigger = true;

        // Stays null without track swimmers. When it exists, waiting swimmers get it as well, but
        // their followers are disabled.
        SplinePath? path = null;
        if (TrackSwimmers > 0)
        {
            var pathObject = root.CreateChild("Path");
            path = pathObject.AddComponent<SplinePath>();
            path.ControlPoints.AddRange(new[] { new Vector3(-12f, 12f, 30f), new Vector3(0f, 12f, 40f), new Vector3(12f, 12f, 30f), new Vector3(12f, 12f, 60f) });
            path.Rebuild();
        }

        var swimmers = new List<Swimmer>();
        for (var i = 0; i < waiting + TrackSwimmers; i++)
        {
            // Waiting swimmers take the first indexes, which the Take(waiting) below and the order
            // of BuiltPart.Swimmers rely on. They stand in rows of ten: index 13 has column 3 and
            // row 1, so it lands at (-3, 8, 9). Riders start 0.8 apart along x, the second one at
            // -11.2.
            var onTrack = i >= waiting;
            var position = onTrack
                ? new Vector3(-12f + (i - waiting) * 0.8f, 12f, 30f)
                : new Vector3(-9f + 2f * (i % 10), 8f, 6f + 3f * (i / 10));
            swimmers.Add(CreateSwimmer(container, "Swimmer", position, part, colorManager, path, onTrack));
        }

        if (Tutorial)
        {
            root.CreateChild("Tutorial").CreateChild("Handler").AddComponent<TutorialHandler>();
        }

        // Comes after the last piece is wired and before any swimmer is reported to the end point.
        root.SetActive(true);

        var built = new BuiltPart(part, spawner, placing, matching, rack, tiles, swimmers, endPoint, camera.Transform);
        // Calls the trigger handler by hand, so arrival depends on neither a physics step nor a
        // ride along the path. Riders are left out and so do not count as arrived.
        foreach (var swimmer in swimmers.Take(waiting))
        {
            swimmer.OnTriggerEnter(endPoint);
        }

        return built;
    }

    /// <summary>
    /// Builds one swimmer object and adds the Swimmer component last, so that follower, body,
    /// collider and the visual components are in place when WireSwimmer runs.
    /// </summary>
    private Swimmer CreateSwimmer(SceneObject parent, string name, Vector3 position, LevelPartManager part,
        ColorManager colorManager, SplinePath? path, bool onTrack)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.Position = position;
        obj.Layer = 6;
        var follower = obj.AddComponent<SplineFollower>();
        follower.spline = path;
        follower.followSpeed = 1f;
        follower.Enabled = onTrack;
        var body = obj.AddComponent<Rigidbody>();
        // Without gravity and kinematic, so that the body does not fall away from its place in the
        // row or on the path.
        body.UseGravity = false;
        body.IsKinematic = true;
        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1f, 2f, 1f);
        _ = obj.AddComponent<Engine.Physics.ConstantForce>();
        _ = obj.AddComponent<Animator>();
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Swimmer;
        _ = obj.AddComponent<TrailRenderer>();
        obj.CreateChild("Body");

        var swimmer = obj.AddComponent<Swimmer>();
        LevelBuilder.WireSwimmer(swimmer, part, colorManager, JumpInitiationSpeed);
        return swimmer;
    }
}

/// <summary>A level part built by <see cref="PartBuilder"/>, with handles on its pieces.</summary>
public sealed class BuiltPart
{
    /// <summary>
    /// Keeps the lists as given, without copying; internal, so instances come from this assembly.
    /// </summary>
    internal BuiltPart(LevelPartManager part, SwimmerSpawnerSystem spawner, SwimmerPlacingSystem placing,
        SwimmerMatchingSystem matching, TilePositionHandler rack, List<TileProfile> tiles, List<Swimmer> swimmers,
        BoxCollider endPoint, Transform camera)
    {
        Part = part;
        Spawner = spawner;
        Placing = placing;
        Matching = matching;
        Rack = rack;
        Tiles = tiles;
        Swimmers = swimmers;
        EndPoint = endPoint;
        Camera = camera;
    }

    public LevelPartManager Part { get; }

    public SwimmerSpawnerSystem Spawner { get; }

    public SwimmerPlacingSystem Placing { get; }

    public SwimmerMatchingSystem Matching { get; }

    /// <summary>
    /// Its allTilesProfiles also holds the switched-off tiles, which Tiles leaves out.
    /// </summary>
    public TilePositionHandler Rack { get; }

    /// <summary>The rack's slots, slot 0 at the left.</summary>
    public List<TileProfile> Tiles { get; }

    /// <summary>Every swimmer of the part, in sibling order (waiting ones first).</summary>
    public List<Swimmer> Swimmers { get; }

    /// <summary>
    /// Passing this to a swimmer's OnTriggerEnter makes it arrive, as Build does for the waiting
    /// ones.
    /// </summary>
    public BoxCollider EndPoint { get; }

    public Transform Camera { get; }

    /// <summary>The rack list as colours, left to right.</summary>
    public List<SwimmerColorType> RackColors() => Placing.selectedSwimmers.Select(s => s.swimmerColor).ToList();

    /// <summary>Taps a swimmer as the input system would.</summary>
    public void Tap(Swimmer swimmer) => swimmer.OnTap();

    /// <summary>The first waiting (selectable, not yet tapped) swimmer of a colour, or null.</summary>
    public Swimmer? Waiting(SwimmerColorType color) =>
        Swimmers.Find(s => Component.Alive(s) && s.isSelectable && s.swimmerColor == color && s.tileToHold is null &&
            !Placing.selectedSwimmers.Contains(s));
}
