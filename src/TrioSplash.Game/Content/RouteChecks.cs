/*
 * Turns each part of a level into path tables and end point volumes, then tests them and adds its
 * findings to the caller's problem and warning lists. Check makes a fresh PartRoutes per part,
 * whose Run fills _half, _paths, _list and _ends before the individual checks, because those read
 * them. The route check treats a ride as a pair of path index and start distance: RunFrom works
 * out where one ride leads and caches it in _runs, and CheckRoutes searches on from there for dead
 * ends and loops. The other checks are geometric or look at single rows, and do not use _runs.
 */
using System.Globalization;
using System.Numerics;

namespace TrioSplash.Game.Content;

/// <summary>
/// Checks, from the file alone, that every swimmer can end its ride at an end point: it follows each
/// start, tube and junction exit along the paths and routing rows the way the game moves swimmers
/// (forward along a path, routed at the junction nodes it passes, stopped by the first end point volume
/// it enters). Also checks that waiting swimmers cannot stand on one spot: end points apart, merges
/// queued; paths that cross without a junction are a warning. Runs on files that passed the other checks.
/// </summary>
public static class RouteChecks
{
    // Sampling step along a path when looking for the first end point volume a swimmer enters.
    private const float Step = 0.05f;

    /// <summary>
    /// Reads many nullable fields with "!" and looks up names and indices without a test, so paths,
    /// points, connections and row references must already be known to exist. A level without parts
    /// adds nothing.
    /// </summary>
    public static void Check(string file, LevelFile level, GameConfig config, List<ContentProblem> problems, List<ContentProblem> warnings)
    {
        var parts = level.parts ?? new List<PartData>();
        for (var i = 0; i < parts.Count; i++)
        {
            // The object holds the state of one part, so path names and junction numbers are
            // resolved within that part alone.
            new PartRoutes(file, "$.parts[" + i + "]", parts[i], config, problems, warnings).Run();
        }
    }

    /// <summary>
    /// Invariant culture keeps a point as the decimal sign on any machine: 0.256 gives "0.26" and 2
    /// gives "2".
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// At[k] is the distance along the polygon from the first point to Points[k], so At[0] is 0 and
    /// Length equals the last entry. Index is the place both in part.paths and in _list.
    /// </summary>
    private sealed record PathInfo(int Index, string Name, List<Vector3> Points, float[] At, float Length);

    /// <summary>
    /// JsonPath locates a problem with this end point, while What names it inside a message about
    /// another one. Size is the full extent, halved where it is tested.
    /// </summary>
    private sealed record EndPoint(string JsonPath, string What, Vector3 Centre, Vector3 Size);

    /// <summary>A junction a path passes: where along the path, and the routing row the game uses there (or none).</summary>
    private sealed record Mark(float Distance, int Junction, int Connection, int? Row);

    /// <summary>
    /// End: an end point volume is touched before any routing row applies. Route: a junction with
    /// an active row comes first. DeadEnd: the path runs out with neither.
    /// </summary>
    private enum Outcome { End, DeadEnd, Route }

    /// <summary>What happens to a swimmer that rides a path on from a distance.</summary>
    private sealed record Run(Outcome Outcome, int Path, Mark? Mark, List<(int Path, float From)> Next);

