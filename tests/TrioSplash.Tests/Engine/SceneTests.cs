/*
 * Drives a scene through a TestHost that each test builds and disposes, and checks object
 * lifetime, activation, parenting, copying and lookup. Small private components stand in for game
 * code: one writes each callback it gets into a list, so a test can compare order and count as
 * plain strings. Creating objects, adding components and activating them act at once, while
 * starting, updating and finishing a destroy need Step, Run or RunFrames to move the clock on.
 * Checks placed before and after a step therefore pin down which phase does the work.
 */
using System.Numerics;
using TrioSplash.Engine;

namespace TrioSplash.Tests.Engine;

public sealed class SceneTests
{
    private sealed class Recorder : Component, IUpdatable, IFixedUpdatable
    {
        /// <summary>
        /// Entries are appended as callbacks arrive, so an index from the front gives the position
        /// within the whole life and [^n..] reads the latest ones.
        /// </summary>
        public List<string> Calls { get; } = new();

        public List<string>? Shared { get; set; }

        /// <summary>
        /// Set by the copy test to a transform inside or outside the copied tree, to tell remapped
        /// references from kept ones.
        /// </summary>
        public Transform? Other;

        protected override void Awake() => Calls.Add("awake");

        protected override void OnEnable() => Calls.Add("enable");

        protected internal override void Start() => Calls.Add("start");

        public void Update() => Calls.Add("update");

        public void FixedUpdate() => Calls.Add("fixed");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Callbacks_run_in_order_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["awake", "enable"], r.Calls);
        t.Step(); // 1/60 s: no physics step yet
        Assert.Equal(["awake", "enable", "start", "update"], r.Calls);
        t.Step(); // 2/60 s passes 0.02 s
        // Entries 0 to 3 came from the first frame, so index 4 is the first call of the second
        // one: the fixed step runs ahead of that frame's update.
        Assert.Equal("fixed", r.Calls[4]);
        // Destroy only marks the object here; it stays alive until the following step has
        // finished, when disable comes before destroy.
        obj.Destroy();
        Assert.True(obj.IsAlive);
        t.Step();
        Assert.False(obj.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Equal(["disable", "destroy"], r.Calls[^2..]);
    }

    [Fact]
    public void Awake_waits_for_activation_and_deactivation_disables()
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("p");
        // The parent must be inactive before the child gets its component, because on an active
        // object AddComponent wakes it immediately.
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Assert.Equal(["awake", "enable"], r.Calls);
        parent.SetActive(false);
        Assert.Equal("disable", r.Calls[^1]);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        using var t = new TestHost();
        var parent = t.Scene.CreateObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = t.Scene.CreateObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
        // The parent's scale of 2 has to be cancelled for the world size to stay 1, hence 1 / 2 =
        // 0.5 on each axis.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        child.Transform.SetParent(null);
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_inner_references()
    {
        using var t = new TestHost();
        var outside = t.Scene.CreateObject("outside");
        var template = t.Scene.CreateObject("root");
        var child = template.CreateChild("child");
        var rec = template.AddComponent<Recorder>();
        rec.Other = child.Transform;
        rec.Shared = ["x"];
        var rec2 = child.AddComponent<Recorder>();
        // This target lies outside the template's tree, so the copy has to go on pointing at the
        // very same transform.
        rec2.Other = outside.Transform;

        var copy = t.Scene.Instantiate(template);
        var copyRec = copy.GetComponent<Recorder>()!;
        Assert.NotSame(rec, copyRec);
        Assert.Same(copy.Transform.GetChild(0), copyRec.Other);
        Assert.NotSame(rec.Shared, copyRec.Shared);
        Assert.Equal(["x"], copyRec.Shared);
        Assert.Same(outside.Transform, copy.Transform.GetChild(0).SceneObject.GetComponent<Recorder>()!.Other);
        // Only the tail is compared, so entries carried over from the template's own list would
        // not matter.
        Assert.Equal(["awake", "enable"], copyRec.Calls[^2..]);
    }

