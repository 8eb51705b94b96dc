using TrioSplash.Game.Content;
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
    public const float TubeReleaseDelay = 0.2f;

    public const float TubeCooldown = 0.95f;

    /// <summary>The tube's first watch starts 0.2 s after the part's first frame.</summary>
    public const float TubeFirstWatch = 0.2f;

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

    /// <summary>The swimmer's scene name as the spawner gives it.</summary>
    public static string SwimmerName(int number) => "Swimmer_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The part's colour list before any shuffle, in configuration order.</summary>
    public static List<SwimmerColorType> ColorList(PartData part)
    {
        var list = new List<SwimmerColorType>();
        foreach (var entry in part.swimmerColorCounts ?? new List<ColorCountData>())
        {
            if (LevelValidator.ParseColor(entry.colorToUseInScene) is not { } color)
            {
                continue;
            }

            for (var i = 0; i < 3 * (entry.pairsOfThree ?? 0); i++)
            {
                list.Add(color);
            }
        }

        return list;
    }

    public static TrackModel FromPart(PartData part, GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(config);
        string? unsupported = null;
        var sensing = part.sensing?.kind ?? "speedSetter";
        var names = new Dictionary<string, int>();
        var pathData = part.paths ?? new List<PathData>();
        var paths = new PathModel[pathData.Count];
        for (var i = 0; i < pathData.Count; i++)
        {
            var p = pathData[i];
            var points = PathMath.ToVectors(p.points ?? new List<float[]>());
            var length = PathMath.Length(points);
            var speed = sensing == "none" ? p.followSpeed ?? config.swimmer.followSpeed : 10f;
            paths[i] = new PathModel(p.name ?? "", length, p.endPoint != false, speed);
            names[p.name ?? ""] = i;
        }

        if (part.endPoints is { Count: > 0 })
        {
            unsupported = "end points away from path ends";
        }

        foreach (var j in part.junctions ?? new List<JunctionData>())
        {
            var connections = j.connections ?? new List<ConnectionData>();
            foreach (var row in j.bridges ?? new List<BridgeData>())
            {
                if (row.active == false || row.a is not { } a || a < 0 || a >= connections.Count)
                {
                    continue;
                }

                var from = connections[a];
                if (from.path is null || !names.TryGetValue(from.path, out var fromPath))
                {
                    continue;
                }

                var fromPoints = pathData[fromPath].points?.Count ?? 0;
                if (TrackDefaults.PointIndex(from.point, fromPoints) != fromPoints - 1 || paths[fromPath].Candidates.Length > 0)
                {
                    // Only the first active row for a path's end takes part, as the game routes.
                    if (TrackDefaults.PointIndex(from.point, fromPoints) != fromPoints - 1)
                    {
                        unsupported ??= "a junction row on a path's start or middle";
                    }

                    continue;
                }

                var candidates = new List<int>();
                foreach (var c in row.splineConnections ?? new List<SplineConnectionData>())
                {
                    var k = c.splineIndex_wrt_junction ?? 0;
                    if (k < 0 || k >= connections.Count || connections[k].path is not { } to || !names.TryGetValue(to, out var toPath))
                    {
                        continue;
                    }

                    var toPoints = pathData[toPath].points?.Count ?? 0;
                    if (TrackDefaults.PointIndex(connections[k].point, toPoints) != 0)
                    {
                        unsupported ??= "a junction leading into a path's middle";
                    }

                    candidates.Add(toPath);
                }

                paths[fromPath].Candidates = candidates.ToArray();
            }
        }

        var swimmers = new List<SwimmerModel>();
        foreach (var entry in part.swimmers ?? new List<SwimmerData>())
        {
            if (entry.path is null || !names.TryGetValue(entry.path, out var path))
            {
                continue;
            }

            var length = paths[path].Length;
            for (var k = 0; k < (entry.count ?? 1); k++)
            {
                var distance = (entry.at ?? Math.Max(0f, length - 0.5f)) - k * (entry.spacing ?? LevelValidator.DefaultSpacing);
                swimmers.Add(new SwimmerModel(path, Math.Clamp(distance, 0f, length)));
            }
        }

        var tubes = new List<TubeModel>();
        foreach (var t in part.tubes ?? new List<TubeData>())
        {
            if (t.path is null || !names.TryGetValue(t.path, out var path))
            {
                continue;
            }

            var parked = new List<int>();
            foreach (var n in t.swimmers ?? new List<int>())
            {
                if (n >= 0 && n < swimmers.Count && swimmers[n].Tube < 0)
                {
                    swimmers[n].Tube = tubes.Count;
                    swimmers[n].Path = path;
                    swimmers[n].Start = 0f;
                    parked.Add(n);
                }
            }

            tubes.Add(new TubeModel(path, parked.ToArray(), (t.maxDistance ?? TrackDefaults.TubeMaxDistance) + SwimmerHalfDepth));
        }

        if (sensing == "rayEmission")
        {
            unsupported ??= "ray emission sensing";
        }

        var slots = Math.Clamp(part.rack?.tilesToShow ?? LevelValidator.RackSize, 0, LevelValidator.RackSize);
        return new TrackModel(paths, swimmers.ToArray(), tubes.ToArray(), slots, sensing == "none", unsupported);
    }
}

internal sealed class PathModel(string name, float length, bool endPoint, float speed)
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public bool EndPoint { get; } = endPoint;

    /// <summary>World units per second while moving.</summary>
    public float Speed { get; } = speed;

    /// <summary>Paths a swimmer reaching this path's end may be routed to, in tie-break order.</summary>
    public int[] Candidates { get; set; } = [];

    /// <summary>Where the front swimmer comes to rest.</summary>
    public float Stop => EndPoint ? Math.Max(0f, Length - TrackModel.EndStop) : Length;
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
