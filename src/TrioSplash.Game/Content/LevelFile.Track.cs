using System.Numerics;
using TrioSplash.Engine.Splines;

namespace TrioSplash.Game.Content;

// The track's sections of a level part: junction nodes with their routing rows and queues, spawner
// tubes, props in the water and the swimmers' sensing. Checked in LevelValidator.Track.cs, built in LevelBuilder.Track.cs.

public sealed partial class PartData
{
    /// <summary>Junction nodes: where paths meet, how swimmers are routed there, and whether they queue.</summary>
    public List<JunctionData>? junctions;

    /// <summary>Spawner tubes that feed some of the part's swimmers into play one at a time.</summary>
    public List<TubeData>? tubes;

    /// <summary>Floating objects, ramps, slides and the other props of the water park.</summary>
    public List<PropData>? props;

    /// <summary>How the part's swimmers sense each other on the track; stop-and-go rays when left out.</summary>
    public SensingData? sensing;
}

/// <summary>A junction node joining paths at control points; connections are numbered from 0 in file order.</summary>
public sealed class JunctionData
{
    public string? name;
    public List<ConnectionData>? connections;

    /// <summary>The routing table: one row per handled incoming connection.</summary>
    public List<BridgeData>? bridges;

    /// <summary>A trigger volume around the node in which swimmers take turns, one at a time.</summary>
    public JunctionQueueData? queue;
}

/// <summary>One connection of a junction: a path and the index of its control point at the node (-1 = last).</summary>
public sealed class ConnectionData
{
    public string? path;
    public int? point;
}

/// <summary>A routing row: swimmers arriving on connection <see cref="a"/> leave by the least occupied candidate.</summary>
public sealed class BridgeData
{
    public bool? active;
    public int? a;

    /// <summary>Travel direction on the incoming path: 1 forward, -1 backward, 0 none (kept with the data).</summary>
    public int? aDirection;

    public List<SplineConnectionData>? splineConnections;
}

public sealed class SplineConnectionData
{
    public int? splineIndex_wrt_junction;
    public int? splineDirection;
}

public sealed class JunctionQueueData
{
    /// <summary>Size of the trigger volume, centred on the node.</summary>
    public float[]? size;
}

/// <summary>A spawner tube at the start of a path, holding swimmers (by number) that it releases last first.</summary>
public sealed class TubeData
{
    public string? name;
    public string? path;
    public List<int>? swimmers;

    /// <summary>Length of the tube's two rays along its path; 10 when left out.</summary>
    public float? maxDistance;

    /// <summary>Layer names the rays test after the swimmers' layer.</summary>
    public List<string>? blockerLayers;
}

/// <summary>A prop: "floating", "ramp", "slide", "landingPoint", "forcedTurner" or "forceTest".</summary>
public sealed class PropData
{
    public string? type;
    public string? name;
    public float[]? position;

    /// <summary>Size of the prop's trigger volume (and of its look).</summary>
    public float[]? size;

    /// <summary>Turn about the vertical axis, in degrees.</summary>
    public float? yaw;

    // Floating objects.
    public float? waterLevel;
    public float? PressuredWaterLevel;
    public float? floatStrength;
    public float? damping;
    public float? bobbingSpeed;
    public float? bobbingAmount;
    public float? appliedPressureInTime;
    public float? appliedPressureOutTime;
    public string? appliedPressureInEase;
    public string? appliedPressureOutEase;
    public float? mass;

    // Ramps: the ramp's own animation, a bounce that lifts it by this much and back.
    public float? bounceHeight;
    public float? bounceTime;
}

/// <summary>The swimmers' sensing: "speedSetter" (stop-and-go rays with junction turns), "rayEmission" or "none".</summary>
public sealed class SensingData
{
    public string? kind;
    public float? frontMaxDistance;
    public float? sideMaxDistance;
}

/// <summary>Defaults of the track sections, shared by the checks and the builder.</summary>
public static class TrackDefaults
{
    public const float FrontMaxDistance = 1.4f;
    public const float SideMaxDistance = 1.0f;
    public const float TubeMaxDistance = 10f;

    /// <summary>
    /// Ray length of ray-emission sensing. A ray latches a neighbour only when it turns from clear to
    /// blocked, so it must be clear between queued swimmers at the start, and longer than a swimmer rides
    /// between two sensing steps, or it starts inside the swimmer ahead and sees nothing.
    /// </summary>
    public const float RayEmissionMaxDistance = 0.6f;

    /// <summary>The longest time between two sensing steps that the checks allow for (two frames at 60 per second).</summary>
    public const float SensingInterval = 1f / 30f;

    /// <summary>How far ahead of the swimmer's collider its rays start.</summary>
    public const float RayGap = 0.1f;

    /// <summary>How far a connection's point may lie from the junction's first connection point.</summary>
    public const float NodeTolerance = 0.75f;

    public static readonly string[] PropTypes = ["floating", "ramp", "slide", "landingPoint", "forcedTurner", "forceTest"];

    public static readonly string[] SensingKinds = ["speedSetter", "rayEmission", "none"];

    public static Direction ToDirection(int? value) => (value ?? LevelDefaults.Direction) switch
    {
        1 => Direction.Forward,
        -1 => Direction.Backward,
        _ => Direction.None,
    };

    /// <summary>The control point a connection names (-1 counts from the end).</summary>
    public static int PointIndex(int? point, int pointCount) => point is < 0 ? pointCount + point.Value : point ?? LevelDefaults.ConnectionPoint;

    public static Vector3 Size(float[]? size, Vector3 fallback) => size is { Length: 3 } ? new Vector3(size[0], size[1], size[2]) : fallback;
}