    [Fact]
    public void Delayed_destroy_happens_after_the_delay()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("a");
        // At 60 frames a second 0.2 s is 12 frames. The checks fall on either side of it: 0.18 s
        // is 10.8 frames and 0.18 + 0.03 = 0.21 s is 12.6.
        obj.Destroy(0.2f);
        t.Run(0.18);
        Assert.True(obj.IsAlive);
        t.Run(0.03);
        Assert.False(obj.IsAlive);
    }

    private sealed class ChildFinder : Component
    {
        public Recorder? Found;

        /// <summary>
        /// Searches during its own Awake, so the result depends on whether the objects below
        /// already count as active at that moment.
        /// </summary>
        protected override void Awake() => Found = GetComponentInChildren<Recorder>();
    }

    [Fact]
    public void A_creation_step_sees_its_children_active_when_the_tree_is_activated()
    {
        using var t = new TestHost();
        var root = t.Scene.CreateObject("root");
        root.SetActive(false);
        var finder = root.AddComponent<ChildFinder>();
        var child = root.CreateChild("child").AddComponent<Recorder>();
        // Activation has to mark the whole tree before it wakes the root; otherwise the root's
        // search would run while the child still looked inactive.
        root.SetActive(true);
        Assert.Same(child, finder.Found);
        Assert.Equal(["awake", "enable"], child.Calls);
    }

    private sealed class SelfCaller : Component
    {
        public Action? Cached;
        public int Calls;

        public void Ping() => Calls++;
    }

    [Fact]
    public void A_copied_component_keeps_its_cached_method_delegates_pointing_at_itself()
    {
        using var t = new TestHost();
        var original = t.Scene.CreateObject("o").AddComponent<SelfCaller>();
        // The delegate's target is the original component. A copy that took the field over
        // unchanged would raise the original's counter, giving 0 and 1 instead of 1 and 0.
        original.Cached = original.Ping;
        var copy = t.Scene.Instantiate(original.SceneObject).GetComponent<SelfCaller>()!;
        copy.Cached!();
        Assert.Equal(1, copy.Calls);
        Assert.Equal(0, original.Calls);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Templates_stay_out_of_the_walks_and_their_copies_are_live()
    {
        using var t = new TestHost();
        var store = t.Scene.CreateObject("Templates");
        store.SetActive(false);
        var template = store.CreateChild("Thing");
        template.AddComponent<Recorder>();
        t.Scene.KeepAsTemplates(store);
        template.CreateChild("Late").AddComponent<Recorder>(); // added after: a template all the same

        Assert.DoesNotContain(t.Scene.Objects, o => o.Name is "Templates" or "Thing" or "Late");
        Assert.Null(t.Scene.Find("Thing"));
        // Even a search that asks for inactive components must pass templates by, so being
        // inactive is not what hides them.
        Assert.Empty(t.Scene.FindAll<Recorder>(includeInactive: true));

        var copy = t.Scene.Instantiate(template);
        // Made a root and switched on explicitly, so that neither an inactive parent nor its own
        // flag can keep the copy from running.
        copy.Transform.SetParent(null);
        copy.SetActive(true);
        t.Step();
        Assert.Same(copy, t.Scene.Find("Thing"));
        // The two are the recorders on the copy of "Thing" and on its copied child "Late"; the
        // template's own pair is still not counted.
        Assert.Equal(2, t.Scene.FindAll<Recorder>().Count);
        Assert.Contains("update", copy.GetComponent<Recorder>()!.Calls);
        Assert.Empty(template.GetComponent<Recorder>()!.Calls); // never awake, never ticked

        t.Runtime.ReloadScene();
        t.Step();
        Assert.False(template.IsAlive); // a reload throws the templates away with the scene
    }

    [Fact]
    public void Destroyed_objects_are_absent_from_every_walk_before_the_lists_are_swept()
    {
        using var t = new TestHost();
        var keep = t.Scene.CreateObject("keep").AddComponent<Recorder>();
        var gone = t.Scene.CreateObject("gone");
        var goneRecorder = gone.AddComponent<Recorder>();
        gone.CreateChild("gone child").AddComponent<Recorder>();
        t.Step();
        gone.Destroy();
        // This step completes the deferred destroy, so the update count taken next is final and
        // any later tick would change it.
        t.Step();
        var updates = goneRecorder.Calls.Count(c => c == "update");
        t.RunFrames(3);

        Assert.Null(t.Scene.Find("gone"));
        Assert.Null(t.Scene.Find("gone child"));
        Assert.Same(keep, t.Scene.FindFirst<Recorder>());
        Assert.Single(t.Scene.FindAll<Recorder>(includeInactive: true));
        Assert.DoesNotContain(t.Scene.Roots, o => o.Name == "gone");
        Assert.Equal(updates, goneRecorder.Calls.Count(c => c == "update"));
        // Holds for an empty sequence too, so the test passes whether or not the dead objects have
        // been removed from the list yet.
        Assert.All(t.Scene.Objects.Where(o => o.Name.StartsWith("gone", StringComparison.Ordinal)), o => Assert.False(o.IsAlive));
    }
}
