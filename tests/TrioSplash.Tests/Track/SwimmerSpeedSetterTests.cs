/*
 * Tests the sensing that sets a swimmer's follow speed to 0 or 10 from three rays and from its
 * state in a junction. Swimmers are placed by fraction on a straight lane 100 units long, so their
 * distances can be read off directly. Some tests let them ride through a real junction volume,
 * while others set the junction fields or call the trigger methods by hand to reach one exact
 * state. A junction keeps its swimmers in a queue and hands the right to pass to one of them at a
 * time.
 */
using System.Numerics;
using TrioSplash.Game.Track;
using static TrioSplash.Tests.Track.TrackFixture;

namespace TrioSplash.Tests.Track;

public sealed class SwimmerSpeedSetterTests
{
    // A lane 100 units long along +z: a fraction of 0.01 is one unit.
    private static TrioSplash.Engine.Splines.SplinePath Lane(TestHost t, string name = "Lane", float x = 0) =>
        Straight(t.Scene, name, x, 0, 100);

    [Fact]
    public void A_swimmer_stops_at_once_behind_another_and_resumes_at_10_when_all_rays_clear()
    {
        using var t = new TestHost();
        var lane = Lane(t);
        // Fractions 0.10 and 0.12 put the two at z = 10 and z = 12, a gap of 2 that lies within
        // the front ray's reach.
        var back = Swimmer(t.Scene, "Back", lane, 0.10, sensing: Sensing.SpeedSetter, followSpeed: 10f);
        var front = Swimmer(t.Scene, "Front", lane, 0.12, sensing: Sensing.SpeedSetter, followSpeed: 10f);
        t.RunFrames(2); // the first physics step
        Assert.Equal(0f, back.Follower.followSpeed);
        Assert.False(back.Speed!.freeToMove);
        // Record 0 belongs to the front ray; records 1 and 2 belong to the side rays at negative
        // and positive x.
        Assert.Same(front.Object.Transform, back.Speed.NeighborsData[0].neighbor);
        Assert.Equal(10f, front.Follower.followSpeed);

        var resumedAt = -1.0;
        // Stops at the first frame in which the back swimmer moves again. If that never happens,
        // resumedAt stays at -1 and the range check at the end fails.
        for (var i = 0; i < 60 && resumedAt < 0; i++)
        {
            t.Step();
            if (back.Follower.followSpeed > 0)
            {
                resumedAt = t.Time;
            }
        }

        Assert.Equal(10f, back.Follower.followSpeed);
        Assert.True(back.Speed.freeToMove);
        // The front ray reaches 3.6 ahead of the back swimmer; the gap must have opened past it.
        var gap = front.Object.Transform.Position.Z - back.Object.Transform.Position.Z;
        // The range works out to 3.76 to 4.4. The gap starts at 2 and opens at 10 units per second
        // while the back swimmer stands, so it gets there after about 0.18 to 0.24 s, which fits
        // the time range below.
        Assert.InRange(gap, 3.6f + 0.3f - 0.14f, 3.6f + 0.3f + 0.5f);
        Assert.InRange(resumedAt, 0.15, 0.35);
    }

    [Theory]
    [InlineData(-0.25f, 1)]
    [InlineData(0.25f, 2)]
    public void A_side_ray_alone_stops_the_swimmer(float sideX, int record)
    {
        using var t = new TestHost();
        var lane = Lane(t);
        var side = Lane(t, "Side", sideX);
        var self = Swimmer(t.Scene, "Self", lane, 0.10, sensing: Sensing.SpeedSetter, followSpeed: 10f);
        // The neighbour stands 1.5 units ahead on a lane shifted sideways, and its radius of 0.05
        // is thin enough for the front ray to miss it.
        Swimmer(t.Scene, "Thin", side, 0.115, radius: 0.05f);
        t.RunFrames(2);
        Assert.Equal(0f, self.Follower.followSpeed);
        Assert.True(self.Speed!.NeighborsData[record].isValid);
        Assert.False(self.Speed.NeighborsData[0].isValid);
        // The record also keeps the spline the neighbour rides on, here the side lane and not the
        // swimmer's own.
        Assert.Same(side, self.Speed.NeighborsData[record].splinePath);
    }