    private sealed class PartRoutes(
        string file, string at, PartData part, GameConfig config, List<ContentProblem> problems, List<ContentProblem> warnings)
    {
        /// <summary>
        /// By name, for connections, swimmers and tubes, which refer to paths by name. Two paths of
        /// one name would leave only the later here but both in _list.
        /// </summary>
        private readonly Dictionary<string, PathInfo> _paths = new(StringComparer.Ordinal);
        /// <summary>
        /// In file order, so a PathInfo.Index can be used directly as a position in this list.
        /// </summary>
        private readonly List<PathInfo> _list = new();
        private readonly List<EndPoint> _ends = new();
        /// <summary>
        /// Keyed by path index and exact start distance. Exact floats work as keys because a
        /// junction exit's distance is read from the same At array each time.
        /// </summary>
        private readonly Dictionary<(int, float), Run> _runs = new();
        /// <summary>
        /// Half the swimmer's collider on each axis. Every size test below depends on it, so Run
        /// sets it first.
        /// </summary>
        private Vector3 _half;

        public void Run()
        {
            var size = config.swimmer.colliderSize;
            // Without a three-number size in the config, the halves stand for a collider of 1.2 by
            // 1.6 by 1.2.
            _half = size is { Length: 3 } ? new Vector3(size[0], size[1], size[2]) / 2f : new Vector3(0.6f, 0.8f, 0.6f);
            var paths = part.paths ?? new List<PathData>();
            for (var j = 0; j < paths.Count; j++)
            {
                var points = PathMath.ToVectors(paths[j].points!);
                // Running sum of segment lengths: points at x = 0, 2 and 5 on a line give 0, 2, 5.
                // A path needs at least one point, since its length is read from the last entry.
                var distances = new float[points.Count];
                for (var k = 1; k < points.Count; k++)
                {
                    distances[k] = distances[k - 1] + Vector3.Distance(points[k - 1], points[k]);
                }

                var info = new PathInfo(j, paths[j].name!, points, distances, distances[^1]);
                _paths[info.Name] = info;
                _list.Add(info);
                // The end point a path brings with it stands on its last point; those listed
                // separately in the part are added after the loop. Both kinds share _ends, so a
                // swimmer on any path can be stopped by either.
                if (paths[j].endPoint ?? LevelDefaults.EndPoint)
                {
                    _ends.Add(new EndPoint(at + ".paths[" + j + "]", "the end point of the path '" + info.Name + "'", points[^1],
                        LevelDefaults.EndPointSize));
                }
            }

            var extra = part.endPoints ?? new List<EndPointData>();
            for (var j = 0; j < extra.Count; j++)
            {
                var e = extra[j];
                _ends.Add(new EndPoint(at + ".endPoints[" + j + "].position", "the end point endPoints[" + j + "]" + (e.name is null ? "" : " '" + e.name + "'"),
                    PathMath.ToVector(e.position!), TrackDefaults.Size(e.size, LevelDefaults.EndPointSize)));
            }

            CheckRows();
            CheckRoutes();
            CheckEndPointsApart();
            CheckMerges();
            CheckCrossings();
            CheckRayEmission();
            CheckTurnsBack();
        }

        // Two swimmers of one path that face each other within a ray's reach stop each other for good.
        private void CheckTurnsBack()
        {
            var sensing = part.sensing;
            var front = sensing?.frontMaxDistance ?? (sensing?.kind == "rayEmission" ? TrackDefaults.RayEmissionMaxDistance : TrackDefaults.FrontMaxDistance);
            // Centre distance at which a swimmer's front ray reaches another one facing it: one
            // swimmer length plus the ray.
            var near = _half.Z * 2f + front;
            const float step = 0.25f;
            foreach (var path in _list)
            {
                var samples = new List<Vector3>();
                // Running one step beyond the length and clamping makes the path's very end a
                // sample. A length of 1.1 gives 0, 0.25, 0.5, 0.75, 1 and 1.1.
                for (var d = 0f; d < path.Length + step; d += step)
                {
                    samples.Add(PathMath.PointAt(path.Points, Math.Min(d, path.Length)));
                }

                // Compares only samples at least twice near apart along the path, since neighbours
                // on a straight stretch are close anyway. With near 2.2 this is 4.4 / 0.25 = 17.6,
                // rounded up to 18 samples.
                var gap = (int)MathF.Ceiling(2f * near / step);
                var found = false;
                for (var a = 0; a < samples.Count && !found; a++)
                {
                    for (var b = a + gap; b < samples.Count; b++)
                    {
                        var pa = samples[a];
                        var pb = samples[b];
                        // Only positions are compared, not directions: nearness seen from above,
                        // and heights less than one swimmer height apart. A path that passes well
                        // over itself is therefore left alone.
                        if (Vector2.Distance(new Vector2(pa.X, pa.Z), new Vector2(pb.X, pb.Z)) < near && MathF.Abs(pa.Y - pb.Y) < _half.Y * 2f)
                        {
                            // Finds the point that closes the segment holding sample a. With At =
                            // 0, 2, 5 and a = 10, the distance 2.5 gives point 2.
                            var k = Array.FindIndex(path.At, x => x > a * step);
                            Problem(at + ".paths[" + path.Index + "].points[" + Math.Max(k, 1) + "]", "the path turns back on itself here: swimmers at " + F(a * step) +
                                                                                                       " and " + F(b * step) + " along it pass within " + F(near) +
                                                                                                       " of each other facing back, and their rays would stop both for good");
                            // Ends the outer loop as well, so a path gets one report rather than
                            // one for each close pair of samples.
                            found = true;
                            break;
                        }
                    }
                }
            }
        }

        private List<JunctionData> Junctions => part.junctions ?? new List<JunctionData>();

        private void Problem(string path, string reason) => problems.Add(new ContentProblem(file, path, reason));

        private void Warning(string path, string reason) => warnings.Add(new ContentProblem(file, path, reason));

        /// <summary>
        /// Throws if the connection names a path that is not in the part.
        /// </summary>
        private PathInfo PathOf(ConnectionData c) => _paths[c.path!];

        /// <summary>
        /// Gives an index into the path's Points and At, so both the position of a connection and
        /// its distance along the path are found through it.
        /// </summary>
        private int PointOf(ConnectionData c) => TrackDefaults.PointIndex(c.point, PathOf(c).Points.Count);

        /// <summary>The row the game routes by for a swimmer on connection <paramref name="c"/>: the first active one for it.</summary>
        private static int? RowFor(JunctionData junction, int c)
        {
            var rows = junction.bridges ?? new List<BridgeData>();
            for (var r = 0; r < rows.Count; r++)
            {
                // A missing "active" falls back to the level default. Order matters: of two active
                // rows for one connection the earlier wins, and the later is what CheckRows warns
                // about.
                if ((rows[r].active ?? LevelDefaults.BridgeActive) && rows[r].a == c)
                {
                    return r;
                }
            }

            return null;
        }

        // A swimmer is routed by the connection that first names its path, whichever point it passes.
        private static int FirstConnectionOf(JunctionData junction, string path) =>
            junction.connections!.FindIndex(c => c.path == path);

        /// <summary>
        /// Looks for active rows that can never route anyone. The tests run from the most basic
        /// cause to the least, and the else chain gives each row one message at most.
        /// </summary>
        private void CheckRows()
        {
            for (var j = 0; j < Junctions.Count; j++)
            {
                var junction = Junctions[j];
                var rows = junction.bridges ?? new List<BridgeData>();
                for (var r = 0; r < rows.Count; r++)
                {
                    var row = rows[r];
                    if (!(row.active ?? LevelDefaults.BridgeActive))
                    {
                        continue;
                    }

                    var a = row.a!.Value;
                    var rp = at + ".junctions[" + j + "].bridges[" + r + "].a";
                    var incoming = junction.connections![a];
                    // Swimmers only ride forward, so nobody arrives at a path's first point.
                    if (PointOf(incoming) == 0)
                    {
                        Problem(rp, "connection " + a + " is the start of the path '" + incoming.path + "': swimmers leave by it and never arrive on it, so this row routes no one");
                    }
                    else if (FirstConnectionOf(junction, incoming.path!) != a)
                    {
                        // Example: if connections 0 and 2 both name this path, a row with a = 2 is
                        // reported, because the lookup by path name stops at connection 0.
                        Problem(rp, "the path '" + incoming.path + "' is joined here more than once: swimmers on it are routed by the row of connection " +
                                    FirstConnectionOf(junction, incoming.path!) + ", never by this one");
                    }
                    else if (RowFor(junction, a) != r)
                    {
                        // RowFor cannot be null here: this row is itself active and has this "a",
                        // so at worst it would find this one.
                        Warning(rp, "bridges[" + RowFor(junction, a) + "] already routes connection " + a + "; this row is never used");
                    }
                }
            }
        }

        /// <summary>
        /// Lists the junction nodes along a path in riding order. Each connection naming the path
        /// gives a mark at its own distance, but all marks of one junction carry the first
        /// connection and its row, as routing goes by that one.
        /// </summary>
        private List<Mark> MarksOn(PathInfo path)
        {
            var marks = new List<Mark>();
            for (var j = 0; j < Junctions.Count; j++)
            {
                var junction = Junctions[j];
                var first = FirstConnectionOf(junction, path.Name);
                if (first < 0)
                {
                    continue;
                }

                var row = RowFor(junction, first);
                foreach (var c in junction.connections!.Where(c => c.path == path.Name))
                {
                    marks.Add(new Mark(path.At[PointOf(c)], j, first, row));
                }
            }

            // RunFrom takes the first routed mark it meets, so the marks must be in order of
            // distance.
            marks.Sort((x, y) => x.Distance.CompareTo(y.Distance));
            return marks;
        }

        /// <summary>Distance along the path at which a swimmer riding on from <paramref name="from"/> first touches an end point volume.</summary>
        private float? FirstEndPoint(PathInfo path, float from)
        {
            // A queue of swimmers can reach back before the path's start, giving a negative
            // distance; such a ride is sampled from 0. The loop has no condition of its own and
            // ends once the path's last point has been tested.
            for (var d = Math.Max(0f, from); ; d += Step)
            {
                var s = Math.Min(d, path.Length);
                var p = PathMath.PointAt(path.Points, s);
                foreach (var e in _ends)
                {
                    var r = Vector3.Abs(p - e.Centre);
                    // Two boxes aligned with the axes touch when their centres are no further
                    // apart on each axis than the sum of their halves. An end point 1 wide and a
                    // swimmer half of 0.6 give a reach of 1.1. The swimmer's box is not turned
                    // with the path.
                    var reach = e.Size / 2f + _half;
                    if (r.X <= reach.X && r.Y <= reach.Y && r.Z <= reach.Z)
                    {
                        return s;
                    }
                }

                if (s >= path.Length)
                {
                    return null;
                }
            }
        }

        /// <summary>
        /// Follows one ride up to its first decisive event: an end point, a routing row or the end
        /// of the path. The result names the next rides but does not follow them; CheckRoutes does
        /// that with its queue, so loops cause no endless recursion.
        /// </summary>
        private Run RunFrom(int pathIndex, float from)
        {
            if (_runs.TryGetValue((pathIndex, from), out var known))
            {
                return known;
            }

            var path = _list[pathIndex];
            var end = FirstEndPoint(path, from);
            // Dead end is the starting assumption, and it stands unless an end point or a routed
            // mark replaces it.
            Run run = new(Outcome.DeadEnd, pathIndex, null, new List<(int, float)>());
            Mark? lastUnrouted = null;
            foreach (var mark in MarksOn(path))
            {
                // The follower reports the nodes it moves past, not the one it starts on.
                if (mark.Distance <= from + 1e-4f)
                {
                    // A swimmer sent onto an exit starts exactly on that junction's node. Without
                    // this skip, the node it has just left would route it again.
                    continue;
                }

                // On a tie the end point wins. Marks are sorted, so no later mark can come before
                // the end point either.
                if (end is { } e && e <= mark.Distance)
                {
                    break;
                }

                if (mark.Row is not { } r)
                {
                    // Passing a junction without a row does not stop the ride, so the search goes
                    // on. The last such mark is kept to explain a dead end.
                    lastUnrouted = mark;
                    continue;
                }

                var junction = Junctions[mark.Junction];
                // Each exit is an index into the junction's connections and becomes a new ride
                // from that connection's point. Exits giving the same path and distance are
                // merged.
                var next = junction.bridges![r].splineConnections!
                    .Select(c => junction.connections![c.splineIndex_wrt_junction!.Value])
                    .Select(c => (PathOf(c).Index, PathOf(c).At[PointOf(c)]))
                    .Distinct()
                    .ToList();
                run = new Run(Outcome.Route, pathIndex, mark, next);
                break;
            }

            if (run.Outcome != Outcome.Route)
            {
                // Reached when no row took the swimmer: an end point found anywhere ahead makes
                // this an End, otherwise the dead end keeps the last unrouted mark for
                // ReportDeadEnd.
                run = end is not null ? new Run(Outcome.End, pathIndex, null, run.Next) : run with { Mark = lastUnrouted };
            }

            _runs[(pathIndex, from)] = run;
            return run;
        }

        /// <summary>
        /// Works in stages that depend on each other: collect starts, follow them until no new ride
        /// appears, mark the rides that can finish, then report. The later stages index _runs
        /// directly and rely on the search having filled it for each key in origin.
        /// </summary>
        private void CheckRoutes()
        {
            // Where swimmers begin a ride: their start, a tube's path start, and every junction exit.
            var starts = new List<(int Path, float From, string Origin)>();
            var number = 0;
            // Swimmers held in tubes do not start on their path; the tube's own path start stands
            // for them below.
            var held = new HashSet<int>((part.tubes ?? new List<TubeData>()).SelectMany(t => t.swimmers ?? new List<int>()));
            foreach (var s in part.swimmers ?? new List<SwimmerData>())
            {
                var path = _paths[s.path!];
                var count = s.count ?? LevelDefaults.SwimmerCount;
                // The first swimmer stands at "at", or 0.5 before the path's end but not below 0;
                // the others line up behind it. A path 10 long with spacing 1.5 gives 9.5, 8 and
                // 6.5.
                var front = s.at ?? Math.Max(0f, path.Length - 0.5f);
                // The number counts on across all swimmer entries and also advances for held ones,
                // since the tubes refer to swimmers by this running number.
                for (var k = 0; k < count; k++, number++)
                {
                    if (!held.Contains(number))
                    {
                        starts.Add((path.Index, front - k * (s.spacing ?? LevelValidator.DefaultSpacing), "swimmer " + number + " gets there"));
                    }
                }
            }

            var tubes = part.tubes ?? new List<TubeData>();
            for (var t = 0; t < tubes.Count; t++)
            {
                starts.Add((_paths[tubes[t].path!].Index, 0f, "the tube tubes[" + t + "] releases swimmers there"));
            }

            for (var j = 0; j < Junctions.Count; j++)
            {
                // Rows that are not active count too, so the paths behind them are checked even if
                // no current route leads there.
                foreach (var row in Junctions[j].bridges ?? new List<BridgeData>())
                {
                    foreach (var c in row.splineConnections!)
                    {
                        var exit = Junctions[j].connections![c.splineIndex_wrt_junction!.Value];
                        starts.Add((PathOf(exit).Index, PathOf(exit).At[PointOf(exit)], "junctions[" + j + "] sends swimmers there"));
                    }
                }
            }

            // Every ride reachable from a start, with the start that first reaches it.
            var origin = new Dictionary<(int, float), string>();
            var queue = new Queue<(int, float)>();
            foreach (var (p, d, o) in starts)
            {
                // TryAdd lets a ride into the queue once. This keeps the first origin for the
                // messages and ends the search when routes form a loop.
                if (origin.TryAdd((p, d), o))
                {
                    queue.Enqueue((p, d));
                }
            }

            while (queue.Count > 0)
            {
                var key = queue.Dequeue();
                foreach (var n in RunFrom(key.Item1, key.Item2).Next)
                {
                    // The new ride inherits the origin of the ride before it, so a message names
                    // the start of the whole chain and not the last junction.
                    if (origin.TryAdd(n, origin[key]))
                    {
                        queue.Enqueue(n);
                    }
                }
            }

            // A ride is good when it ends at an end point or some way on from it does.
            var good = new HashSet<(int, float)>();
            // Spreads goodness backwards from the rides that end well until a pass adds nothing.
            // If C leads to B and B to A, which ends at an end point, all three become good,
            // whatever order the keys come in. One good exit is enough for a row with several.
            for (var changed = true; changed;)
            {
                changed = false;
                foreach (var key in origin.Keys)
                {
                    var run = _runs[key];
                    if (!good.Contains(key) && (run.Outcome == Outcome.End || run.Next.Any(good.Contains)))
                    {
                        good.Add(key);
                        changed = true;
                    }
                }
            }

            // Holds the JSON paths already reported, so several rides failing for one cause give
            // one message.
            var reported = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, from) in origin)
            {
                var run = _runs[key];
                if (run.Outcome == Outcome.DeadEnd)
                {
                    ReportDeadEnd(run, from, reported);
                }
            }

