using System.Text.Json;
using System.Text.Json.Serialization;

namespace TrioSplash.Game.Content;

// The level file as a designer writes it (content/levels/*.json, schema: level.schema.json).
// Field names follow the game's own names where the game has one. The classes are partial so that a
// subsystem adds its own section (junctions, tubes, props) in its own file, next to the code that
// builds it: add the field to PartData there, validate it in a ValidatePart* partial method of
// LevelValidator and build it in a BuildPart* partial method of LevelBuilder, then add it to the schema.

/// <summary>One level: its parts in play order.</summary>
public sealed partial class LevelFile
{
    [JsonPropertyName("$schema")]
    public string? schema;

    public string? name;
    public List<PartData>? parts;
}

/// <summary>One level part: camera values, rack, colours, track and swimmers.</summary>
public sealed partial class PartData
{
    public string? name;

    /// <summary>Orthographic size of the main camera while the part is shown.</summary>
    public int? mainCamSize;

    /// <summary>Orthographic size of the overlay (rack) camera while the part is shown.</summary>
    public int? overlayCamSize;

    /// <summary>World x the camera rig slides to; the part's own coordinates are relative to it.</summary>
    public int? cameraSlideVal;

    public RackData? rack;
    public List<ColorCountData>? swimmerColorCounts;
    public bool randomizeColor;
    public List<PathData>? paths;
    public List<EndPointData>? endPoints;
    public List<SwimmerData>? swimmers;
    public TutorialData? tutorial;
}

/// <summary>The rack layout of a part (the values the rack's own layout step reads).</summary>
public sealed class RackData
{
    /// <summary>How many tiles the rack uses; 1 to 7.</summary>
    public int? tilesToShow;

    /// <summary>How many tile objects the rack owns; at least 7.</summary>
    public int? tiles;

    public float? startingXPos;
    public float? xPosToAdd;
    public float? yDefaultPos;
}

/// <summary>How many triples of one colour the part deals.</summary>
public sealed class ColorCountData
{
    /// <summary>A colour name ("Red") or its stored number (4).</summary>
    public JsonElement colorToUseInScene;

    public int? pairsOfThree;
}

/// <summary>A spline path through control points given in part coordinates.</summary>
public sealed class PathData
{
    public string? name;
    public List<float[]>? points;

    /// <summary>Whether an end point stands at the path's last point (default true).</summary>
    public bool? endPoint;

    /// <summary>Follow speed of the swimmers that start on this path, in world units per second.</summary>
    public float? followSpeed;
}

/// <summary>An extra end point, at a position or at the end of a named path.</summary>
public sealed class EndPointData
{
    public string? name;
    public float[]? position;
    public float[]? size;
}

/// <summary>
/// One swimmer, or a queue of <see cref="count"/> swimmers, on a path. <see cref="at"/> is the distance
/// of the (front) swimmer from the path's start; a queue's others follow <see cref="spacing"/> behind.
/// Swimmers are numbered in file order, front of a queue first.
/// </summary>
public sealed class SwimmerData
{
    public string? path;
    public float? at;
    public int? count;
    public float? spacing;
}

/// <summary>The hand-and-text tutorial of a part.</summary>
public sealed class TutorialData
{
    public string? tutorialText;
    public bool? useHand;
    public bool? useText;

    /// <summary>Swimmer numbers (0 = the part's first swimmer) to point at, in order.</summary>
    public List<int>? swimmersToTraverse;
}