    [Fact]
    public void A_ray_starting_inside_the_swimmers_own_collider_does_not_stop_it()
    {
        using var t = new TestHost();
        var lane = Lane(t);
        var self = Swimmer(t.Scene, "Self", lane, 0.10, sensing: Sensing.SpeedSetter, rayStartZ: 0f);
        t.RunFrames(2);
        Assert.Equal(10f, self.Follower.followSpeed);
        Assert.True(self.Speed!.freeToMove);
        t.Run(0.5);
        // Half a second at speed 10 takes it from z = 10 to about 15; 12 is a loose bound that
        // still proves it rode on.
        Assert.True(self.Object.Transform.Position.Z > 12f);
    }

    [Fact]
    public void Setup_sizes_the_capsule_and_turns_the_side_rays_like_the_front_one()
    {
        using var t = new TestHost();
        var lane = Lane(t);
        var self = Swimmer(t.Scene, "Self", lane, 0.10, sensing: Sensing.SpeedSetter);
        var speed = self.Speed!;
        Assert.Equal(3f, speed._junctionCollider!.Height);
        Assert.Equal(new Vector3(0, 1, -0.14f), speed._junctionCollider.Center);
        Assert.Equal(10f, speed.maxSplineSpeed);
        Assert.True(speed.castRayForDetection);
        // The left ray must point exactly the same way as the front one once setup has run.
        Assert.Equal(speed.rayCastFrontStartPoint!.Forward, speed.rayCastLeftStartPoint!.Forward);
    }

    [Fact]
    public void A_selectable_swimmer_stops_sensing_and_its_speed_is_no_longer_written()
    {
        using var t = new TestHost();
        var lane = Lane(t);
        var self = Swimmer(t.Scene, "Self", lane, 0.10, sensing: Sensing.SpeedSetter);
        t.RunFrames(2);
        self.Swimmer.isSelectable = true;
        // The value 3 serves as a marker: sensing writes 0 or 10, so finding 3 later shows that
        // nothing has written the speed since.
        self.Follower.followSpeed = 3f;
        t.Run(0.1);
        Assert.False(self.Speed!.castRayForDetection);
        Assert.Equal(3f, self.Follower.followSpeed);
    }

    [Fact]
    public void Swimmers_take_turns_through_a_junction()
    {
        using var t = new TestHost();
        var lane = Lane(t);
        // The volume is centred on z = 20 and 8 units long, so it reaches from z = 16 to z = 24.
        var junction = JunctionVolume(t.Scene, "J", new Vector3(0, 1, 20), new Vector3(4, 4, 8));
        // The swimmers start at z = 14.5 and z = 10. That gap of 4.5 is wide enough for the second
        // not to be stopped by its rays, so what stops it later is the missing pass.
        var first = Swimmer(t.Scene, "First", lane, 0.145, sensing: Sensing.SpeedSetter, followSpeed: 10f);
        var second = Swimmer(t.Scene, "Second", lane, 0.10, sensing: Sensing.SpeedSetter, followSpeed: 10f);
        t.Run(0.7);
        // The queue is in order of entry: the first swimmer gets in early, and the second reaches
        // the volume about 0.6 s into the run.
        Assert.Equal([first.Speed!, second.Speed!], junction.swimmerQueue);
        Assert.True(first.Speed!.CanPassJunction && first.Speed.isInJunction);
        Assert.Equal(10f, first.Follower.followSpeed);
        Assert.True(second.Speed!.isInJunction);
        Assert.False(second.Speed.CanPassJunction);
        Assert.Equal(0f, second.Follower.followSpeed);
        var waitingAt = second.Object.Transform.Position.Z;

        t.Run(0.6); // the first one has left the volume
        Assert.False(first.Speed.isInJunction || first.Speed.CanPassJunction);
        // Leaving clears both flags but keeps the reference to the junction, so the reference
        // alone does not mean that a swimmer is inside.
        Assert.Same(junction, first.Speed._junctionEntered);
        Assert.Equal([second.Speed], junction.swimmerQueue);
        Assert.True(second.Speed.CanPassJunction);
        Assert.Equal(10f, second.Follower.followSpeed);
        t.Run(0.2);
        Assert.True(second.Object.Transform.Position.Z > waitingAt + 1f);
    }