            foreach (var (key, from) in origin)
            {
                var run = _runs[key];
                // What remains after these tests are pure loops. A ride that can run into a dead
                // end is left out, as that dead end has its own report.
                if (run.Outcome != Outcome.Route || good.Contains(key) || LeadsToDeadEnd(key))
                {
                    continue;
                }

                // A Route run is built with its mark, so this is not null.
                var mark = run.Mark!;
                var rp = at + ".junctions[" + mark.Junction + "].bridges[" + mark.Row + "]";
                if (reported.Add(rp))
                {
                    // Collects the paths of all rides that can follow from this row's exits, each
                    // name once.
                    var loop = string.Join(", ", run.Next.SelectMany(Reachable).Select(k => "'" + _list[k.Item1].Name + "'").Distinct());
                    Problem(rp, "swimmers routed by this row go round the paths " + loop + " and never reach an end point (" + from +
                                "): no way out of the loop leads to one");
                }
            }
        }

        /// <summary>
        /// Collects the start and all rides that can follow it. Each of them must already be in
        /// _runs, or the lookup throws.
        /// </summary>
        private HashSet<(int, float)> Reachable((int, float) start)
        {
            var seen = new HashSet<(int, float)> { start };
            var queue = new Queue<(int, float)>(seen);
            while (queue.Count > 0)
            {
                foreach (var n in _runs[queue.Dequeue()].Next)
                {
                    if (seen.Add(n))
                    {
                        queue.Enqueue(n);
                    }
                }
            }

            return seen;
        }

        private bool LeadsToDeadEnd((int, float) start) => Reachable(start).Any(k => _runs[k].Outcome == Outcome.DeadEnd);

        private void ReportDeadEnd(Run run, string from, HashSet<string> reported)
        {
            var path = _list[run.Path];
            // Blames the junction only if the last unrouted mark lies at the path's end, within
            // 0.001. On a path 10 long, an unrouted junction at 4 is merely passed, so the path
            // itself is reported.
            var atEnd = run.Mark is { } m && m.Distance >= path.Length - 1e-3f ? m : null;
            if (atEnd is not null)
            {
                var junction = Junctions[atEnd.Junction];
                var jp = at + ".junctions[" + atEnd.Junction + "].connections[" + atEnd.Connection + "]";
                if (reported.Add(jp))
                {
                    Problem(jp, "swimmers arriving on the path '" + path.Name + "' (" + from + ") are not routed on: the junction" +
                                (junction.name is null ? "" : " '" + junction.name + "'") + " has no active routing row with \"a\": " +
                                atEnd.Connection + ", and the path has no end point, so they would stop there for good");
                }

                return;
            }

            var pp = at + ".paths[" + path.Index + "]";
            if (reported.Add(pp))
            {
                Problem(pp, "swimmers reach the end of this path without meeting an end point, and no junction routes them on (" + from + "): " +
                            "they would stop there for good and the level could never end");
            }
        }

        private void CheckEndPointsApart()
        {
            // The longer horizontal side of the collider, because a waiting swimmer may face
            // either way; halves of 0.6 give 1.2.
            var least = Math.Max(_half.X, _half.Z) * 2f;
            for (var i = 0; i < _ends.Count; i++)
            {
                // Compares each pair once and reports it on the later end point. Those a swimmer
                // height or more apart vertically do not conflict.
                for (var k = 0; k < i; k++)
                {
                    var a = _ends[i].Centre;
                    var b = _ends[k].Centre;
                    var d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                    if (d < least && MathF.Abs(a.Y - b.Y) < _half.Y * 2f)
                    {
                        Problem(_ends[i].JsonPath, "its end point stands " + F(d) + " from " + _ends[k].What + ": end points must stand at least " +
                                                   F(least) + " apart (a swimmer's length), or waiting swimmers end up on one spot");
                    }
                }
            }
        }

        private void CheckMerges()
        {
            for (var j = 0; j < Junctions.Count; j++)
            {
                var junction = Junctions[j];

                // Each way out with the incoming connections that can be routed onto it.
                var into = new Dictionary<int, SortedSet<int>>();
                // Example: row a = 0 leads to exit 2, and row a = 1 to exits 2 and 3. Exit 2 then
                // holds {0, 1} and is a merge; exit 3 holds {1} and is not. The set counts a
                // connection once even if several rows name it.
                foreach (var row in junction.bridges ?? new List<BridgeData>())
                {
                    if (!(row.active ?? LevelDefaults.BridgeActive))
                    {
                        continue;
                    }

                    foreach (var c in row.splineConnections!)
                    {
                        var k = c.splineIndex_wrt_junction!.Value;
                        if (!into.TryGetValue(k, out var set))
                        {
                            into[k] = set = new SortedSet<int>();
                        }

                        set.Add(row.a!.Value);
                    }
                }

                foreach (var (exit, from) in into)
                {
                    if (from.Count > 1 && junction.queue is null)
                    {
                        Problem(at + ".junctions[" + j + "].queue", "connections " + string.Join(" and ", from) + " all lead onto connection " + exit +
                                                                    " (the path '" + junction.connections![exit].path + "'): lanes that merge need a \"queue\", " +
                                                                    "or swimmers from both lanes end up on one spot");
                        // One report per junction is enough, as the queue is set for the junction
                        // as a whole.
                        break;
                    }

                    // Only merges that do have a queue get this far.
                    if (from.Count > 1 && part.sensing?.kind == "rayEmission")
                    {
                        Problem(at + ".sensing.kind", "connections " + string.Join(" and ", from) + " of junctions[" + j + "] merge, and ray-emission sensing " +
                                                      "knows no junction queue: swimmers from both lanes would end up on one spot (use the default sensing)");
                        break;
                    }
                }
            }
        }

        // Ray emission latches a neighbour when a clear ray turns blocked, and only one at a smaller z.
        private void CheckRayEmission()
        {
            var sensing = part.sensing;
            if (sensing?.kind != "rayEmission")
            {
                return;
            }

            var front = sensing.frontMaxDistance ?? TrackDefaults.RayEmissionMaxDistance;
            var held = new HashSet<int>((part.tubes ?? new List<TubeData>()).SelectMany(t => t.swimmers ?? new List<int>()));
            var swimmers = part.swimmers ?? new List<SwimmerData>();
            var number = 0;
            for (var j = 0; j < swimmers.Count; j++)
            {
                var s = swimmers[j];
                var count = s.count ?? 1;
                var first = number;
                number += count;
                // Free space between neighbours after taking off a swimmer length and the ray gap.
                // If the ray spans it from the start, it never changes from clear to blocked,
                // which is the change this sensing reacts to.
                var gap = (s.spacing ?? LevelValidator.DefaultSpacing) - _half.Z * 2f - TrackDefaults.RayGap;
                // An entry whose swimmers are all held in tubes is skipped, as its spacing is not
                // used on the path.
                if (count > 1 && front >= gap && !Enumerable.Range(first, count).All(held.Contains))
                {
                    Problem(at + ".swimmers[" + j + "].spacing", "with ray-emission rays " + F(front) + " long, each swimmer's ray already touches the swimmer " +
                                                                 "ahead (" + F(Math.Max(gap, 0f)) + " away) and so never stops it: stand the swimmers further apart or shorten sensing.frontMaxDistance");
                }
            }

            // Max throws on an empty list, so a part with this sensing needs at least one path.
            var fastest = (part.paths ?? new List<PathData>()).Max(p => p.followSpeed ?? config.swimmer.followSpeed);
            // Speed times interval is the distance ridden between two sensing steps. At speed 5 an
            // interval of 0.1 would give 0.5, so the rays would have to be longer than 0.5.
            if (fastest * TrackDefaults.SensingInterval >= front)
            {
                Problem(at + ".sensing.frontMaxDistance", "ray-emission rays " + F(front) + " long are too short for swimmers riding at " + F(fastest) +
                                                          ": between two sensing steps they ride up to " + F(fastest * TrackDefaults.SensingInterval) +
                                                          ", enough to slip into the swimmer ahead unseen");
            }

            foreach (var path in _list)
            {
                for (var k = 1; k < path.Points.Count; k++)
                {
                    // Level segments and those towards a smaller z pass; the tolerance of 0.001
                    // absorbs rounding. The first rising segment is reported and the rest of the
                    // path skipped.
                    if (path.Points[k].Z > path.Points[k - 1].Z + 1e-3f)
                    {
                        Problem(at + ".paths[" + path.Index + "].points[" + k + "]", "ray-emission sensing stops a swimmer only for a neighbour at a smaller z, " +
                                                                                    "and this path turns towards a larger z here: swimmers on it would run into each other");
                        break;
                    }
                }
            }
        }

        private void CheckCrossings()
        {
            for (var i = 0; i < _list.Count; i++)
            {
                // Each pair is tested once and warned about once, on the later path, however often
                // the two cross.
                for (var k = 0; k < i; k++)
                {
                    if (Crossing(_list[i], _list[k]) is { } point)
                    {
                        Warning(at + ".paths[" + i + "]", "crosses the path '" + _list[k].Name + "' near (" + F(point.X) + ", " + F(point.Z) +
                                                          ") without a junction: swimmers of the two paths can meet there");
                    }
                }
            }
        }

        /// <summary>Where two paths cross (seen from above, at about one height), away from any junction that joins both.</summary>
        private Vector3? Crossing(PathInfo a, PathInfo b)
        {
            for (var s = 1; s < a.Points.Count; s++)
            {
                for (var t = 1; t < b.Points.Count; t++)
                {
                    // A crossing close to a shared junction is skipped and the search goes on,
                    // since the same paths may cross again elsewhere.
                    if (SegmentCross(a.Points[s - 1], a.Points[s], b.Points[t - 1], b.Points[t]) is not { } p || NearSharedJunction(a, b, p))
                    {
                        continue;
                    }

                    return p;
                }
            }

            return null;
        }

        private bool NearSharedJunction(PathInfo a, PathInfo b, Vector3 p)
        {
            foreach (var junction in Junctions)
            {
                var connections = junction.connections!;
                if (!connections.Any(c => c.path == a.Name) || !connections.Any(c => c.path == b.Name))
                {
                    continue;
                }

                // The first connection stands for the whole junction, which presumes that all its
                // connections meet at about one place. It exists, since the test above found
                // connections here.
                var node = PathOf(connections[0]).Points[PointOf(connections[0])];
                // Paths leaving one node at a narrow angle can still touch a little way off, so a
                // swimmer length is added to the node tolerance.
                var reach = TrackDefaults.NodeTolerance + Math.Max(_half.X, _half.Z) * 2f;
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(node.X, node.Z)) <= reach)
                {
                    return true;
                }
            }

            return false;
        }

        private Vector3? SegmentCross(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1)
        {
            // Works on x and z only and solves a0 + u·r = b0 + v·q with cross products. For a from
            // (0, 0) to (4, 0) and b from (1, -1) to (1, 3), the denominator is 16 and u = v = 4 /
            // 16 = 0.25, which is the point (1, 0).
            var r = new Vector2(a1.X - a0.X, a1.Z - a0.Z);
            var q = new Vector2(b1.X - b0.X, b1.Z - b0.Z);
            var denominator = r.X * q.Y - r.Y * q.X;
            // Parallel segments and those of zero length have no single crossing point, and
            // dividing by this value would be meaningless.
            if (MathF.Abs(denominator) < 1e-6f)
            {
                return null;
            }

            var w = new Vector2(b0.X - a0.X, b0.Z - a0.Z);
            var u = (w.X * q.Y - w.Y * q.X) / denominator;
            var v = (w.X * r.Y - w.Y * r.X) / denominator;
            // The limits are inclusive, so segments that only touch at an end count as crossing.
            if (u < 0f || u > 1f || v < 0f || v > 1f)
            {
                return null;
            }

            var pa = Vector3.Lerp(a0, a1, u);
            var pb = Vector3.Lerp(b0, b1, v);
            // The crossing was found from above, so the heights on both segments are compared
            // there: a path passing a swimmer height or more above the other does not count.
            return MathF.Abs(pa.Y - pb.Y) < _half.Y * 2f ? pa : null;
        }
    }
}
