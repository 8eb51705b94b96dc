/*
 * Checks the track sections of one level part: sensing, junctions with their routing rows and
 * queues, tubes and props. ValidatePartTrack is the entry point and runs from PartCheck.Run after
 * the path and swimmer checks, because the methods here look up paths in _paths and compare
 * swimmer numbers with SwimmerCount. CheckJunctions also hands back the queue volumes it found
 * sound, and CheckSwimmersClearOfQueues then tests the starting swimmers against them. Problems go
 * into the list shared with the other checks, and a faulty entry is usually skipped while its
 * neighbours are still checked.
 */
using System.Numerics;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Game.Content;

public static partial class LevelValidator
{
    private sealed partial class PartCheck
    {
        // Track sections: junctions, tubes and props.
        private void ValidatePartTrack()
        {
            CheckSensing();
            var volumes = CheckJunctions();
            CheckTubes();
            CheckProps();
            CheckSwimmersClearOfQueues(volumes);
        }

        /// <summary>
        /// A missing section and a missing kind both pass, since the default kind then applies;
        /// only a kind that is written down must match one of the known names, in exact case.
        /// </summary>
        private void CheckSensing()
        {
            var s = Part.sensing;
            if (s is null)
            {
                return;
            }

            var p = At + ".sensing";
            if (s.kind is not null && !TrackDefaults.SensingKinds.Contains(s.kind))
            {
                Problem(p + ".kind", "'" + s.kind + "' is not a sensing kind (" + string.Join(", ", TrackDefaults.SensingKinds) + ")");
            }
        }

        /// <summary>
        /// Returns one volume for each junction whose queue has a valid size and whose node
        /// position is known. Path is the JSON path of the junction itself, and the centre is in
        /// part coordinates, like the path points it is taken from.
        /// </summary>
        private List<(string Path, Vector3 Center, Vector3 Size)> CheckJunctions()
        {
            var volumes = new List<(string, Vector3, Vector3)>();
            var junctions = Part.junctions;
            if (junctions is null)
            {
                return volumes;
            }

            // Names are compared by exact case, and unnamed junctions are not compared at all.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (junction, _, p) in Entries(junctions, At + ".junctions", "a junction"))
            {
                if (junction.name is not null && !names.Add(junction.name))
                {
                    Problem(p + ".name", "another junction of this part is already named '" + junction.name + "'");
                }

                var connections = junction.connections ?? new List<ConnectionData>();
                if (connections.Count < 2)
                {
                    Problem(p + ".connections", "a junction joins at least two paths");
                    // With fewer than two connections the junction is dropped here, so its routing
                    // rows and queue go unchecked and it yields no volume.
                    continue;
                }

                // Where each connection meets the node, and whether it begins its path there.
                var at = new Vector3?[connections.Count];
                var starts = new bool[connections.Count];
                foreach (var (c, k, cp) in Entries(connections, p + ".connections", "a connection"))
                {
                    if (!TryNamedPath(c.path, cp + ".path", "the name of the path joined here", out var path))
                    {
                        // The slot of a connection that can't be resolved stays null in at and
                        // false in starts, which lets CheckBridges tell an unknown connection from
                        // one that joins its path midway.
                        continue;
                    }

                    // On a path of four points, a missing point gives 0, -1 gives 3 and -4 gives
                    // 0, while -5 gives -1 and falls to the range test below.
                    var index = TrackDefaults.PointIndex(c.point, path.Points.Count);
                    if (index < 0 || index >= path.Points.Count)
                    {
                        Problem(cp + ".point", "the path '" + c.path + "' has points 0 to " + (path.Points.Count - 1) + " (or -1 for its last), not " + c.point);
                        continue;
                    }

                    at[k] = path.Points[index];
                    starts[k] = index == 0;
                }

                // The first connection that resolved sets the position of the node. When none did,
                // Find returns null, and both the distance test and the queue below are passed
                // over.
                var node = Array.Find(at, v => v is not null);
                for (var k = 0; k < connections.Count; k++)
                {
                    if (at[k] is { } v && node is { } n && Vector3.Distance(v, n) > TrackDefaults.NodeTolerance)
                    {
                        Problem(p + ".connections[" + k + "]", "meets the junction " + F(Vector3.Distance(v, n)) +
                                                             " away from connection 0's point: the paths of a junction must meet at one point");
                    }
                }

                CheckBridges(p, junction, connections.Count, starts, at);
                var q = junction.queue;
                if (q is not null && node is { } centre)
                {
                    // This must succeed before the conversion below, as a queue without a size has
                    // a null array here; that case is reported too.
                    if (CheckVector(File, p + ".queue.size", q.size, problems))
                    {
                        volumes.Add((p, centre, PathMath.ToVector(q.size!)));
                    }
                }
            }

            return volumes;
        }

