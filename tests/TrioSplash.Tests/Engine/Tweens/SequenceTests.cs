/*
 * Runs sequences of tweens on a TestHost and checks which value or callback falls on which frame.
 * A test builds a timeline with Append, Join, Insert, intervals and callbacks, advances the host
 * by frames or seconds, then reads the Box or transform the tweens write to. A frame is 1/60 s, so
 * 0.25 s is 15 frames, and frame counts in the asserts are timeline times multiplied by 60. The
 * later tests cover loops, nesting, early completion, kills, refused tweens and throwing
 * callbacks.
 */
using System.Numerics;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Tests.Engine.Tweens;

public sealed class SequenceTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// A reference type, so the getter and setter lambdas made in Linear and the asserts of a test
    /// all see one value.
    /// </summary>
    private sealed class Box
    {
        public float Value { get; set; }
    }

    /// <summary>
    /// With a linear ease the expected value is plain proportion: from 0 to 1 over 0.5 s, 6 frames
    /// give 0.1 / 0.5 = 0.2. The tween belongs to the runtime as soon as it is made and runs by
    /// itself unless it is added to a sequence.
    /// </summary>
    private static Tween Linear(TestHost t, Box box, float to, float duration) =>
        t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, to, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callback_land_on_their_times()
    {
        using var t = new TestHost();
        Box a = new(), b = new(), c = new();
        var log = new List<(string, long)>();
        var seq = t.Runtime.Tweens.Sequence();
        // The timeline in seconds: a 0 to 0.5, b 0 to 0.25 beside it, the interval 0.5 to 0.75,
        // the callback at 0.75, and c 0.1 to 0.3. Insert takes an absolute time and leaves the
        // length alone here, as c ends before the rest.
        seq.Append(Linear(t, a, 1f, 0.5f))
            .Join(Linear(t, b, 1f, 0.25f).OnComplete(() => log.Add(("b", t.Runtime.Clock.FrameCount))))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add(("callback", t.Runtime.Clock.FrameCount)))
            .Insert(0.1f, Linear(t, c, 1f, 0.2f));
        seq.OnComplete(() => log.Add(("sequence", t.Runtime.Clock.FrameCount)));
        Assert.Equal(0.75f, seq.Duration, Tol); // the interval follows a, the longest of a and b

        t.RunFrames(6); // 0.1 s
        Assert.Equal(0f, c.Value, Tol);
        Assert.Equal(0.2f, a.Value, Tol);
        t.RunFrames(6); // 0.2 s
        Assert.Equal(0.5f, c.Value, Tol);
        Assert.Equal(0.8f, b.Value, Tol);
        t.RunFrames(3); // 0.25 s
        Assert.Equal(1f, b.Value);
        Assert.Equal(0.5f, a.Value, Tol);
        t.RunFrames(15); // 0.5 s
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, c.Value);
        // Stops at frame 44, one short of 0.75 s, to show that the callback does not come early.
        t.RunFrames(14);
        Assert.Equal([("b", 15L)], log);
        t.Step(); // 0.75 s
        // Both fall on frame 45; the callback on the timeline runs before the completion of the
        // sequence.
        Assert.Equal([("b", 15L), ("callback", 45L), ("sequence", 45L)], log);
        Assert.True(seq.IsComplete);
        t.Run(1);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Chained_moves_continue_from_where_the_previous_one_ended()
    {
        using var t = new TestHost();
        var tr = t.Scene.CreateObject("o").Transform;
        var seq = t.Runtime.Tweens.Sequence();
        seq.Append(tr.Move(new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear));
        // Made while the object is still at the origin, so its start has to be read when its turn
        // comes. Starting from the origin, it would put X at 1 instead of 2 at frame 45.
        seq.Append(tr.Move(new Vector3(2, 2, 0), 0.5f).SetEase(Ease.Linear));
        t.RunFrames(45);
        Assert.Equal(2f, tr.Position.X, Tol);
        Assert.Equal(1f, tr.Position.Y, Tol);
        t.RunFrames(15);
        Assert.Equal(new Vector3(2, 2, 0), tr.Position);
    }

    [Fact]
    public void A_tile_pulse_sequence_grows_returns_and_then_runs_its_completion()
    {
        using var t = new TestHost();
        var tile = t.Scene.CreateObject("tile").Transform;
        long doneAt = -1;
        var seq = t.Runtime.Tweens.Sequence();
        seq.Append(tile.Scale(Vector3.One + new Vector3(0.12f), 0.15f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InCubic));
        seq.OnComplete(() => doneAt = t.Runtime.Clock.FrameCount);
        // Both yoyo loops count towards the length: 0.15 s out and 0.15 s back, so the peak is at
        // frame 9 and the end at frame 18.
        Assert.Equal(0.3f, seq.Duration, Tol);
        t.RunFrames(9);
        Assert.Equal(1.12f, tile.LocalScale.X, Tol);
        t.RunFrames(9);
        Assert.Equal(Vector3.One, tile.LocalScale);
        Assert.Equal(18, doneAt);
    }

    /// <summary>
    /// One pass lasts 0.5 s, or 30 frames, and the callback sits 0.1 s in. It runs on backward
    /// passes too, hence one call per loop. An even number of yoyo loops ends at the start value,
    /// an odd number at the end value.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 3, 1f)]
    public void Sequence_loops_replay_the_timeline_and_its_callbacks(LoopType type, int loops, int calls, float end)
    {
        using var t = new TestHost();
        var box = new Box();
        var called = 0;
        var completed = 0;
        var seq = t.Runtime.Tweens.Sequence();
        seq.AppendInterval(0.1f).AppendCallback(() => called++).Append(Linear(t, box, 1f, 0.4f));
        seq.SetLoops(loops, type).OnComplete(() => completed++);
        t.RunFrames((30 * loops) - 15); // 0.25 s into the last loop, or 0.25 s before its turn back
        // At 0.25 s on the timeline the tween has run 0.15 of its 0.4 s, which is 0.375 in either
        // direction.
        Assert.Equal(0.375f, box.Value, Tol);
        t.Run(1.5);
        Assert.Equal(end, box.Value);
        Assert.Equal(calls, called);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Completing_a_sequence_without_callbacks_sets_the_final_values_and_runs_nothing()
    {
        using var t = new TestHost();
        Box a = new(), b = new();
        var ran = 0;
        var seq = t.Runtime.Tweens.Sequence();
        seq.Append(Linear(t, a, 1f, 0.5f).OnComplete(() => ran++)).AppendCallback(() => ran++).Append(Linear(t, b, 2f, 0.5f));
        seq.OnComplete(() => ran++);
        t.RunFrames(10);
        seq.Complete(withCallbacks: false);
        // The second tween had not started at frame 10, yet completing the sequence must still
        // carry it to its end value.
        Assert.Equal(1f, a.Value);
        Assert.Equal(2f, b.Value);
        Assert.Equal(0, ran);
        Assert.True(seq.IsComplete);

        var seq2 = t.Runtime.Tweens.Sequence();
        seq2.Append(Linear(t, a, 0f, 0.5f).OnComplete(() => ran++)).AppendCallback(() => ran += 10).Append(Linear(t, b, 0f, 0.5f));
        seq2.OnComplete(() => ran += 100);
        t.RunFrames(10);
        seq2.Complete();
        // The callbacks add 1, 10 and 100, so 111 shows that each ran exactly once; any other
        // total tells which one did not.
        Assert.Equal(111, ran);
        Assert.Equal(0f, b.Value);
        t.Run(2);
        Assert.Equal(111, ran);
    }

    [Fact]
    public void A_delayed_sequence_with_a_nested_sequence_runs_the_whole_timeline()
    {
        using var t = new TestHost();
        Box a = new(), b = new();
        var inner = t.Runtime.Tweens.Sequence();
        inner.Append(Linear(t, b, 1f, 0.25f)).SetLoops(2, LoopType.Yoyo);
        var outer = t.Runtime.Tweens.Sequence();
        outer.Append(Linear(t, a, 1f, 0.25f)).Append(inner).SetDelay(0.5f);
        // The inner sequence counts with both its loops, 0.25 + 2 * 0.25 = 0.75 s, while the delay
        // is left out. Completion therefore comes at 0.5 + 0.75 = 1.25 s, frame 75.
        Assert.Equal(0.75f, outer.Duration, Tol);
        long doneAt = -1;
        outer.OnComplete(() => doneAt = t.Runtime.Clock.FrameCount);
        t.RunFrames(30);
        Assert.Equal(0f, a.Value);
        t.RunFrames(15);
        Assert.Equal(1f, a.Value);
        Assert.Equal(0f, b.Value, Tol);
        t.RunFrames(15);
        Assert.Equal(1f, b.Value, Tol);
        t.RunFrames(15);
        Assert.Equal(0f, b.Value);
        Assert.Equal(75, doneAt);
        Assert.Equal(0, t.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_already_in_a_sequence_cannot_be_added_again()
    {
        using var t = new TestHost(allowFaults: true);
        var faults = 0;
        t.Runtime.Tweens.Faulted += _ => faults++;
        var box = new Box();
        var tw = Linear(t, box, 1f, 0.5f);
        var s1 = t.Runtime.Tweens.Sequence().Append(tw);
        var s2 = t.Runtime.Tweens.Sequence().Append(tw);
        s1.Append(s1);
        // One fault for adding tw a second time and one for adding s1 to itself. Both are reported
        // through Faulted instead of thrown, and the refused tween leaves s2 empty while s1 keeps
        // driving it.
        Assert.Equal(2, faults);
        Assert.Equal(0f, s2.Duration);
        Assert.Same(s1, tw.Parent);
        t.Run(0.5);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void The_tweens_of_an_ended_sequence_end_with_it_and_a_callback_may_kill_its_own_sequence()
    {
        using var t = new TestHost();
        Box a = new(), b = new();
        var first = Linear(t, a, 1f, 0.2f);
        var seq = t.Runtime.Tweens.Sequence().Append(first);
        // A separate statement, since the lambda can only refer to seq once it has been assigned.
        seq.AppendCallback(() => seq.Kill()).Append(Linear(t, b, 1f, 0.2f));
        var later = Linear(t, b, 1f, 0.2f);
        var seq2 = t.Runtime.Tweens.Sequence().Append(later);
        t.Run(0.3);
        Assert.Equal(1f, a.Value);
        Assert.False(seq.IsActive);
        // Killed is not complete: the sequence stopped at its callback, before the second tween.
        Assert.False(seq.IsComplete);
        Assert.False(first.IsActive);
        Assert.True(later.IsComplete); // ended with its completed sequence
        Assert.True(seq2.IsComplete);
        // Set by hand to catch late writes: if a tween of either sequence were still running, b
        // would move away from 0.
        b.Value = 0f;
        t.Run(0.5);
        Assert.Equal(0f, b.Value);
    }

    [Fact]
    public void A_sequence_eases_its_whole_timeline_and_restarts_from_its_start()
    {
        using var t = new TestHost();
        Box a = new(), b = new();
        var seq = t.Runtime.Tweens.Sequence();
        seq.Append(Linear(t, a, 1f, 0.5f)).Append(Linear(t, b, 1f, 0.5f));
        seq.SetEase(Ease.InQuad);
        t.RunFrames(30); // half the time: a quarter of the timeline
        // The ease bends the time of the whole sequence: 0.5 squared is 0.25 s into the timeline,
        // half-way through a. At frame 45 it is 0.75 squared = 0.5625 s, so a is done and b has
        // just begun.
        Assert.Equal(0.5f, a.Value, Tol);
        Assert.Equal(0f, b.Value);
        t.RunFrames(15);
        Assert.Equal(1f, a.Value);
        Assert.True(b.Value > 0f);
        seq.Restart();
        // Restart writes the start values at once; no frame runs between the call and these
        // checks.
        Assert.Equal(0f, a.Value);
        Assert.Equal(0f, b.Value);
        t.Run(1);
        Assert.True(seq.IsComplete);
        Assert.Equal(1f, b.Value);
    }

    [Fact]
    public void Loops_shorter_than_a_frame_still_run_every_callback()
    {
        using var t = new TestHost();
        var calls = 0;
        var seq = t.Runtime.Tweens.Sequence();
        // Three loops of 0.004 s take 0.012 s, less than the 0.0167 s of one frame, so a single
        // step has to cross all of them without skipping a callback.
        seq.AppendCallback(() => calls++).AppendInterval(0.004f);
        seq.SetLoops(3);
        t.Step();
        Assert.True(seq.IsComplete);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_sequence_made_in_a_tween_callback_starts_from_the_value_at_its_creation()
    {
        using var t = new TestHost();
        var box = new Box();
        Linear(t, box, 10f, 1f); // keeps writing, earlier in the update than the new sequence
        t.Runtime.Tweens.DelayedCall(0.1f, () =>
        {
            box.Value = 100f;
            t.Runtime.Tweens.Sequence().Append(Linear(t, box, 200f, 1f));
        });
        t.RunFrames(6);
        Assert.Equal(100f, box.Value);
        t.Step(); // made inside the tween update: first evaluated one frame later
        // By this frame the older tween has already written about 1.17 into the box. The new one
        // must count from the 100 it saw when made, not from that, and then overwrite it.
        Assert.Equal(100f + (100f / 60f), box.Value, 1e-3f);
    }

    [Fact]
    public void A_throwing_callback_or_a_killed_tween_inside_a_sequence_leaves_the_rest_running()
    {
        using var t = new TestHost(allowFaults: true);
        var faults = 0;
        t.Runtime.Tweens.Faulted += _ => faults++;
        Box a = new(), b = new();
        var seq = t.Runtime.Tweens.Sequence();
        var killed = Linear(t, a, 1f, 0.5f).SetId("a");
        seq.Append(killed).Join(Linear(t, b, 1f, 0.5f)).AppendCallback(() => throw new InvalidOperationException("boom"));
        var completed = false;
        seq.OnComplete(() => completed = true);
        t.RunFrames(15);
        Assert.True(t.Runtime.Tweens.IsTweening("a"));
        killed.Kill();
        Assert.False(t.Runtime.Tweens.IsTweening("a"));
        t.RunFrames(15);
        Assert.Equal(0.5f, a.Value, Tol); // stopped where it was killed
        Assert.Equal(1f, b.Value);
        // Only the throw counts as a fault; killing a tween inside the sequence is ordinary use.
        Assert.Equal(1, faults);
        Assert.True(completed);
    }
}
