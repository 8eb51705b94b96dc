/*
 * Checks paths, the followers that move along them and the junction nodes that followers report
 * when they pass. The helpers build a path from control points, a follower on it and nodes tied to
 * point indices; Record then collects what onNode delivers. Tests advance the host's clock or jump
 * with SetPercent, and compare percent, world position and reported nodes. Percent is a share of
 * the path's length from 0 to 1, so percent times Length gives the distance travelled. Most
 * expected numbers come from speed times time on a bend about 30 units long.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Splines;

namespace TrioSplash.Tests.Engine;

public sealed class SplineTests
{
    // An S-bend on the ground: curved everywhere, about 30 units long.
    private static readonly Vector3[] Bend =
        [new(0, 0, 0), new(5, 0, 5), new(10, 0, 0), new(15, 0, -5), new(20, 0, 0)];

    /// <summary>
    /// Creates the object, its parent link and the control points in that order; the points are
    /// local to the path's object.
    /// </summary>
    private static SplinePath Path(TestHost t, string name, Vector3[] points, SplineKind kind = SplineKind.Centripetal, Transform? parent = null)
    {
        var obj = t.Scene.CreateObject(name);
        if (parent is not null)
        {
            // Keeping the local pose lets the parent's move, turn and scale act on the points.
            // Preserving the world pose would cancel them out.
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        var path = obj.AddComponent<SplinePath>();
        path.Kind = kind;
        // Spreads the points into a list of the path's own, so a test that edits ControlPoints
        // cannot change the shared Bend array.
        path.ControlPoints = [.. points];
        return path;
    }

    /// <summary>
    /// The speed is in world units per second. The follower is a root object, so a transformed path
    /// parent does not affect it directly.
    /// </summary>
    private static SplineFollower Follower(TestHost t, SplinePath path, float speed = 10f, Direction direction = Direction.Forward)
    {
        var follower = t.Scene.CreateObject("swimmer").AddComponent<SplineFollower>();
        follower.spline = path;
        follower.followSpeed = speed;
        follower.direction = direction;
        return follower;
    }

    /// <summary>
    /// The order of the connections is significant, because a connection's position in the list is
    /// the index that onNode reports.
    /// </summary>
    private static JunctionNode Node(TestHost t, string name, params (SplinePath Path, int Point)[] connections)
    {
        var node = t.Scene.CreateObject(name).AddComponent<JunctionNode>();
        foreach (var (path, point) in connections)
        {
            node.connections.Add(new NodeConnection { spline = path, pointIndex = point });
        }

        return node;
    }

    /// <summary>
    /// Each onNode call becomes one inner list, which keeps "two nodes in one move" apart from "two
    /// moves of one node". The names are read out at once, so the result does not depend on the
    /// passed list afterwards. Only events after this call are seen.
    /// </summary>
    private static List<List<(string Node, int Connection)>> Record(SplineFollower follower)
    {
        var events = new List<List<(string, int)>>();
        follower.onNode += passed => events.Add(passed.Select(p => (p.node.Name, p.connectionIndex)).ToList());
        return events;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(SplineKind.Centripetal, false)]
    [InlineData(SplineKind.Uniform, false)]
    [InlineData(SplineKind.Centripetal, true)] // under a moved, turned and scaled parent
    public void A_follower_covers_its_speed_in_world_units_each_second(SplineKind kind, bool transformed)
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("park");
        if (transformed)
        {
            parent.Transform.Position = new Vector3(3, 1, -2);
            parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            parent.Transform.LocalScale = new Vector3(2f);
        }

        var path = Path(t, "bend", Bend, kind, parent.Transform);
        var follower = Follower(t, path);
        // The first step already moves the follower, so with the 120 measured frames it makes 121
        // moves in all.
        t.Step();
        var last = follower.Transform.Position;
        var travelled = 0.0;
        var slowest = double.MaxValue;
        var fastest = 0.0;
        // At 10 units a second a frame covers 10 / 60 of a unit, so 120 frames make 20 units,
        // short of the end even on the unscaled bend.
        for (var frame = 0; frame < 120; frame++)
        {
            t.Step();
            var now = follower.Transform.Position;
            var d = Vector3.Distance(last, now);
            travelled += d;
            slowest = Math.Min(slowest, d);
            fastest = Math.Max(fastest, d);
            last = now;
        }

        Assert.InRange(travelled, 20 * 0.99, 20 * 1.01);
        // Multiplying by 60 turns one frame's distance into units per second. Checking the slowest
        // and fastest frames catches uneven speed in bends that the total would average away.
        Assert.InRange(slowest * 60, 9.9, 10.1);
        Assert.InRange(fastest * 60, 9.9, 10.1);
        // All 121 moves count here: 121 * 10 / 60 = 121 / 6, about 20.17 units.
        Assert.InRange(follower.Percent * path.Length, 121 / 6.0 * 0.999, 121 / 6.0 * 1.001);
        // Length is measured in world space, so a parent scale of 2 doubles it.
        Assert.InRange(path.Length, (transformed ? 2 : 1) * 28.0, (transformed ? 2 : 1) * 36.0);
    }

    [Theory]
    [InlineData(SplineKind.Centripetal)]
    [InlineData(SplineKind.Uniform)]
    public void The_path_runs_through_its_control_points_in_world_space(SplineKind kind)
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("park");
        parent.Transform.Position = new Vector3(-4, 2, 7);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var path = Path(t, "bend", Bend, kind, parent.Transform);

        for (var i = 0; i < Bend.Length; i++)
        {
            Near(parent.Transform.TransformPoint(Bend[i]), path.EvaluatePosition(path.PercentAtPoint(i)));
        }

        Assert.Equal(0, path.PercentAtPoint(0));
        Assert.Equal(1, path.PercentAtPoint(Bend.Length - 1));
        Assert.InRange(path.PercentAtPoint(2), 0.45, 0.55); // the bend is symmetric
        foreach (var p in new[] { 0.0, 0.13, 0.37, 0.5, 0.81, 1.0 })
        {
            // The bend is flat and its parent turns only about the vertical axis, so lifting the
            // point by 0.5 leaves the nearest place on the path unchanged.
            Assert.InRange(path.Project(path.EvaluatePosition(p) + new Vector3(0, 0.5f, 0)), p - 1e-3, p + 1e-3);
        }
    }

    [Fact]
    public void The_direction_is_the_unit_tangent_towards_the_end()
    {
        using var t = new TestHost();
        var path = Path(t, "bend", Bend);
        foreach (var p in new[] { 0.0, 0.2, 0.5, 0.9, 1.0 })
        {
            var dir = path.EvaluateDirection(p);
            Assert.InRange(dir.Length(), 0.999f, 1.001f);
            // Compares the tangent with a small chord around p. Clamping makes the chord one-sided
            // at 0 and 1, where a point beyond the end does not exist.
            var a = path.EvaluatePosition(Math.Max(0, p - 0.001));
            var b = path.EvaluatePosition(Math.Min(1, p + 0.001));
            Near(Vector3.Normalize(b - a), dir, 0.01f);
        }

        // The first two points differ by (5, 0, 5), so the path should leave along that diagonal;
        // the wider tolerance allows for the curve's bend.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), path.EvaluateDirection(0), 0.05f);
    }

    [Theory]
    [InlineData(10f, 1)] // one node per move
    [InlineData(900f, 2)] // 15 units a frame: several nodes in one move, still in travel order
    public void Each_node_passed_is_reported_once_in_travel_order(float speed, int firstMoveNodes)
    {
        using var t = new TestHost();
        var main = Path(t, "main", Bend);
        var side = Path(t, "side", [new(10, 0, 0), new(10, 0, 10)]);
        Node(t, "A", (main, 1));
        // The followed path is the second connection here, so the expected index is 1. The link to
        // the side path must not add a second report.
        Node(t, "B", (side, 0), (main, 2));
        Node(t, "C", (main, 4));
        // Touches only the side path, so a follower on the main one must not report it.
        Node(t, "elsewhere", (side, 1));
        var follower = Follower(t, main, speed);
        var events = Record(follower);

        t.Run(5);

        Assert.Equal([("A", 0), ("B", 1), ("C", 0)], events.SelectMany(e => e));
        Assert.Equal(firstMoveNodes, events[0].Count);
        Assert.Equal(1.0, follower.Percent);
    }

    [Fact]
    public void A_follower_stops_at_the_end_and_reports_nothing_more()
    {
        using var t = new TestHost();
        var path = Path(t, "bend", Bend);
        Node(t, "end", (path, 4));
        var follower = Follower(t, path, 20f);
        var events = Record(follower);

        // Three seconds at 20 units make 60, about twice the path's length, so the follower has
        // long been clamped at the end.
        t.Run(3);
        var there = follower.Transform.Position;
        Assert.True(follower.AtEnd);
        Assert.Single(events);
        t.Run(1);

        Assert.Equal(1.0, follower.Percent);
        // Exact equality is intended: after the end the pose must not drift at all, and the end
        // node must not be reported again.
        Assert.Equal(there, follower.Transform.Position);
        Near(Bend[^1], there);
        Assert.Single(events);
    }

    [Fact]
    public void Backward_travel_reports_nodes_in_reverse_and_faces_the_way_it_goes()
    {
        using var t = new TestHost();
        var path = Path(t, "bend", Bend);
        Node(t, "A", (path, 1));
        Node(t, "B", (path, 3));
        Node(t, "end", (path, 4));
        var follower = Follower(t, path, 10f, Direction.Backward);
        // Backward travel has to begin at 1, since a follower at percent 0 would already be at its
        // end. Events are recorded only from here on.
        follower.SetPercent(1);
        var events = Record(follower);

        t.Step();
        t.Step();
        var forward = follower.Transform.Forward;
        // The path's direction points towards its end whichever way the follower goes, so it is
        // negated for backward travel.
        var travel = -path.EvaluateDirection(follower.Percent);
        Near(Vector3.Normalize(new Vector3(travel.X, 0, travel.Z)), forward, 1e-3f);
        t.Run(4);

        // The node on the last point is missing because the journey starts on it; a node is
        // reported when it is reached, not when it is left.
        Assert.Equal(["B", "A"], events.SelectMany(e => e).Select(e => e.Node));
        Assert.Equal(0.0, follower.Percent);
        Assert.True(follower.AtEnd);
        Near(Bend[0], follower.Transform.Position);
    }

    [Fact]
    public void The_follower_faces_its_travel_direction_with_yaw_only()
    {
        using var t = new TestHost();
        var ramp = Path(t, "ramp", [new(0, 0, 0), new(0, 5, 10), new(10, 5, 20)]);
        var follower = Follower(t, ramp);
        // No frame is stepped in this test, so SetPercent itself must place and turn the follower.
        follower.SetPercent(0.3);

        var tangent = ramp.EvaluateDirection(0.3);
        var flat = Vector3.Normalize(new Vector3(tangent.X, 0, tangent.Z));
        Near(flat, follower.Transform.Forward);
        // The ramp climbs, yet up stays vertical: the slope is left out of the rotation and only
        // the heading is used.
        Near(Vector3.UnitY, follower.Transform.Up);
        Near(ramp.EvaluatePosition(0.3), follower.Transform.Position);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "A", "B" })]
    public void SetPercent_reports_the_nodes_jumped_over_only_when_asked(bool handleJunctions, string[] expected)
    {
        using var t = new TestHost();
        var path = Path(t, "bend", Bend);
        Node(t, "A", (path, 1));
        Node(t, "B", (path, 2));
        // With speed 0 the jump is the only movement, so any reported node comes from SetPercent.
        var follower = Follower(t, path, 0f);
        var events = Record(follower);
        t.Step();

        follower.SetPercent(0.9, checkTriggers: false, handleJunctions: handleJunctions);
        t.Step();

        Assert.Equal(expected, events.SelectMany(e => e).Select(e => e.Node));
        Assert.Equal(0.9, follower.Percent);
        Near(path.EvaluatePosition(0.9), follower.Transform.Position);
    }

    [Fact]
    public void A_switch_at_a_node_carries_on_along_the_new_spline_without_reporting_the_node_again()
    {
        using var t = new TestHost();
        var incoming = Path(t, "in", [new(0, 0, 0), new(0, 0, 5), new(0, 0, 10)]);
        var left = Path(t, "left", [new(0, 0, 10), new(-5, 0, 15), new(-10, 0, 15)]);
        // One node joins the end of the first path to the start of the second, so it lies under
        // the follower both before and after the switch.
        Node(t, "fork", (incoming, 2), (left, 0));
        var follower = Follower(t, incoming);
        var passed = new List<string>();
        follower.onNode += list =>
        {
            passed.AddRange(list.Select(p => p.node.Name));
            // Switches path inside the callback, while the follower is still handling its move.
            // The new path is rebuilt first, and the jump to 0 has junction handling off; the fork
            // sits at that very percent and must be heard only once.
            follower.spline = left;
            follower.RebuildImmediate();
            follower.SetPercent(0, checkTriggers: false, handleJunctions: false);
        };

        t.Run(1.5);

        Assert.Equal(["fork"], passed);
        Assert.Same(left, follower.spline);
        // In 1.5 s the follower covers 15 units, 10 of them on the first path, which leaves about
        // 5. The range allows for distance lost or gained in the frame of the switch.
        Assert.InRange(follower.Percent * left.Length, 4.0, 5.5);
    }

    [Fact]
    public void A_disabled_follower_stands_still()
    {
        using var t = new TestHost();
        var path = Path(t, "bend", Bend);
        var follower = Follower(t, path);
        t.Run(0.5);
        var percent = follower.Percent;

        follower.Enabled = false;
        t.Run(1);
        // Disabling freezes the percent exactly, and enabling carries on from there; the second of
        // standing still is not caught up.
        Assert.Equal(percent, follower.Percent);

        follower.Enabled = true;
        t.Run(0.5);
        Assert.True(follower.Percent > percent);
    }

    [Fact]
    public void Nodes_added_edited_or_disabled_at_run_time_are_seen()
    {
        using var t = new TestHost();
        var path = Path(t, "bend", Bend);
        var a = Node(t, "A", (path, 1));
        var follower = Follower(t, path, 0f);
        var events = Record(follower);
        t.Step();

        a.connections[0].pointIndex = 3;
        // The index was changed inside an existing connection, so Refresh is called to make the
        // path take up the node's new place.
        a.Refresh();
        var b = Node(t, "B", (path, 2));
        b.Enabled = false;
        // The jump crosses A's old point, its new one and the disabled B. A single A in the result
        // shows that the old place is gone and that B is skipped.
        follower.SetPercent(1, handleJunctions: true);

        Assert.Equal(["A"], events.SelectMany(e => e).Select(e => e.Node));
        Assert.InRange(path.PercentAtPoint(3), 0.7, 0.8);
    }

    [Fact]
    public void An_edited_path_is_rebuilt_and_nodes_move_with_their_points()
    {
        using var t = new TestHost();
        var path = Path(t, "line", [new(0, 0, 0), new(0, 0, 10)]);
        Assert.InRange(path.Length, 9.999f, 10.001f);

        path.ControlPoints.Add(new Vector3(0, 0, 30)); // a new point is noticed without a call
        Assert.InRange(path.Length, 29.99f, 30.01f);
        path.ControlPoints[2] = new Vector3(0, 0, 20);
        // Replacing a point leaves the count at 3, unlike the Add above, so the change is
        // announced with Rebuild.
        path.Rebuild();
        Assert.InRange(path.Length, 19.99f, 20.01f);
        // The middle point lies 10 units along a path now 20 long, hence 0.5.
        Assert.InRange(path.PercentAtPoint(1), 0.49, 0.51);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)] // two equal points: no length
    public void A_path_without_length_leaves_its_follower_in_place(int points)
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("p", new Vector3(1, 2, 3));
        var path = obj.AddComponent<SplinePath>();
        path.ControlPoints = Enumerable.Repeat(new Vector3(4, 0, 0), points).ToList();
        var follower = Follower(t, path);

        t.Run(0.5);

        Assert.Equal(0f, path.Length);
        Assert.Equal(0.0, follower.Percent);
        // Without points the path's own position is used, (1, 2, 3). With one or two equal points
        // it is the local point (4, 0, 0) moved by that position, (5, 2, 3).
        Near(points == 0 ? new Vector3(1, 2, 3) : new Vector3(5, 2, 3), follower.Transform.Position);
        Assert.Equal(0, path.Project(Vector3.Zero));
        // The direction must stay a unit vector even with nothing to derive it from, so that
        // callers can use it without a check for zero or NaN.
        Assert.InRange(path.EvaluateDirection(0.5).Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void A_copied_track_reports_its_own_nodes()
    {
        using var t = new TestHost();
        var root = t.Scene.CreateObject("track");
        var path = root.CreateChild("path").AddComponent<SplinePath>();
        path.ControlPoints = [.. Bend];
        var node = root.CreateChild("node").AddComponent<JunctionNode>();
        // The connection refers to a path inside the same tree. The copied node must get its own
        // connection aimed at the copied path, or a follower there would pass no node.
        node.connections.Add(new NodeConnection { spline = path, pointIndex = 2 });
        t.Step();

        var copy = t.Scene.Instantiate(root);
        copy.Transform.Position = new Vector3(0, 0, 50);
        var copiedPath = copy.Transform.Find("path")!.SceneObject.GetComponent<SplinePath>()!;
        var copiedNode = copy.Transform.Find("node")!.SceneObject.GetComponent<JunctionNode>()!;
        var follower = Follower(t, copiedPath);
        var passed = new List<JunctionNode>();
        follower.onNode += list => passed.AddRange(list.Select(p => p.node));
        // Four seconds at the default 10 units cover 40, past the end of the path, so the final
        // position is the last point shifted by 50 along z.
        t.Run(4);

        Assert.Equal([copiedNode], passed);
        Near(new Vector3(20, 0, 50), follower.Transform.Position);
    }

    private sealed class NodeListener : Component
    {
        public SplineFollower? follower;
        public int heard;

        protected override void Awake()
        {
            follower = GetComponent<SplineFollower>();
            // Subscribes on waking, so each instance, copies included, adds its own listener. A
            // follower must already be on the same object by then. The counter goes up once per
            // event, not per node.
            follower!.onNode += _ => heard++;
        }
    }

    [Fact]
    public void A_copy_of_a_live_follower_does_not_call_the_originals_listeners()
    {
        using var t = new TestHost();
        var path = Path(t, "bend", Bend);
        Node(t, "A", (path, 1));
        var swimmer = t.Scene.CreateObject("swimmer");
        var follower = swimmer.AddComponent<SplineFollower>();
        follower.spline = path;
        follower.followSpeed = 0f;
        var original = swimmer.AddComponent<NodeListener>();
        t.Step();

        var copy = t.Scene.Instantiate(swimmer).GetComponent<NodeListener>()!;
        Assert.NotSame(follower, copy.follower);
        // The jump passes the node once, so one event is raised. Had the copy taken over the
        // event's subscribers, the original would count 1, or a remapped listener together with
        // the one from Awake would bring the copy to 2.
        copy.follower!.SetPercent(1, handleJunctions: true);

        Assert.Equal(0, original.heard);
        Assert.Equal(1, copy.heard);
    }
}