        /// <summary>
        /// The arrays starts and at are indexed by connection number and have count entries each.
        /// Each candidate gets at most one problem, from the first test that it fails.
        /// </summary>
        private void CheckBridges(string p, JunctionData junction, int count, bool[] starts, Vector3?[] at)
        {
            var bridges = junction.bridges;
            if (bridges is null)
            {
                return;
            }

            foreach (var (row, _, bp) in Entries(bridges, p + ".bridges", "a routing row"))
            {
                // A bad incoming connection does not end the row: its candidates are still
                // checked, and a null value simply never equals a candidate's index further down.
                if (row.a is null)
                {
                    Problem(bp + ".a", "missing: the incoming connection this row routes");
                }
                else if (row.a < 0 || row.a >= count)
                {
                    Problem(bp + ".a", "the junction has connections 0 to " + (count - 1) + ", not " + row.a);
                }

                var candidates = row.splineConnections;
                if (candidates is null || candidates.Count == 0)
                {
                    Problem(bp + ".splineConnections", "a routing row needs at least one way out");
                    continue;
                }

                for (var k = 0; k < candidates.Count; k++)
                {
                    var c = candidates[k];
                    var cp = bp + ".splineConnections[" + k + "]";
                    // This pattern catches a null entry as well as an entry without an index.
                    if (c?.splineIndex_wrt_junction is not { } i)
                    {
                        Problem(cp + ".splineIndex_wrt_junction", "missing: the connection to leave by");
                        continue;
                    }

                    // The range test has to come first because the next branch indexes at and
                    // starts with i. A connection whose point is unknown is not blamed for its
                    // start, as it was reported when it failed to resolve. With starts of true,
                    // false, true, a candidate 1 is reported and a candidate 2 passes unless the
                    // row itself arrives on 2.
                    if (i < 0 || i >= count)
                    {
                        Problem(cp + ".splineIndex_wrt_junction", "the junction has connections 0 to " + (count - 1) + ", not " + i);
                    }
                    else if (at[i] is not null && !starts[i])
                    {
                        Problem(cp + ".splineIndex_wrt_junction", "connection " + i + " does not begin its path here: a swimmer sent on is placed at the start of the path");
                    }
                    else if (i == row.a)
                    {
                        Problem(cp + ".splineIndex_wrt_junction", "connection " + i + " is the row's own incoming connection");
                    }
                }
            }
        }

        private void CheckTubes()
        {
            var tubes = Part.tubes;
            if (tubes is null)
            {
                return;
            }

            // Maps each swimmer number to the JSON path of the tube that claimed it first. It
            // spans the part's tubes, so a number repeated within one tube is caught as well as
            // one shared by two.
            var held = new Dictionary<int, string>();
            foreach (var (tube, _, p) in Entries(tubes, At + ".tubes", "a tube"))
            {
                // Only the reference matters here, so the path itself is discarded and the tube's
                // other fields are checked even when it fails.
                TryNamedPath(tube.path, p + ".path", "the path the tube feeds (the tube stands at its start)", out _);

                foreach (var (layer, k) in (tube.blockerLayers ?? new List<string>()).Select((l, k) => (l, k)))
                {
                    if (new Engine.LayerTable().NameToLayer(layer) < 0)
                    {
                        Problem(p + ".blockerLayers[" + k + "]", "no layer is named '" + layer + "'");
                    }
                }

                var list = tube.swimmers ?? new List<int>();
                for (var k = 0; k < list.Count; k++)
                {
                    var n = list[k];
                    var sp = p + ".swimmers[" + k + "]";
                    if (n < 0 || n >= SwimmerCount)
                    {
                        Problem(sp, "swimmer " + n + " does not exist: the part has swimmers 0 to " + (SwimmerCount - 1));
                        continue;
                    }

                    if (held.TryGetValue(n, out var other))
                    {
                        Problem(sp, "swimmer " + n + " is already held by " + other);
                        continue;
                    }

                    held[n] = p;
                    var entry = SwimmerEntry(n);
                    // A tube without a path was reported above, so the comparison is left out for
                    // it.
                    if (entry is not null && tube.path is not null && entry.path != tube.path)
                    {
                        Problem(sp, "swimmer " + n + " starts on the path '" + entry.path + "', not on the tube's path '" + tube.path + "'");
                    }
                }
            }
        }

