/*
 * Checks which lane a swimmer takes when it passes a junction node that carries a
 * JunctionPathSwitch. Each test builds a Fork, adds rows to Switch.bridges, lets a rider arrive
 * and runs a few frames so that it crosses the node. A row names an incoming connection and the
 * outgoing candidates, and the least occupied candidate wins according to the counts held by the
 * part's spline follower manager. Those counts are refreshed as frames run, so swimmers parked on
 * a lane matter only after a step. The last two tests skip the movement and hand the rider a
 * notification directly.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Track;
using static TrioSplash.Tests.Track.TrackFixture;

namespace TrioSplash.Tests.Track;

public sealed class RouteSwitchTests
{
    /// <summary>
    /// One lane in, two lanes out of a node at (0, 0, 10): connection 0 is the end of the incoming
    /// lane, 1 and 2 the starts of the left and right lanes.
    /// </summary>
    private sealed class Fork
    {
        public Fork(TestHost t, bool trackRight = true)
        {
            In = Straight(t.Scene, "In", 0, 0, 10);
            Left = Path(t.Scene, "Left", new Vector3(0, 0, 10), new Vector3(-3, 0, 15), new Vector3(-6, 0, 20));
            Right = Path(t.Scene, "Right", new Vector3(0, 0, 10), new Vector3(3, 0, 15), new Vector3(6, 0, 20));
            // The order of these pairs sets the connection numbers that the rows refer to, so
            // changing it would redirect every test.
            Node = TrackFixture.Node(t.Scene, "Node", new Vector3(0, 0, 10), (In, 2), (Left, 0), (Right, 0));
            Switch = Node.SceneObject.AddComponent<JunctionPathSwitch>();
            // Only lanes given to the part are counted. Leaving out Right makes it read as empty
            // however many swimmers stand on it.
            Part = trackRight ? TrackFixture.Part(t.Scene, Left, Right) : TrackFixture.Part(t.Scene, Left);
        }

        public SplinePath In { get; }
        public SplinePath Left { get; }
        public SplinePath Right { get; }
        public JunctionNode Node { get; }
        public JunctionPathSwitch Switch { get; }
        public LevelPartManager Part { get; }

        /// <summary>A swimmer that stands still on an outgoing lane and counts there.</summary>
        public void Park(TestHost t, SplinePath lane, int count)
        {
            for (var i = 0; i < count; i++)
            {
                Swimmer(t.Scene, $"Parked_{lane.Name}_{i}", lane, 0.9, Part);
            }
        }

        /// <summary>
        /// Starts at 0.95 of the lane at speed 10, near enough to cross the node within a run of
        /// 0.1 s.
        /// </summary>
        public SwimmerParts Arrive(TestHost t, string name = "Rider") => Swimmer(t.Scene, name, In, 0.95, Part, followSpeed: 10f);
    }

    /// <summary>
    /// A later candidate wins only with a strictly lower count: 0 against 0 stays Left, while 2
    /// against 1 goes Right.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Left")] // a tie goes to the first candidate
    [InlineData(1, 0, "Right")]
    [InlineData(2, 1, "Right")]
    [InlineData(0, 1, "Left")]
    public void A_swimmer_takes_the_least_occupied_candidate(int onLeft, int onRight, string expected)
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        fork.Switch.bridges.Add(Row(0, 1, 2));
        fork.Park(t, fork.Left, onLeft);
        fork.Park(t, fork.Right, onRight);
        t.Step(); // recount
        var rider = fork.Arrive(t);
        t.Run(0.2);
        Assert.Equal(expected, rider.Follower.spline!.Name);
        Assert.True(t.Log.Contains("Node Passed"));
    }

    [Fact]
    public void An_untracked_lane_reads_empty_and_beats_an_occupied_tracked_one()
    {
        using var t = new TestHost();
        var fork = new Fork(t, trackRight: false);
        fork.Switch.bridges.Add(Row(0, 1, 2));
        fork.Park(t, fork.Left, 1);
        fork.Park(t, fork.Right, 3);
        t.Step();
        // Confirm the premise first: Left reads 1 and Right reads 0 despite its three swimmers, so
        // Right wins by 0 against 1.
        Assert.Equal(1, fork.Part.ReturnSplineFollowerManager()!.GetFollowerCountOnSpline(fork.Left));
        Assert.Equal(0, fork.Part.ReturnSplineFollowerManager()!.GetFollowerCountOnSpline(fork.Right));
        var rider = fork.Arrive(t);
        t.Run(0.2);
        Assert.Same(fork.Right, rider.Follower.spline);
    }

    [Fact]
    public void Switching_places_the_swimmer_at_the_start_of_the_chosen_lane_and_keeps_its_speed_and_direction()
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        // With a single candidate the occupancy doesn't matter, so the test looks only at how the
        // switch is carried out.
        fork.Switch.bridges.Add(Row(0, 2));
        var rider = fork.Arrive(t);
        t.Run(0.2);
        Assert.Same(fork.Right, rider.Follower.spline);
        Assert.Equal(10f, rider.Follower.followSpeed);
        Assert.Equal(Direction.Forward, rider.Follower.direction);
        // The lane is about 11.7 units long and the whole run covers at most 0.2 x 10 = 2 units,
        // or 0.17 of it. A higher value would mean the swimmer was not placed at the start.
        Assert.InRange(rider.Follower.Percent, 0.0, 0.2);
    }

    [Fact]
    public void Two_swimmers_passing_before_a_recount_see_the_same_counts_and_take_the_same_lane()
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        fork.Switch.bridges.Add(Row(0, 1, 2));
        // Count once while both lanes are empty, so both riders choose from 0 and 0.
        t.Step();
        var first = fork.Arrive(t, "First");
        var second = fork.Arrive(t, "Second");
        var switched = new List<string>();
        // Both cross the node in the same frame, so no recount runs between their choices.
        t.Run(0.1);
        switched.Add(first.Follower.spline!.Name);
        switched.Add(second.Follower.spline!.Name);
        Assert.Equal(["Left", "Left"], switched);
        t.Step();
        // The next count finds both riders on Left, so a later arrival would be sent Right.
        Assert.Equal(2, fork.Part.ReturnSplineFollowerManager()!.GetFollowerCountOnSpline(fork.Left));
    }

    [Fact]
    public void A_row_without_candidates_sends_the_swimmer_onto_connection_0()
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        fork.Switch.bridges.Add(Row(0));
        var rider = fork.Arrive(t);
        t.Run(0.1);
        Assert.Same(fork.In, rider.Follower.spline);
        // The rider came in at 0.95 of this same lane. A position below 0.5 shows that it was
        // placed anew near the start and did not just carry on.
        Assert.True(rider.Follower.Percent < 0.5);
    }

    [Fact]
    public void Inactive_rows_are_skipped_and_only_the_first_matching_active_row_acts()
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        // The rows are tried in order. The first is inactive, the second is for connection 1, and
        // the third matches and sends the rider Right. The fourth also matches but comes too late;
        // had it or the first acted, the rider would be on Left.
        var inactive = Row(0, 1);
        inactive.active = false;
        fork.Switch.bridges.Add(inactive);
        fork.Switch.bridges.Add(Row(1, 1)); // another incoming connection: not this swimmer's
        fork.Switch.bridges.Add(Row(0, 2));
        fork.Switch.bridges.Add(Row(0, 1));
        var rider = fork.Arrive(t);
        t.Run(0.2);
        Assert.Same(fork.Right, rider.Follower.spline);
    }

    [Fact]
    public void A_node_without_a_routing_table_or_without_rows_lets_the_swimmer_carry_on()
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        // The switch component is present but has no rows, so nothing matches and the rider keeps
        // its lane. The passing is logged all the same.
        var rider = fork.Arrive(t);
        t.Run(0.2);
        Assert.Same(fork.In, rider.Follower.spline);
        Assert.True(t.Log.Contains("Node Passed"));
    }

    [Fact]
    public void A_disabled_route_switch_still_routes_its_swimmer()
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        fork.Switch.bridges.Add(Row(0, 2));
        var rider = fork.Arrive(t);
        // The Enabled flag does not stop a passed-node notification from being acted on, so
        // switching the component off is no way to hold a swimmer on its lane.
        rider.Route!.Enabled = false;
        t.Run(0.2);
        Assert.Same(fork.Right, rider.Follower.spline);
    }

    /// <summary>
    /// Three connections make 0 to 2 the valid range, so 7, 5 and -1 are out of it. Skipping one
    /// leaves the rest of the row in play.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7 }, "In")] // no usable candidate: the row falls back to connection 0
    [InlineData(new[] { -1, 2 }, "Right")] // the bad candidate is skipped, the good one taken
    [InlineData(new[] { 5, 1 }, "Left")]
    public void Candidates_outside_the_node_are_skipped_with_a_log_line(int[] candidates, string expected)
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        fork.Switch.bridges.Add(Row(0, candidates));
        var rider = fork.Arrive(t);
        t.Run(0.2);
        Assert.Equal(expected, rider.Follower.spline!.Name);
        Assert.Contains(t.Log.Lines, l => l.Text.Contains("outside the 3 connections", StringComparison.Ordinal));
    }

    [Fact]
    public void A_node_without_connections_changes_nothing_and_says_why()
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        fork.Switch.bridges.Add(Row(0, 1));
        var rider = fork.Arrive(t);
        // The node lies far from every lane, so no rider would reach it, and the notification is
        // sent by hand.
        var empty = TrackFixture.Node(t.Scene, "Bare", new Vector3(50, 0, 0));
        // The node gets a row of its own, so an empty table can't be the reason that nothing
        // happens.
        empty.SceneObject.AddComponent<JunctionPathSwitch>().bridges.Add(Row(0, 0));
        NotifyPassed(rider.Route!, [new NodePassed(empty, 0)]);
        Assert.Same(fork.In, rider.Follower.spline);
        Assert.Contains(t.Log.Lines, l => l.Text.Contains("no usable connection", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notification_without_nodes_is_logged_and_ignored()
    {
        using var t = new TestHost();
        var fork = new Fork(t);
        var rider = fork.Arrive(t);
        NotifyPassed(rider.Route!, []);
        Assert.Same(fork.In, rider.Follower.spline);
        // The passing is logged before the list is looked at, so this line appears even for an
        // empty notification.
        Assert.True(t.Log.Contains("Node Passed"));
        Assert.Contains(t.Log.Lines, l => l.Text.Contains("without a node", StringComparison.Ordinal));
    }
}
