/*
 * Pins down when tweens start, loop, finish and call back, counted in frames of 1/60 s. Each test
 * builds a TestHost, makes tweens through the engine at Runtime.Tweens or through transform
 * methods, advances the clock by hand, and compares values and frame numbers. Callbacks write to
 * captured locals, which the test reads once the frames have run. Later tests cover ending tweens
 * early, by handle, id or target, as well as faults in callbacks, destroyed targets and the reuse
 * of pooled tweens.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Tests.Engine.Tweens;

public sealed class TweenTimingTests
{
    /// <summary>
    /// Allowed float error for interpolated values. Where a run has ended, the tests compare
    /// exactly, because a tween must land on its end value and not merely near it.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// A reference type, so the getter and setter lambdas of a tween and the test itself all work
    /// on the same value.
    /// </summary>
    private sealed class Box
    {
        public float Value { get; set; }
    }

    [Fact]
    public void A_tween_has_exact_values_at_known_frames_and_completes_on_the_frame_its_time_is_reached()
    {
        using var t = new TestHost();
        var box = new Box();
        long completedAt = -1;
        var completions = 0;
        t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 10f, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => { completions++; completedAt = t.Runtime.Clock.FrameCount; });

        t.RunFrames(15); // 0.25 s
        Assert.Equal(5f, box.Value, Tol);
        // Frame 29 of 30: the value is about 9.67 and the completion must not have run yet.
        t.RunFrames(14);
        Assert.NotEqual(10f, box.Value);
        Assert.Equal(0, completions);
        t.Step(); // frame 30: 0.5 s
        Assert.Equal(10f, box.Value);
        Assert.Equal(30, completedAt);
        // Another 0.5 s after the end shows that the completion runs once and that the tween has
        // left the engine.
        t.RunFrames(30);
        Assert.Equal(1, completions);
        Assert.Equal(0, t.Runtime.Tweens.ActiveCount);
    }

    /// <summary>
    /// The delay takes 15 frames and the move 30, so completion falls on frame 45. At frame 30 the
    /// move is half done: from the changed start of 2 that gives 2 + (3 - 2) * 0.5 = 2.5, whereas a
    /// start read at creation would give 2.
    /// </summary>
    [Fact]
    public void A_delay_holds_the_start_and_a_delayed_tween_starts_from_the_value_its_target_has_then()
    {
        using var t = new TestHost();
        var box = new Box { Value = 1f };
        long completedAt = -1;
        t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 3f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f)
            .OnComplete(() => completedAt = t.Runtime.Clock.FrameCount);
        t.RunFrames(6);
        Assert.Equal(1f, box.Value);
        box.Value = 2f; // moved by someone else while the tween waits
        t.RunFrames(24); // 0.5 s: half-way
        Assert.Equal(2.5f, box.Value, Tol);
        t.RunFrames(15);
        Assert.Equal(3f, box.Value);
        Assert.Equal(45, completedAt);
    }

    [Fact]
    public void Yoyo_loops_go_forth_and_back_and_an_even_count_ends_at_the_start()
    {
        using var t = new TestHost();
        var tr = t.Scene.CreateObject("Swimmer_3").Transform;
        long completedAt = -1;
        tr.Scale(new Vector3(0.7f), 0.15f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InBack, -2f)
            .OnComplete(() => completedAt = t.Runtime.Clock.FrameCount);
        t.RunFrames(9); // 0.15 s: the turn
        Assert.Equal(0.7f, tr.LocalScale.X, Tol);
        t.RunFrames(4); // the way back plays the curve backwards
        // Frame 13 is 4 frames into a 9-frame way back, so the curve is read at 1 - 4/9 = 5/9.
        // Easing the return afresh from 0.7 to 1 would give another value, since InBack is not
        // symmetric.
        var f = 1f - (4f / 9f);
        var expected = 1f + ((0.7f - 1f) * Easing.Evaluate(Ease.InBack, f, -2f));
        Assert.Equal(expected, tr.LocalScale.X, Tol);
        t.RunFrames(5); // 0.3 s
        Assert.Equal(Vector3.One, tr.LocalScale);
        Assert.Equal(18, completedAt);
    }

    /// <summary>
    /// The third argument is the resting value of a 0 to 1 tween: Restart ends at 1 for any count,
    /// Yoyo at 1 for odd and 0 for even counts, and Incremental adds 1 per loop, so three loops
    /// give 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Yoyo, 4, 0f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    public void Loops_end_where_their_last_loop_ends(LoopType type, int loops, float end)
    {
        using var t = new TestHost();
        var box = new Box();
        var tw = t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type);
        t.RunFrames(15 * loops);
        Assert.Equal(end, box.Value);
        Assert.True(tw.IsComplete);

        // the middle of the second loop
        using var t2 = new TestHost();
        // A fresh host and box, because the first run has already ended. At 15 frames per loop, 6
        // more frames are 0.4 of the second loop: 0.4 when restarting, 1 - 0.4 = 0.6 on the way
        // back, and 1 + 0.4 = 1.4 when adding up.
        var box2 = new Box();
        t2.Runtime.Tweens.To(() => box2.Value, v => box2.Value = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type);
        t2.RunFrames(15 + 6);
        var mid = type switch { LoopType.Restart => 0.4f, LoopType.Yoyo => 0.6f, _ => 1.4f };
        Assert.Equal(mid, box2.Value, Tol);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        using var t = new TestHost();
        var box = new Box();
        var tw = t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // 10.05 s is 100 loops of 0.1 s and half of another. Loop index 100 is even, so it runs
        // forwards and the value is 0.5.
        t.Run(10.05);
        Assert.True(tw.IsActive);
        Assert.Equal(0.5f, box.Value, 1e-3f);
        // The total is now 110.075 s, or 1100.75 loops: still a forward loop, at 0.75. The next
        // 0.06 s crosses the turn and ends 0.35 into the way back, which gives 0.65. Parity must
        // therefore survive a frame that skips many loops.
        t.Runtime.Frame(100.025); // one long frame jumps 1000 loops and a quarter
        Assert.Equal(0.75f, box.Value, 1e-3f);
        t.Runtime.Frame(0.06); // 0.035 s into the way back
        Assert.Equal(0.65f, box.Value, 1e-3f);
        tw.Kill();
        var frozen = box.Value;
        t.RunFrames(3);
        Assert.Equal(frozen, box.Value);
        Assert.False(tw.IsActive);
    }

    /// <summary>
    /// The end value acts as an offset here: 2 + 0.12 = 2.12 at the turn after 6 frames, and 5 - 2
    /// = 3 for the box.
    /// </summary>
    [Fact]
    public void Relative_mode_adds_the_end_value_to_the_start()
    {
        using var t = new TestHost();
        var tube = t.Scene.CreateObject("tube").Transform;
        tube.LocalScale = new Vector3(2f);
        tube.Scale(new Vector3(0.12f), 0.1f).SetRelative().SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        t.RunFrames(6);
        Assert.Equal(2.12f, tube.LocalScale.X, Tol);
        t.RunFrames(6);
        Assert.Equal(new Vector3(2f), tube.LocalScale);

        var box = new Box { Value = 5f };
        t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, -2f, 0.1f).SetRelative();
        t.RunFrames(6);
        Assert.Equal(3f, box.Value);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_runs_the_completion_only_when_asked()
    {
        using var t = new TestHost();
        var box = new Box();
        var ran = 0;
        var a = t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 4f, 1f).OnComplete(() => ran++);
        t.RunFrames(3);
        a.Complete(withCallbacks: false);
        Assert.Equal(4f, box.Value);
        Assert.Equal(0, ran);
        Assert.True(a.IsComplete);
        Assert.False(a.IsActive);
        // Overwrites the finished value, so that any later write by the ended tween would show. It
        // also gives the next tween a start of 0.
        box.Value = 0f;
        t.Run(2);
        Assert.Equal(0f, box.Value); // never runs again
        Assert.Equal(0, ran);

        var b = t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 4f, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => ran++);
        t.RunFrames(3);
        b.Complete();
        Assert.Equal(0f, box.Value); // even yoyo: back at the start
        Assert.Equal(1, ran);
        // Completing or killing a tween that has already ended does nothing, so the count stays at
        // 1.
        b.Complete();
        b.Kill(complete: true);
        t.Run(2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Kill_with_complete_runs_the_completion_and_a_plain_kill_does_not()
    {
        using var t = new TestHost();
        var box = new Box();
        var ran = 0;
        // Both tweens write to the same box. The second adds 10 instead of 1, so the final count
        // tells which completion ran.
        var a = t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 4f, 1f).OnComplete(() => ran++);
        var b = t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 4f, 1f).OnComplete(() => ran += 10);
        t.Step();
        b.Kill();
        a.Kill(complete: true);
        Assert.Equal(1, ran);
        Assert.Equal(4f, box.Value);
        Assert.False(b.IsComplete);
        t.Run(2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Kill_and_complete_by_id_compare_ids_by_value_and_by_target_reach_into_sequences()
    {
        using var t = new TestHost();
        var engine = t.Runtime.Tweens;
        var swimmer = t.Scene.CreateObject("Swimmer_3").Transform;
        var other = t.Scene.CreateObject("Swimmer_4").Transform;
        var ran = 0;
        swimmer.Scale(new Vector3(0.7f), 0.15f).SetLoops(2, LoopType.Yoyo).SetId(swimmer.Name + "BlobId").OnComplete(() => ran++);
        other.Scale(new Vector3(0.7f), 5f).SetId(other.Name + "BlobId");
        t.RunFrames(3);

        Assert.True(engine.IsTweening("Swimmer_3BlobId"));
        // Concat builds a new string at run time, so a match here cannot come from comparing
        // references. Completing an even yoyo puts the scale back to 1, its start.
        Assert.Equal(1, engine.Complete(string.Concat("Swimmer_3", "BlobId"), withCallbacks: false));
        Assert.Equal(Vector3.One, swimmer.LocalScale);
        Assert.Equal(0, ran);
        Assert.False(engine.IsTweening("Swimmer_3BlobId"));
        Assert.True(engine.IsTweening("Swimmer_4BlobId"));

        // the dive: a sequence holding one move of the swimmer; a jump; a rotation
        var dive = engine.Sequence();
        dive.Append(swimmer.Move(new Vector3(0, -0.25f, -2f), 0.3f));
        swimmer.Rotate(new Vector3(0, 90, 0), 0.3f);
        t.Step();
        Assert.True(engine.IsTweening(swimmer));
        // The two are the move inside the sequence and the free rotation; searching by target must
        // look into sequences to reach the first.
        Assert.Equal(2, engine.Complete(swimmer, withCallbacks: false));
        Assert.Equal(new Vector3(0, -0.25f, -2f), swimmer.Position);
        Assert.False(engine.IsTweening(swimmer));
        // Moves the swimmer away while the sequence still has time to run; a second write by the
        // completed move would pull it back.
        swimmer.Position = Vector3.Zero;
        t.Run(1);
        Assert.Equal(Vector3.Zero, swimmer.Position); // the completed move inside the sequence stays done

        var jump = swimmer.Jump(new Vector3(3, 0, 0), 4f, 1, 0.5f);
        Assert.Equal(1, engine.Kill(swimmer));
        Assert.False(jump.IsActive);
        // The 5 s scale of the other swimmer is still running, untouched by all the calls aimed at
        // the first one.
        Assert.Equal(1, engine.Kill(other));
        Assert.Equal(0, engine.Kill("nothing"));
    }

    /// <summary>
    /// Creates a tween from within an Update on frame 10 and records when its callbacks run. The
    /// value -1 means that the event has not happened yet.
    /// </summary>
    private sealed class MidFrameMaker : Component, IUpdatable
    {
        public long MadeAt = -1;
        public int Updates;
        public long FirstUpdateFrame = -1;
        public long CompletedAt = -1;

        public void Update()
        {
            if (Runtime.Clock.FrameCount != 10)
            {
                return;
            }

            MadeAt = Runtime.Clock.FrameCount;
            Transform.Position = new Vector3(1, 0, 0);
            Transform.Move(new Vector3(3, 0, 0), 0.1f).SetEase(Ease.Linear)
                .OnUpdate(() => { Updates++; if (FirstUpdateFrame < 0) FirstUpdateFrame = Runtime.Clock.FrameCount; })
                .OnComplete(() => CompletedAt = Runtime.Clock.FrameCount);
            Transform.Position = new Vector3(5, 0, 0); // the start value was read at creation
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_from_its_value_at_creation_and_is_evaluated_in_that_frame()
    {
        using var t = new TestHost();
        var maker = t.Scene.CreateObject("maker").AddComponent<MidFrameMaker>();
        t.RunFrames(10);
        Assert.Equal(10, maker.MadeAt);
        Assert.Equal(10, maker.FirstUpdateFrame);
        // The tween is evaluated on frame 10 with no time elapsed, so it writes its start of 1
        // over the 5 that was set after its creation.
        Assert.Equal(new Vector3(1, 0, 0), maker.Transform.Position);
        t.RunFrames(3);
        Assert.Equal(2f, maker.Transform.Position.X, Tol);
        t.RunFrames(3); // 0.1 s after creation = frame 16
        Assert.Equal(16, maker.CompletedAt);
        Assert.Equal(new Vector3(3, 0, 0), maker.Transform.Position);
        // Frames 10 to 16, both included, give seven updates: the creating frame counts, and so
        // does the completing one.
        Assert.Equal(7, maker.Updates);
    }

    [Fact]
    public void Delayed_calls_fire_on_time_and_KillAll_cancels_them()
    {
        using var t = new TestHost();
        var engine = t.Runtime.Tweens;
        long firedAt = -1;
        var cancelled = false;
        engine.DelayedCall(0.2f, () => firedAt = t.Runtime.Clock.FrameCount);
        t.Run(0.5);
        // 0.2 s at 60 frames per second is 12 frames.
        Assert.Equal(12, firedAt);

        engine.DelayedCall(0.2f, () => cancelled = true);
        t.Step();
        engine.KillAll();
        t.Run(1);
        Assert.False(cancelled);
        Assert.Equal(0, engine.ActiveCount);

        // completing everything runs the calls at once; completing one without callbacks does not
        var ran = 0;
        engine.DelayedCall(5f, () => ran++);
        var quiet = engine.DelayedCall(5f, () => ran += 10);
        // The quiet call is ended without running, so a total of 1 shows that only the first call
        // ran when everything was completed. Running 6 s more passes the 5 s at which both were
        // due.
        quiet.Complete(withCallbacks: false);
        engine.KillAll(complete: true);
        Assert.Equal(1, ran);
        t.Run(6);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_throwing_callback_raises_Faulted_and_the_other_tweens_go_on()
    {
        using var t = new TestHost(allowFaults: true);
        var faults = new List<Exception>();
        t.Runtime.Tweens.Faulted += faults.Add;
        var box = new Box();
        var after = false;
        // An update callback that throws does not stop its tween, which still reaches its end and
        // runs its completion. A throwing setter does stop its tween, so that fault is reported
        // once and not on every frame.
        var bad = t.Runtime.Tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("update"))
            .OnComplete(() => throw new InvalidOperationException("complete"));
        var broken = t.Runtime.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 0.1f);
        // Made after the two faulty tweens, so it shows that their exceptions do not cut short the
        // update of those behind them.
        t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.1f).OnComplete(() => after = true);
        t.Run(0.2);
        Assert.True(after);
        Assert.Equal(1f, box.Value);
        Assert.True(bad.IsComplete);
        Assert.False(broken.IsActive); // a setter that throws stops its tween
        Assert.Contains(faults, e => e.Message == "complete");
        Assert.Contains(faults, e => e.Message == "update");
        Assert.Single(faults, e => e.Message == "setter");
    }

    [Fact]
    public void Killing_and_completing_from_inside_callbacks_is_safe()
    {
        using var t = new TestHost();
        var engine = t.Runtime.Tweens;
        var box = new Box();
        var bRan = false;
        Tween? b = null;
        var a = engine.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() =>
        {
            // Tween b is due on the same frame as a, but is updated after it; killing it here must
            // keep its completion from running.
            b!.Kill();
            engine.Complete("c", withCallbacks: true);
            engine.To(() => box.Value, v => box.Value = v, 1f, 0.1f).SetId("late");
        });
        b = engine.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => bRan = true);
        var cRan = 0;
        // This tween completes itself from its own update callback, and the completion of a asks
        // for the same id again. A count of 1 shows that its completion ran for just one of those
        // requests.
        engine.To(() => 0f, _ => { }, 1f, 5f).SetId("c").OnComplete(() => cRan++).OnUpdate(() => engine.Kill("c", complete: true));
        t.Run(0.1);
        Assert.True(a.IsComplete);
        Assert.False(bRan);
        Assert.Equal(1, cRan);
        Assert.True(engine.IsTweening("late"));
        t.Run(0.2);
        Assert.Equal(1f, box.Value);

        var d = engine.To(() => 0f, _ => { }, 1f, 1f);
        // Ends every tween while the engine is in the middle of updating this one.
        d.OnUpdate(() => engine.KillAll());
        t.Step();
        Assert.False(d.IsActive);
        Assert.Equal(0, engine.ActiveCount);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_dropped_quietly()
    {
        using var t = new TestHost();
        var faults = 0;
        t.Runtime.Tweens.Faulted += _ => faults++;
        var obj = t.Scene.CreateObject("gone");
        var ran = false;
        var move = obj.Transform.Move(new Vector3(5, 0, 0), 0.5f).OnComplete(() => ran = true);
        var seq = t.Runtime.Tweens.Sequence();
        var inner = obj.Transform.Scale(2f, 0.5f);
        seq.Append(inner);
        t.Step();
        obj.Destroy();
        t.Step(); // destroyed at the end of this frame
        // Read after the frame in which the object goes, since the move may still advance during
        // it. From here on the position must not change.
        var before = obj.Transform.LocalPosition;
        t.Run(1);
        Assert.False(move.IsActive);
        Assert.False(move.IsComplete);
        Assert.False(inner.IsActive);
        Assert.False(ran);
        Assert.Equal(before, obj.Transform.LocalPosition);
        Assert.Equal(0, faults);
    }

    [Fact]
    public void Capacity_reservation_does_not_cap_the_number_of_tweens()
    {
        using var t = new TestHost();
        var engine = t.Runtime.Tweens;
        engine.SetCapacity(2, 1);
        Assert.Equal(2, engine.TweenCapacity);
        Assert.Equal(1, engine.SequenceCapacity);
        var boxes = new Box[6];
        var done = 0;
        for (var i = 0; i < boxes.Length; i++)
        {
            // Declared inside the loop, so each pair of lambdas captures its own box instead of
            // sharing one.
            var box = boxes[i] = new Box();
            var tw = engine.To(() => box.Value, v => box.Value = v, i + 1, 0.2f);
            if (i % 2 == 0)
            {
                engine.Sequence().Append(tw).OnComplete(() => done++);
            }
            else
            {
                tw.OnComplete(() => done++);
            }
        }

        // A tween appended to a sequence is not counted apart from it: three sequences and three
        // plain tweens make 6, well above the reserved 2 and 1.
        Assert.Equal(6, engine.ActiveCount);
        t.Run(0.2);
        Assert.Equal(6, done);
        for (var i = 0; i < boxes.Length; i++)
        {
            Assert.Equal(i + 1, boxes[i].Value);
        }
    }

    [Fact]
    public void Restart_plays_again_from_the_start()
    {
        using var t = new TestHost();
        var box = new Box();
        var tw = t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear);
        t.RunFrames(20);
        tw.Restart();
        // Restart writes the start value at once, before any frame runs. The 20 frames already
        // played no longer count, so 15 more reach only the half-way value.
        Assert.Equal(0f, box.Value);
        t.RunFrames(15);
        Assert.Equal(0.5f, box.Value, Tol);
        t.RunFrames(15);
        Assert.True(tw.IsComplete);
        Assert.Equal(1f, box.Value);
    }

    /// <summary>
    /// A tween and a sequence that ended (with every setting a tween can carry) go back to the pool;
    /// the plain tween and sequence made next reuse them and behave exactly as fresh ones: nothing of
    /// the ease, loops, delay, relative mode, id, target, callbacks or children carries over.
    /// </summary>
    [Fact]
    public void Reused_tweens_and_sequences_start_clean()
    {
        (float Mid, float End, int Calls, bool Active, int Strays) Play(bool dirtyPoolFirst)
        {
            var strays = 0;
            using var t = new TestHost();
            var engine = t.Runtime.Tweens;
            var obj = t.Scene.CreateObject("o");
            if (dirtyPoolFirst)
            {
                var junk = new Box();
                var inner = engine.To(() => junk.Value, v => junk.Value = v, 3f, 0.1f).SetEase(Ease.OutElastic, 3f, 0.2f)
                    .SetLoops(3, LoopType.Incremental).SetDelay(0.05f).SetRelative().SetId("junk").SetTarget(obj)
                    .OnComplete(() => strays++).OnUpdate(() => strays++);
                engine.Sequence().Append(inner).AppendInterval(0.1f).AppendCallback(() => strays++).SetLoops(2, LoopType.Yoyo)
                    .OnComplete(() => strays++);
                // The junk sequence needs at most (0.05 + 3 * 0.1 + 0.1) * 2 = 0.9 s, so it has
                // ended and its tweens can be reused.
                t.Run(1);
                Assert.Equal(0, engine.ActiveCount);
                // Drops the calls that the junk rightly made; whatever is counted after this comes
                // from callbacks left on reused tweens.
                strays = 0;
            }

            var box = new Box();
            var calls = 0;
            var tween = engine.To(() => box.Value, v => box.Value = v, 10f, 0.5f).SetEase(Ease.Linear);
            engine.Sequence().Append(tween).OnComplete(() => calls++);
            t.Run(0.25);
            var mid = box.Value;
            t.Run(0.5);
            Assert.Null(tween.Id);
            return (mid, box.Value, calls, engine.IsTweening("junk"), strays);
        }

        Assert.Equal(Play(dirtyPoolFirst: false), Play(dirtyPoolFirst: true));
        // Also checks the figures themselves, because two runs that are wrong in the same way
        // would pass the comparison above.
        Assert.Equal((5f, 10f, 1, false, 0), Play(dirtyPoolFirst: true));
    }
}
