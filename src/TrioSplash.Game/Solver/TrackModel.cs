using TrioSplash.Game.Core;

namespace TrioSplash.Game.Solver;

/// <summary>
/// A level part as the solver sees it: paths as ordered queues of swimmers, where each path leads
/// (an end point, a junction's routing row or nowhere), the spawner tubes and the rack size. Built from
/// the part's level data, so it needs no scene.
/// </summary>
public sealed class TrackModel
{
    /// <summary>Centre-to-centre distance at which a swimmer's front ray stops it behind another.</summary>
    public const float Pitch = 2.7f;

    /// <summary>How far before an end point's centre a swimmer stands when it arrives (half the volume plus half the swimmer).</summary>
    public const float EndStop = 1.4f;

    /// <summary>Half the swimmer's depth: a tube's rays see a swimmer this much beyond their length.</summary>
    public const float SwimmerHalfDepth = 0.6f;

    /// <summary>From a tube's clear rays to its swimmer coming out, and from one release to the next watch.</summary>
    public const float TubeReleaseDelay = (float)TubeTimings.ReleaseDelay;

    public const float TubeCooldown = (float)(TubeTimings.ReleaseDelay + TubeTimings.WatchPause);

    /// <summary>The tube's first watch starts this long after the part's first frame.</summary>
    public const float TubeFirstWatch = TubeTimings.FirstWatchDelay;

    internal TrackModel(PathModel[] paths, SwimmerModel[] swimmers, TubeModel[] tubes, int slots, bool allWaitAtEnd, string? unsupported)
    {
        Paths = paths;
        Swimmers = swimmers;
        Tubes = tubes;
        Slots = slots;
        AllWaitAtEnd = allWaitAtEnd;
        Unsupported = unsupported;
        HasRouting = paths.Any(p => p.Candidates.Length > 0);
    }

    internal PathModel[] Paths { get; }

    internal SwimmerModel[] Swimmers { get; }

    internal TubeModel[] Tubes { get; }

    /// <summary>Tiles of the rack.</summary>
    public int Slots { get; }

    /// <summary>Without stop-and-go sensing every swimmer that reaches an end point waits there, not only the front one.</summary>
    internal bool AllWaitAtEnd { get; }

    /// <summary>Swimmers can take different ways at a junction: the order of arrival depends on play.</summary>
    internal bool HasRouting { get; }

    /// <summary>A feature the model cannot follow, or null.</summary>
    public string? Unsupported { get; }

    public int SwimmerCount => Swimmers.Length;

    /// <summary>The index of the path with this name, or -1.</summary>
    public int PathIndex(string name) => Array.FindIndex(Paths, p => p.Name == name);

    /// <summary>What the builder puts before a path's name to name its scene object.</summary>
    public const string PathObjectPrefix = "Path ";

    /// <summary>The path's name from the name of its scene object.</summary>
    public static string PathName(string objectName) =>
        objectName.StartsWith(PathObjectPrefix, StringComparison.Ordinal) ? objectName[PathObjectPrefix.Length..] : objectName;

    /// <summary>The swimmer's scene name, as the builder and the spawner give it.</summary>
    public static string SwimmerName(int number) => "Swimmer_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

internal sealed class PathModel(string name, float length, bool endPoint, float speed)
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public bool HasEndPoint { get; } = endPoint;

    /// <summary>World units per second while moving.</summary>
    public float Speed { get; } = speed;

    /// <summary>Paths a swimmer reaching this path's end may be routed to, in tie-break order.</summary>
    public int[] Candidates { get; set; } = [];

    /// <summary>Where the front swimmer comes to rest.</summary>
    public float Stop => HasEndPoint ? Math.Max(0f, Length - TrackModel.EndStop) : Length;
}

internal sealed class SwimmerModel(int path, float start)
{
    public int Path { get; set; } = path;

    /// <summary>Distance from the path's start.</summary>
    public float Start { get; set; } = start;

    /// <summary>The tube that parks this swimmer, or -1.</summary>
    public int Tube { get; set; } = -1;
}

internal sealed class TubeModel(int path, int[] parked, float reach)
{
    public int Path { get; } = path;

    /// <summary>Parked swimmers in list order; the last comes out first.</summary>
    public int[] Parked { get; } = parked;

    /// <summary>A swimmer nearer the tube than this blocks its rays.</summary>
    public float Reach { get; } = reach;
}