        /// <summary>The swimmers entry that the swimmer with this number comes from.</summary>
        private SwimmerData? SwimmerEntry(int number)
        {
            // Adds up the counts in file order until the number falls inside an entry. With counts
            // 3, 1 and 4, swimmer 3 is not below 3, then is below 3 + 1, so the second entry is
            // returned. A number past the total gives null.
            var seen = 0;
            foreach (var s in Part.swimmers ?? new List<SwimmerData>())
            {
                var count = s?.count ?? LevelDefaults.SwimmerCount;
                if (number < seen + count)
                {
                    return s;
                }

                seen += Math.Max(count, 0);
            }

            return null;
        }

        private void CheckProps()
        {
            var props = Part.props;
            if (props is null)
            {
                return;
            }

            foreach (var (prop, _, p) in Entries(props, At + ".props", "a prop"))
            {
                // The comparison is case-sensitive, so "Ramp" is refused. The fields needed depend
                // on the type, so an unknown one ends the check of this prop.
                if (prop.type is null || !TrackDefaults.PropTypes.Contains(prop.type))
                {
                    Problem(p + ".type", "'" + prop.type + "' is not a prop (" + string.Join(", ", TrackDefaults.PropTypes) + ")");
                    continue;
                }

                // A position is required of each known prop type, since a null array fails this
                // check; the size is optional.
                CheckVector(File, p + ".position", prop.position, problems);
                if (prop.size is not null)
                {
                    CheckVector(File, p + ".size", prop.size, problems);
                }

                // The water level has no default and must be given. An easing left out falls back
                // to its default, so it is tested only when present, as CheckEase would report a
                // null name.
                if (prop.type == "floating")
                {
                    if (prop.waterLevel is null)
                    {
                        Problem(p + ".waterLevel", "missing: the height the object floats at");
                    }

                    if (prop.appliedPressureInEase is not null)
                    {
                        CheckEase(File, p + ".appliedPressureInEase", prop.appliedPressureInEase, problems);
                    }

                    if (prop.appliedPressureOutEase is not null)
                    {
                        CheckEase(File, p + ".appliedPressureOutEase", prop.appliedPressureOutEase, problems);
                    }
                }
            }
        }

        // A swimmer that starts inside a queue would wait there for a pass that only a later arrival grants.
        private void CheckSwimmersClearOfQueues(List<(string Path, Vector3 Center, Vector3 Size)> volumes)
        {
            if (volumes.Count == 0 || Part.swimmers is null)
            {
                return;
            }

            // Number of the next swimmer in file order. It must also advance past entries that are
            // skipped, or the later swimmers would be named wrongly and matched against the wrong
            // tube numbers.
            var number = 0;
            var reported = new HashSet<string>(StringComparer.Ordinal);
            var held = TubeHeld(Part);
            foreach (var s in Part.swimmers)
            {
                var count = Math.Max(s?.count ?? LevelDefaults.SwimmerCount, 0);
                if (s?.path is null || !_paths.TryGetValue(s.path, out var path))
                {
                    number += count;
                    continue;
                }

                var first = number;
                number += count;
                // These defaults match those in CheckSwimmers, so both methods place a swimmer at
                // the same distance.
                var front = s.at ?? DefaultFront(path.Length);
                var spacing = s.spacing ?? DefaultSpacing;

                // A queue off its path or packed too close is reported by the swimmer checks; walking
                // its count (it may be in the billions) would hang the loading.
                if (!(front >= 0f && front <= path.Length * (1 + LengthTolerance)) || (count > 1 && !(spacing >= MinSwimmerSpacing)))
                {
                    continue;
                }

                // The walk ends when it runs off the start of the path. A front at 5 with spacing
                // 1.6 gives 5, 3.4, 1.8 and 0.2, and stops at -1.4 whatever the count says.
                for (var k = 0; k < count && front - k * spacing >= 0f; k++)
                {
                    // A swimmer in a tube does not start at its place in the file, so that place
                    // is not tested.
                    if (held.Contains(first + k))
                    {
                        continue;
                    }

                    var d = front - k * spacing;
                    var point = PathMath.PointAt(path.Points, d);
                    foreach (var (vp, centre, size) in volumes)
                    {
                        var r = Vector3.Abs(point - centre);
                        // Inside means within half the size plus 0.6 on both x and z; height is
                        // ignored. For a queue 4 wide, an x offset of 2.5 is inside and 2.7 is
                        // not. The set is asked last, so only a swimmer found inside marks the
                        // queue, and each queue is reported once.
                        if (r.X <= size.X / 2 + 0.6f && r.Z <= size.Z / 2 + 0.6f && reported.Add(vp))
                        {
                            Problem(vp + ".queue", "swimmer " + (first + k) + " starts inside this queue: it would wait for a pass until another swimmer arrives");
                        }
                    }
                }
            }
        }
    }
}