    /// <summary>
    /// States of the swimmer ahead, which the test turns into its last junction, its inside flag
    /// and its pass flag. OnOpenTrack keeps the shared junction as the last one entered with both
    /// flags off, which checks that such a leftover reference does not count as waiting there.
    /// </summary>
    public enum Other
    {
        WaitingInSameJunction,
        HoldingPassInSameJunction,
        InsideAnotherJunction,
        OnOpenTrack,
    }

    [Theory]
    [InlineData(Other.WaitingInSameJunction, 10f)]
    [InlineData(Other.HoldingPassInSameJunction, 0f)]
    [InlineData(Other.InsideAnotherJunction, 0f)]
    [InlineData(Other.OnOpenTrack, 0f)]
    public void The_pass_holder_ignores_only_swimmers_waiting_in_its_own_junction(Other other, float expectedSpeed)
    {
        using var t = new TestHost();
        var lane = Lane(t);
        // Both junctions lie 50 units or more to the side of the lane, so no swimmer touches them
        // and the fields set by hand stay as they are.
        var own = JunctionVolume(t.Scene, "Own", new Vector3(50, 0, 0), Vector3.One);
        var another = JunctionVolume(t.Scene, "Another", new Vector3(60, 0, 0), Vector3.One);
        var self = Swimmer(t.Scene, "Self", lane, 0.10, sensing: Sensing.SpeedSetter);
        var ahead = Swimmer(t.Scene, "Ahead", lane, 0.12, sensing: Sensing.SpeedSetter);
        // Makes the tested swimmer the pass holder inside its own junction; the one ahead stands 2
        // units away in each case, so just its state decides the speed.
        self.Speed!._junctionEntered = own;
        self.Speed.isInJunction = true;
        self.Speed.CanPassJunction = true;
        var o = ahead.Speed!;
        // Sensing is switched off for the swimmer ahead, leaving the tested swimmer as the one
        // whose speed is decided by rays.
        o.ToggleCastRayBool(false);
        (o._junctionEntered, o.isInJunction, o.CanPassJunction) = other switch
        {
            Other.WaitingInSameJunction => (own, true, false),
            Other.HoldingPassInSameJunction => (own, true, true),
            Other.InsideAnotherJunction => (another, true, false),
            _ => (own, false, false),
        };
        t.RunFrames(2);
        Assert.Equal(expectedSpeed, self.Follower.followSpeed);
    }

    [Theory]
    [InlineData(false, false, 10f)] // open track, free
    [InlineData(true, true, 10f)] // holds the pass
    [InlineData(true, false, 0f)] // waits inside
    [InlineData(false, true, 0f)] // a pass held outside a junction stops as well
    public void The_junction_state_gates_the_speed(bool inJunction, bool canPass, float expected)
    {
        // The swimmer is alone on its lane, so no ray is blocked and the two flags decide: it
        // rides when they are equal and stops when they differ.
        using var t = new TestHost();
        var self = Swimmer(t.Scene, "Self", Lane(t), 0.10, sensing: Sensing.SpeedSetter);
        self.Speed!.isInJunction = inJunction;
        self.Speed.PassJunction(canPass);
        t.RunFrames(2);
        Assert.Equal(expected, self.Follower.followSpeed);
    }

    [Fact]
    public void Entering_the_same_junction_again_moves_the_swimmer_to_the_end_of_its_queue()
    {
        using var t = new TestHost();
        var junction = JunctionVolume(t.Scene, "J", new Vector3(40, 0, 0), Vector3.One);
        // The trigger methods are called directly with this collider, which gives an exact order
        // of entry without any riding.
        var trigger = junction.GetComponent<TrioSplash.Engine.Physics.Collider>()!;
        var lane = Lane(t);
        var a = Swimmer(t.Scene, "A", lane, 0.10, sensing: Sensing.SpeedSetter).Speed!;
        var b = Swimmer(t.Scene, "B", lane, 0.50, sensing: Sensing.SpeedSetter).Speed!;
        a.OnTriggerEnter(trigger);
        b.OnTriggerEnter(trigger);
        Assert.Equal([a, b], junction.swimmerQueue);
        Assert.True(a.CanPassJunction);
        Assert.False(b.CanPassJunction);

        // A second entry takes the swimmer out of the front place and adds it at the end. The pass
        // moves to the new head, while the swimmer that entered again still counts as inside.
        a.OnTriggerEnter(trigger);
        Assert.Equal([b, a], junction.swimmerQueue);
        Assert.True(b.CanPassJunction);
        Assert.False(a.CanPassJunction);
        Assert.True(a.isInJunction);
    }

