using System.Text.Json.Serialization;

namespace TrioSplash.Game.Content;

// The game scene's tuning (content/game.json, schema: game.schema.json). Every value has a default so
// that a missing or broken game.json still gives a playable scene. Partial: a subsystem adds its own
// section in its own file.

public sealed partial class GameConfig
{
    [JsonPropertyName("$schema")]
    public string? schema;

    /// <summary>Level files in play order, relative to the levels folder.</summary>
    public List<string>? levels;

    public List<ColorData>? colors;
    public ProgressData progress = new();
    public TestingData testing = new();
    public CameraData camera = new();
    public RackLookData rack = new();
    public SwimmerLookData swimmer = new();
    public PlacingData placing = new();
    public MatchingData matching = new();
    public EffectsData effects = new();
}

public sealed class ColorData
{
    public string? color;

    /// <summary>"#RRGGBB" of the swimmer's normal material.</summary>
    public string? normal;

    /// <summary>"#RRGGBB" of the outlined material a waiting swimmer wears.</summary>
    public string? outline;

    /// <summary>The mark drawn on a swimmer of this colour ("Circle", "Star", ...).</summary>
    public string? symbol;
}

/// <summary>The starting values of a progress holder in a fresh installation.</summary>
public sealed class HolderData
{
    public int objectCount;
    public int resetCount;
}

// The holders' names are fixed: the progress reset deletes the files of exactly these two names.
public sealed class ProgressData
{
    public HolderData baseLevelHolder = new();
    public HolderData levelTextHolder = new();
}

public sealed class TestingData
{
    public bool isTesting;
    public int baseTestingIndex = 1;
    public int derivedTestingIndex = 1;
}

public sealed class CameraData
{
    public float cameraTweenSpeed = 1f;
    public string CameraEaseType = "InOutSine";

    /// <summary>Degrees below the horizon the cameras look down.</summary>
    public float pitch = 55f;

    /// <summary>Distance of the cameras from the point they look at.</summary>
    public float distance = 60f;

    /// <summary>The point the cameras look at, relative to the rig.</summary>
    public float[] lookAt = { 0f, 0f, 6f };

    /// <summary>Orthographic size before the first part is shown.</summary>
    public float startSize = 22f;
}

public sealed class RackLookData
{
    /// <summary>World y of the tiles.</summary>
    public float height = 0.3f;

    /// <summary>World z of the tiles (the bottom of the view).</summary>
    public float z = -13f;

    public float[] tileSize = { 2.8f, 0.4f, 2.8f };

    /// <summary>Height of a tile's standing point above the tile.</summary>
    public float holdingPointHeight = 1.0f;

    public string tileColor = "#F4F1E8";
}

public sealed class SwimmerLookData
{
    public float jumpInitiationSpeed = 0.15f;
    /// <summary>World units per second of a swimmer with a free way ahead (a path may set its own).</summary>
    public float followSpeed = 10f;
    public float[] colliderSize = { 1.2f, 1.6f, 1.2f };
    public float[] meshSize = { 1f, 1.6f, 1f };
    public float trailTime = 0.3f;
    public float trailWidth = 0.4f;
}

public sealed class PlacingData
{
    public string tilesLayerName = "TilesLayer";
    public float swimmerUniScale = 1f;
    public float SwimmerJumpDur = 0.45f;
    public int swimmerJumpPower = 5;
}

public sealed class MatchingData
{
    public float[] swimmerMatchScale = { 0.35f, 0.35f, 0.35f };
    public float[] swimmerMatchPos = { 0f, 1.2f, 0f };
    public float swimmerMatchEffect_Y_offset = 1f;
    public float yPosDur = 0.2f;
    public float mergingDur = 0.2f;
    public float scalingDur = 0.15f;
    public float delayBwMatch = 0.05f;
    public string yPosEase = "OutQuad";
    public string mergingEase = "InBack";
    public string scalingEase = "OutBack";
    public float yPosOverShoot = 1.70158f;
    public float mergingOverShoot = 1.70158f;
    public float scalingOverShoot = 1.70158f;
}

public sealed class EffectsData
{
    public float[] cameraShakeStregth = { 0.4f, 0.4f, 0f };
}
