using TrioSplash.Engine;

namespace TrioSplash.Tests.Engine;

public sealed class SchedulerTests
{
    private sealed class Owner : Component
    {
        public List<(string, long)> Log { get; } = new();

        public IEnumerator<Wait> Routine()
        {
            Log.Add(("first", Runtime.Clock.FrameCount));
            yield return Wait.For(0);
            Log.Add(("next", Runtime.Clock.FrameCount));
            yield return Wait.For(0.17);
            Log.Add(("after", Runtime.Clock.FrameCount));
        }

        public void Ping() => Log.Add(("ping", Runtime.Clock.FrameCount));
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_a_wait_of_zero_resumes_next_frame()
    {
        using var t = new TestHost();
        var o = t.Scene.CreateObject("o").AddComponent<Owner>();
        t.Step();
        o.StartRoutine(o.Routine());
        Assert.Equal([("first", 1L)], o.Log);
        t.Step();
        Assert.Equal(("next", 2L), o.Log[1]);
        t.RunFrames(10); // 0.17 s = 10.2 frames -> resumes at frame 13
        Assert.Equal(2, o.Log.Count);
        t.Step();
        Assert.Equal(("after", 13L), o.Log[2]);
    }

    [Fact]
    public void Delayed_calls_by_name_fire_once_and_can_be_cancelled()
    {
        using var t = new TestHost();
        var o = t.Scene.CreateObject("o").AddComponent<Owner>();
        o.Invoke(nameof(Owner.Ping), 0.5f);
        o.Invoke(nameof(Owner.Ping), 0.5f);
        o.CancelInvoke(nameof(Owner.Ping));
        o.Invoke(nameof(Owner.Ping), 0.15f);
        Assert.True(o.IsInvoking(nameof(Owner.Ping)));
        t.Run(1);
        Assert.Equal([("ping", 9L)], o.Log);
    }

    [Fact]
    public void A_call_owned_by_a_destroyed_component_does_not_run_but_a_free_call_finds_its_object_gone()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("o");
        var o = obj.AddComponent<Owner>();
        o.Invoke(nameof(Owner.Ping), 0.1f);
        var sawAlive = true;
        t.Runtime.Scheduler.Schedule(0.1, () => sawAlive = obj.IsAlive);
        obj.Destroy();
        t.Run(0.2);
        Assert.Empty(o.Log);
        Assert.False(sawAlive);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        using var t = new TestHost();
        var o = t.Scene.CreateObject("o").AddComponent<Owner>();
        o.StartRoutine(o.Routine());
        o.SceneObject.SetActive(false);
        t.Run(0.5);
        Assert.Single(o.Log);
    }

    /// <summary>
    /// Delayed calls without a handle reuse their records: a cancelled one and a run one, reused for
    /// calls of another owner, name and action, call exactly those, once, at their own time.
    /// </summary>
    [Fact]
    public void Reused_delayed_calls_run_their_own_action_for_their_own_owner()
    {
        using var t = new TestHost();
        var a = t.Scene.CreateObject("a").AddComponent<Owner>();
        var b = t.Scene.CreateObject("b").AddComponent<Owner>();
        var ran = new List<string>();
        t.Step();
        a.Invoke(() => ran.Add("a1"), 0.05f, "x");
        a.Invoke(() => ran.Add("a2"), 0.05f, "y");
        a.CancelInvoke("y");
        t.Run(0.1);
        Assert.Equal(["a1"], ran);

        b.Invoke(nameof(Owner.Ping), 0.1f);
        t.Runtime.Scheduler.Post(0.05, static o => ((List<string>)o).Add("arg"), ran);
        a.Invoke(() => ran.Add("a3"), 0.2f, "x");
        b.SceneObject.Destroy(); // b's call must not run on the reused record
        t.Run(0.3);
        Assert.Equal(["a1", "arg", "a3"], ran);
        Assert.Empty(b.Log);
        Assert.False(a.IsInvoking("x"));
    }

    /// <summary>A body of a given number of frame waits that logs its steps and counts the ends it is told of.</summary>
    private sealed class Body(string name, int waits, List<string> log) : IReusableRoutine
    {
        private int _steps;

        public int Ends { get; private set; }

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            log.Add(name + _steps);
            return _steps++ < waits;
        }

        public void RoutineEnded() => Ends++;

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Routines without a handle reuse their records: each reusable body hears of its end exactly once, however
    /// the routine ended (ran out, its object went inactive, refused at the start, the scheduler cleared), and a
    /// reused record steps only its new body, in start order with the others.
    /// </summary>
    [Fact]
    public void A_reusable_body_hears_of_its_end_once_and_reused_records_keep_the_order()
    {
        using var t = new TestHost();
        var a = t.Scene.CreateObject("a").AddComponent<Owner>();
        var b = t.Scene.CreateObject("b").AddComponent<Owner>();
        var log = new List<string>();
        t.Step();

        var done = new Body("done", 1, log);
        var stopped = new Body("stopped", 5, log);
        a.RunRoutine(done);
        b.RunRoutine(stopped);
        Assert.Equal(["done0", "stopped0"], log);
        t.Step();
        Assert.Equal(1, done.Ends);
        b.SceneObject.SetActive(false);
        t.Step();
        Assert.Equal(1, stopped.Ends);
        Assert.Equal(["done0", "stopped0", "done1", "stopped1"], log);

        var refused = new Body("refused", 1, log);
        b.RunRoutine(refused);
        Assert.Equal(1, refused.Ends);

        log.Clear();
        var first = new Body("x", 2, log);
        var second = new Body("y", 2, log);
        a.RunRoutine(first);
        a.StartRoutine(second);
        t.RunFrames(3);
        Assert.Equal(["x0", "y0", "x1", "y1", "x2", "y2"], log);
        Assert.Equal((1, 1), (first.Ends, second.Ends));

        var cleared = new Body("cleared", 9, log);
        a.RunRoutine(cleared);
        t.Runtime.Scheduler.Clear();
        t.RunFrames(2);
        Assert.Equal(1, cleared.Ends);
        Assert.Equal((1, 1, 1, 1), (done.Ends, stopped.Ends, first.Ends, second.Ends));
        Assert.Equal(0, t.Runtime.Scheduler.RunningRoutines);
    }
}