    [Fact]
    public void Entering_a_second_junction_leaves_the_first_and_grants_its_next_swimmer()
    {
        using var t = new TestHost();
        var first = JunctionVolume(t.Scene, "J1", new Vector3(40, 0, 0), Vector3.One);
        var second = JunctionVolume(t.Scene, "J2", new Vector3(45, 0, 0), Vector3.One);
        var lane = Lane(t);
        var a = Swimmer(t.Scene, "A", lane, 0.10, sensing: Sensing.SpeedSetter).Speed!;
        var b = Swimmer(t.Scene, "B", lane, 0.50, sensing: Sensing.SpeedSetter).Speed!;
        a.OnTriggerEnter(first.GetComponent<TrioSplash.Engine.Physics.Collider>()!);
        b.OnTriggerEnter(first.GetComponent<TrioSplash.Engine.Physics.Collider>()!);
        // There is no exit call before this entry, so entering the second junction must itself
        // take the swimmer out of the first queue. That makes b the head there and gives it the
        // pass, while a is alone in the new queue and gets that one.
        a.OnTriggerEnter(second.GetComponent<TrioSplash.Engine.Physics.Collider>()!);
        Assert.Equal([b], first.swimmerQueue);
        Assert.True(b.CanPassJunction);
        Assert.Equal([a], second.swimmerQueue);
        Assert.True(a.CanPassJunction && a.isInJunction);
        Assert.Same(second, a._junctionEntered);
    }

    [Fact]
    public void Swimmers_standing_at_a_junction_when_it_starts_wait_without_a_pass_until_another_joins()
    {
        using var t = new TestHost();
        var lane = Lane(t);
        var p1 = Swimmer(t.Scene, "P1", lane, 0.30, sensing: Sensing.SpeedSetter);
        var p2 = Swimmer(t.Scene, "P2", Lane(t, "Next", 0.05f), 0.30, sensing: Sensing.SpeedSetter);
        // The junction is created after the swimmers and around them, at z = 30, so they are
        // already inside when it starts.
        var junction = JunctionVolume(t.Scene, "J", new Vector3(0, 1, 30), new Vector3(2, 2, 2));
        t.Run(0.2);
        Assert.Equal(2, junction.swimmerQueue.Count);
        // Membership is checked without order, and for the same reason the pass is looked up later
        // through the queue's first place and not through a named swimmer.
        Assert.Contains(p1.Speed!, junction.swimmerQueue);
        Assert.Contains(p2.Speed!, junction.swimmerQueue);
        Assert.False(p1.Speed!.CanPassJunction || p2.Speed!.CanPassJunction);
        Assert.Equal(0f, p1.Follower.followSpeed);

        var late = Swimmer(t.Scene, "Late", Lane(t, "Far", 30), 0.5, sensing: Sensing.SpeedSetter).Speed!;
        // The late swimmer stands 30 units aside and joins through this call alone. Joining makes
        // the junction hand the pass to the head of the queue, not to the newcomer.
        junction.TryPassSwimmer(late);
        Assert.True(junction.swimmerQueue[0].CanPassJunction);
        Assert.False(late.CanPassJunction);
    }

    [Fact]
    public void Leaving_a_junction_never_entered_clears_the_flags_and_says_so()
    {
        using var t = new TestHost();
        var junction = JunctionVolume(t.Scene, "J", new Vector3(40, 0, 0), Vector3.One);
        var a = Swimmer(t.Scene, "A", Lane(t), 0.10, sensing: Sensing.SpeedSetter).Speed!;
        // Gives the swimmer a pass first, so that the exit has a flag to clear.
        a.PassJunction(true);
        // With no junction entered before, the exit must not fail: it resets the flags, leaves the
        // reference null and writes a log line.
        a.OnTriggerExit(junction.GetComponent<TrioSplash.Engine.Physics.Collider>()!);
        Assert.False(a.CanPassJunction || a.isInJunction);
        Assert.Null(a._junctionEntered);
        Assert.Contains(t.Log.Lines, l => l.Text.Contains("without having entered one", StringComparison.Ordinal));
    }
}
