/*
 * Checks when trigger colliders report that another collider enters or leaves, and that they never
 * push. Gate builds a static trigger box and Swimmer a kinematic capsule, each with a TriggerLog
 * that keeps the events its own object receives, so a test can compare both sides of a pair. The
 * tests then move, resize, disable, destroy or reparent one side, let the host run, and compare
 * the whole list of events. Events arrive only while the host runs, so a log is read after a run,
 * whereas rays are often cast straight after a change.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Tests.Engine.Physics;

public sealed class TriggerTests
{
    internal sealed class TriggerLog : Component, ITriggerHandler
    {
        /// <summary>
        /// Kept in order of arrival and compared as a whole, so a repeated or extra event fails a
        /// test as surely as a missing one.
        /// </summary>
        public List<string> Events { get; } = new();

        public List<float> EnterX { get; } = new();

        public void OnTriggerEnter(Collider other)
        {
            Events.Add("enter " + other.Name);
            // The x of the log's own object, not of the collider that came in.
            EnterX.Add(Transform.Position.X);
        }

        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// The gate has no Rigidbody, which makes it static. Its box keeps the default size and so
    /// reaches 0.5 to each side of the position; the tests' distances build on that.
    /// </summary>
    private static (SceneObject Gate, TriggerLog GateLog) Gate(Scene scene, Vector3 position)
    {
        var gate = scene.CreateObject("gate", position);
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        return (gate, gate.AddComponent<TriggerLog>());
    }

    /// <summary>
    /// The body is kinematic, so the swimmer stays where a test puts it. Reach along x is the
    /// radius of 0.3, and the top is 1 above the centre.
    /// </summary>
    private static (SceneObject Swimmer, TriggerLog Log) Swimmer(Scene scene, Vector3 position)
    {
        var swimmer = scene.CreateObject("swimmer", position);
        swimmer.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = swimmer.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 2f;
        return (swimmer, swimmer.AddComponent<TriggerLog>());
    }

    [Fact]
    public void A_kinematic_capsule_crossing_a_static_trigger_enters_and_leaves_once_on_both_sides()
    {
        using var t = new TestHost();
        var (_, gateLog) = Gate(t.Scene, Vector3.Zero);
        var (swimmer, log) = Swimmer(t.Scene, new Vector3(-3, 0, 0));
        // NaN stands for "not yet", because every number in the sweep, 0 included, is a possible
        // answer.
        var enteredAt = float.NaN;
        var leftAt = float.NaN;
        for (var x = -3f; x <= 3f; x += 0.05f)
        {
            swimmer.Transform.Position = new Vector3(x, 0, 0);
            t.RunFrames(3); // at least one physics step per position
            // Catches the first position at which the count is 1; the NaN check keeps later
            // positions from overwriting it.
            if (float.IsNaN(enteredAt) && gateLog.Events.Count == 1)
            {
                enteredAt = x;
            }

            if (float.IsNaN(leftAt) && gateLog.Events.Count == 2)
            {
                leftAt = x;
            }
        }

        Assert.Equal(["enter swimmer", "exit swimmer"], gateLog.Events);
        Assert.Equal(["enter gate", "exit gate"], log.Events);
        // Contact is at 0.8 from the centre, and the window allows one sweep step of 0.05 either
        // way.
        Assert.InRange(enteredAt, -0.85f, -0.75f); // 0.5 half box + 0.3 radius
        Assert.InRange(leftAt, 0.75f, 0.85f);
    }

    /// <summary>
    /// The first three endings act on the swimmer and the last two on the gate, so each side of the
    /// pair gets its turn at going away.
    /// </summary>
    public enum Ending
    {
        DisableCollider,
        DeactivateObject,
        DestroyObject,
        DisableTriggerSide,
        DestroyTriggerSide,
    }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DisableTriggerSide)]
    [InlineData(Ending.DestroyTriggerSide)]
    public void Ending_an_overlap_from_either_side_gives_one_leave(Ending ending)
    {
        using var t = new TestHost();
        var (gate, gateLog) = Gate(t.Scene, Vector3.Zero);
        var (swimmer, log) = Swimmer(t.Scene, Vector3.Zero);
        // The overlap must have been reported before it is ended, or there would be no leave to
        // count.
        t.Run(0.1);
        Assert.Equal(["enter swimmer"], gateLog.Events);

        switch (ending)
        {
            case Ending.DisableCollider:
                swimmer.GetComponent<CapsuleCollider>()!.Enabled = false;
                break;
            case Ending.DeactivateObject:
                swimmer.SetActive(false);
                break;
            case Ending.DestroyObject:
                // The swimmer's log is still read after this, through the reference the test
                // holds.
                swimmer.Destroy();
                break;
            case Ending.DisableTriggerSide:
                gate.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case Ending.DestroyTriggerSide:
                gate.Destroy();
                break;
        }

        t.Run(0.2);
        // Both sides see exactly one leave, the side that went away included.
        Assert.Equal(["enter swimmer", "exit swimmer"], gateLog.Events);
        Assert.Equal(["enter gate", "exit gate"], log.Events);
        // A second run shows that the leave is not sent again on later steps.
        t.Run(0.2);
        Assert.Equal(2, gateLog.Events.Count);
        Assert.Equal(2, log.Events.Count);
    }

    /// <summary>
    /// Colliders leave and join inside a trigger in the same frames. The records of those that left are used
    /// again for those that join: each leave must still name the collider that left, each enter the one that
    /// joined, and one that joins again counts as the newest.
    /// </summary>
    [Fact]
    public void Leaves_and_joins_in_one_frame_name_their_own_colliders_and_a_returning_one_is_newest()
    {
        using var t = new TestHost();
        var (gate, gateLog) = Gate(t.Scene, Vector3.Zero);
        SceneObject Join(string name)
        {
            var (swimmer, _) = Swimmer(t.Scene, Vector3.Zero);
            // Renamed before any frame runs, because the log reads the name at the moment of the
            // event.
            swimmer.Name = name;
            return swimmer;
        }

        var a = Join("a");
        var b = Join("b");
        t.RunFrames(3);
        // Sorted, since both enter together and the test does not fix which comes first.
        Assert.Equal(["enter a", "enter b"], gateLog.Events.Order());
        gateLog.Events.Clear();

        a.SetActive(false);
        // No frame runs between a's leaving and c's joining, so the physics world meets both
        // changes at once.
        Join("c");
        t.RunFrames(3);
        // Not sorted this time: the leave must come before the enter.
        Assert.Equal(["exit a", "enter c"], gateLog.Events);
        gateLog.Events.Clear();

        b.SetActive(false);
        a.SetActive(true);
        t.RunFrames(3);
        Assert.Equal(["exit b", "enter a"], gateLog.Events);
        var found = new List<Collider>();
        t.Runtime.Physics.OverlapSphere(Vector3.Zero, 0.5f, found, hitTriggers: false);
        // Although a was created first, it is listed after c because it came back later. The gate
        // is missing as triggers are left out of this query.
        Assert.Equal(["c", "a"], found.Select(c => c.SceneObject.Name));

        // A solid box on the record the gate's trigger had is solid.
        gate.SetActive(false);
        // Lets the gate leave the world before the wall joins it.
        t.RunFrames(3);
        var wall = t.Scene.CreateObject("wall", new Vector3(0, 5, 0));
        wall.AddComponent<BoxCollider>();
        t.Step();
        // Triggers are skipped, so a wall wrongly treated as one would let the ray through to the
        // swimmers below.
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, hitTriggers: false));
        Assert.Equal("wall", hit.SceneObject.Name);
    }

    [Fact]
    public void Re_enabling_inside_the_trigger_enters_again()
    {
        using var t = new TestHost();
        var (_, gateLog) = Gate(t.Scene, Vector3.Zero);
        var (swimmer, _) = Swimmer(t.Scene, Vector3.Zero);
        t.Run(0.1);
        swimmer.SetActive(false);
        // The frames spent inactive are what lets the leave be reported before the swimmer
        // returns.
        t.Run(0.1);
        swimmer.SetActive(true);
        t.Run(0.1);
        Assert.Equal(["enter swimmer", "exit swimmer", "enter swimmer"], gateLog.Events);
    }

    [Fact]
    public void Two_static_colliders_report_nothing_and_triggers_do_not_push()
    {
        using var t = new TestHost();
        var (_, gateLog) = Gate(t.Scene, Vector3.Zero);
        // Overlaps the gate from the start, but neither has a Rigidbody, so the pair must stay
        // silent.
        var wall = t.Scene.CreateObject("wall", new Vector3(0.2f, 0, 0));
        wall.AddComponent<BoxCollider>();
        var ball = t.Scene.CreateObject("ball", new Vector3(0, 3, 0));
        ball.AddComponent<Rigidbody>().UseGravity = true;
        ball.AddComponent<SphereCollider>().IsTrigger = true;
        t.Run(1.0);
        Assert.Equal(["enter ball", "exit ball"], gateLog.Events); // fell through the gate, passing the wall
        // Had the wall stopped it, the ball would rest at y = 1: the wall's top at 0.5 plus the
        // ball's radius of 0.5.
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Widening_a_box_at_run_time_takes_effect_for_triggers_and_rays()
    {
        using var t = new TestHost();
        var (gate, gateLog) = Gate(t.Scene, Vector3.Zero);
        // The capsule's near side is at 1.5 - 0.3 = 1.2, beyond the gate's 0.5.
        Swimmer(t.Scene, new Vector3(1.5f, 0, 0));
        t.Run(0.1);
        Assert.Empty(gateLog.Events);
        // The mask matters: the ray's line also runs through the swimmer, which is not on layer 1.
        Assert.False(t.Runtime.Physics.Raycast(new Vector3(1.6f, 5, 0), -Vector3.UnitY, out _, 10f, 1 << 1));
        gate.Layer = 1;
        // The gate now reaches 1.75, past both the ray at 1.6 and the swimmer's side at 1.2. The
        // ray must see this without a step; the trigger event needs the run further down.
        gate.GetComponent<BoxCollider>()!.Size = new Vector3(3.5f, 1, 1);
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(1.6f, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << 1));
        Assert.Equal(4.5f, hit.Distance, 3);
        t.Run(0.1);
        Assert.Equal(["enter swimmer"], gateLog.Events);
    }

    /// <summary>A registered box switched from trigger to solid and back: the trigger pass and rays that skip triggers follow each switch.</summary>
    [Fact]
    public void Switching_the_trigger_flag_at_run_time_takes_effect_for_triggers_and_rays()
    {
        using var t = new TestHost();
        var (gate, gateLog) = Gate(t.Scene, Vector3.Zero);
        var box = gate.GetComponent<BoxCollider>()!;
        var (swimmer, _) = Swimmer(t.Scene, new Vector3(-3, 0, 0));
        var physics = t.Runtime.Physics;
        // Comparing the collider is needed, not just the result of the cast: once the swimmer
        // stands at the origin, its top at y = 1 is above the box's, so the ray hits the swimmer
        // instead.
        bool RayHitsGate() =>
            physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, hitTriggers: false) && hit.Collider == box;

        Assert.False(RayHitsGate());
        box.IsTrigger = false;
        Assert.True(RayHitsGate());
        swimmer.Transform.Position = Vector3.Zero;
        t.Run(0.1);
        Assert.Empty(gateLog.Events); // a solid box with a kinematic capsule in it is no trigger pair

        // The swimmer is already inside and does not move, so the switch of the flag alone must
        // bring about the enter.
        box.IsTrigger = true;
        Assert.False(RayHitsGate());
        t.Run(0.1);
        Assert.Equal(["enter swimmer"], gateLog.Events);
    }

    /// <summary>
    /// A swimmer moved under another parent (a tile of the rack) stays one body with its collider, at the size
    /// for its new world scale, and moving back under a plain parent undoes that; its triggers follow it.
    /// </summary>
    [Fact]
    public void A_body_moved_under_another_parent_keeps_its_collider_at_the_new_scale()
    {
        using var t = new TestHost();
        var (_, gateLog) = Gate(t.Scene, new Vector3(1.2f, 0, 0));
        var (swimmer, log) = Swimmer(t.Scene, Vector3.Zero);
        var body = swimmer.GetComponent<Rigidbody>()!;
        var tile = t.Scene.CreateObject("tile", Vector3.Zero);
        tile.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var plain = t.Scene.CreateObject("plain", Vector3.Zero);
        t.Run(0.1);
        Assert.Empty(gateLog.Events); // 0.3 reaches x = 0.3; the gate starts at 0.7

        // Keeping the world scale under a parent of scale 2 makes the local scale 0.5, which is
        // why the next line has to set it to 1 to double the size.
        swimmer.Transform.SetParent(tile.Transform, worldPositionStays: true); // scale 1 kept: no change yet
        swimmer.Transform.LocalScale = Vector3.One; // now twice the size: 0.6 reaches 0.6, still short
        t.Run(0.1);
        Assert.Same(body, swimmer.GetComponent<CapsuleCollider>()!.AttachedRigidbody);
        // At x = 0.55 the ray meets the capsule only if its radius has become 0.6; the old 0.3
        // would miss.
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(0.55f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(swimmer, hit.SceneObject);
        Assert.Empty(gateLog.Events);

        tile.Transform.LocalScale = new Vector3(3f, 3f, 3f); // 0.9 reaches the gate
        t.Run(0.1);
        Assert.Equal(["enter swimmer"], gateLog.Events);
        Assert.Equal(["enter gate"], log.Events);

        // Local values are kept this time, so a local scale of 1 under a plain parent brings the
        // radius back to 0.3, clear of the gate at 0.7.
        swimmer.Transform.SetParent(plain.Transform, worldPositionStays: false);
        t.Run(0.1);
        Assert.Equal(["enter swimmer", "exit swimmer"], gateLog.Events);
        Assert.False(t.Runtime.Physics.Raycast(new Vector3(0.55f, 5, 0), -Vector3.UnitY, out _));
        Assert.Same(body, swimmer.GetComponent<CapsuleCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_collider_below_a_rigid_body_belongs_to_it_and_follows_its_transform()
    {
        using var t = new TestHost();
        var (_, gateLog) = Gate(t.Scene, new Vector3(5, 0, 0));
        var root = t.Scene.CreateObject("root", Vector3.Zero);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var rootLog = root.AddComponent<TriggerLog>();
        var child = root.CreateChild("child", new Vector3(0, 0, 0));
        var sphere = child.AddComponent<SphereCollider>();
        var childLog = child.AddComponent<TriggerLog>();
        // Checked before any frame runs: the collider finds the body above it as soon as it is
        // added.
        Assert.Same(root.GetComponent<Rigidbody>(), sphere.AttachedRigidbody);
        // Only the root is moved; the child's sphere must be carried into the gate with it.
        root.Transform.Position = new Vector3(5, 0, 0);
        t.Run(0.1);
        // The gate names the object that holds the collider, not the one that holds the body.
        Assert.Equal(["enter child"], gateLog.Events);
        Assert.Equal(["enter gate"], childLog.Events);
        // The root has no collider of its own and hears of the gate through its body, so one
        // contact reaches both the child's log and the root's.
        Assert.Equal(["enter gate"], rootLog.Events);
    }
}
