/*
 * Turns one level part's configuration into what the solver works on: a colour list and a track
 * model of paths, swimmers, tubes and rack slots. Dealing builds both afresh from the same part
 * data, then hands them to the fair dealer with a random source seeded from the game seed, level,
 * part and attempt. Optional data falls back to defaults, and entries whose colour or path name
 * cannot be resolved are skipped rather than raising an error. Layout features the model cannot
 * express are reported as a reason inside the model, which is still built in full.
 */
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Solver;

namespace TrioSplash.Game.Content;

/// <summary>A level part's data as the solver reads it, and its fair deal.</summary>
public static class SolverContent
{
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

            // Counts are in threes, so a value of 2 adds six entries; a missing, zero or negative
            // count adds none.
            for (var i = 0; i < 3 * (entry.pairsOfThree ?? 0); i++)
            {
                list.Add(color);
            }
        }

        return list;
    }

    /// <summary>
    /// Builds in dependency order: paths first, because junctions, swimmers and tubes find them by
    /// name, then swimmers before tubes, because tubes pick swimmers by index. Only a null part or
    /// config throws.
    /// </summary>
    public static TrackModel Model(PartData part, GameConfig config)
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
            // A swimmer rides at its path's speed or stands; ray emission queues up the same way.
            var speed = p.followSpeed ?? config.swimmer.followSpeed;
            // An absent endPoint counts as true; only an explicit false turns it off.
            paths[i] = new PathModel(p.name ?? "", length, p.endPoint != false, speed);
            // The stored index is valid in both pathData and paths, which must stay parallel. If
            // two paths share a name, the later one receives every reference to it.
            names[p.name ?? ""] = i;
        }

        if (part.endPoints is { Count: > 0 })
        {
            // Later checks assign with ??=, so the first reason found is the one reported.
            unsupported = "end points away from path ends";
        }

        foreach (var j in part.junctions ?? new List<JunctionData>())
        {
            var connections = j.connections ?? new List<ConnectionData>();
            foreach (var row in j.bridges ?? new List<BridgeData>())
            {
                // A row without an active flag counts as active; only an explicit false disables
                // it.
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
                // A row that produced no candidates leaves the array empty, so a later row for the
                // same path end can still fill it.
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
                    // A missing index means connection 0.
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

                    // The target is added even when it was just marked unsupported, and candidates
                    // keep the configured order.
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
                // Swimmers line up backwards from the first. On a path of length 2 with no start
                // given, three swimmers at spacing 1 get 1.5, 0.5 and -0.5, and the clamp moves
                // the last to 0.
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
                // Indices refer to the expanded swimmer list, not to configuration entries:
                // entries with counts 3 and 2 own 0-2 and 3-4. A swimmer already claimed by an
                // earlier tube stays there, and out-of-range indices are ignored.
                if (n >= 0 && n < swimmers.Count && swimmers[n].Tube < 0)
                {
                    // The tube is added only after this loop, so the current count is the index it
                    // will get; skipped tubes use up no index.
                    swimmers[n].Tube = tubes.Count;
                    swimmers[n].Path = path;
                    swimmers[n].Start = 0f;
                    parked.Add(n);
                }
            }

            tubes.Add(new TubeModel(path, parked.ToArray(), (t.maxDistance ?? TrackDefaults.TubeMaxDistance) + TrackModel.SwimmerHalfDepth));
        }

        // A missing value gives the full rack, and a larger one is cut down to it.
        var slots = Math.Clamp(part.rack?.tilesToShow ?? LevelValidator.RackSize, 0, LevelValidator.RackSize);
        return new TrackModel(paths, swimmers.ToArray(), tubes.ToArray(), slots, sensing == "none", unsupported);
    }

    /// <summary>Deals part <paramref name="part"/> (0-based) of level <paramref name="level"/> (0-based) for a game seed.</summary>
    public static DealOutcome Deal(PartData data, GameConfig config, int seed, int level, int part, int budget = PartSolver.DefaultBudget, int attempt = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        var model = Model(data, config);
        // The attempt number feeds the seed, so a caller can ask for another deal of the same part
        // without changing the game seed.
        return FairDeal.Deal(model, ColorList(data), data.randomizeColor, new RandomSource(FairDeal.DealSeed(seed, level, part, attempt)), budget);
    }
}
