/*
 * Checks how TweenAnimation restarts the tween that its Create delegate builds from the object's
 * transform. Each test makes its own TestHost, adds the component, sets Create, calls Restart and
 * then moves the clock forward by hand. The results are read from the transform, from Current (the
 * tween of the latest run) and from the engine's ActiveCount. Ended tweens are pooled, so several
 * tests compare tween instances as well as positions.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Tests.Engine.Tweens;

public sealed class TweenAnimationTests
{
    /// <summary>
    /// Create reads the current position, so every Restart has to put the object back before
    /// calling it. One loop lasts 12 frames and each pass stops after 5; without the rewind, the
    /// target would climb a little on each pass and the exact end values below would fail.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo)]
    [InlineData(LoopType.Restart)]
    public void Restarts_play_from_the_first_start_and_never_drift(LoopType loopType)
    {
        using var t = new TestHost();
        var ramp = t.Scene.CreateObject("Ramp", new Vector3(0, 1, 0));
        var animation = ramp.AddComponent<TweenAnimation>();
        animation.Create = tr => tr.LocalMove(tr.LocalPosition + new Vector3(0, 0.5f, 0), 0.2f).SetLoops(2, loopType);
        for (var i = 0; i < 4; i++)
        {
            animation.Restart();
            t.RunFrames(5); // restarted in the middle of a run
        }

        Assert.Equal(4, animation.RestartCount);
        t.Run(1);
        var end = loopType == LoopType.Yoyo ? new Vector3(0, 1, 0) : new Vector3(0, 1.5f, 0);
        Assert.Equal(end, ramp.Transform.LocalPosition);

        // In the Restart case the object now rests at 1.5, so a Y of at most 1.2 one frame later
        // proves that the run began at 1 again.
        animation.Restart(); // after a run that ended away from its start
        t.Step();
        Assert.InRange(ramp.Transform.LocalPosition.Y, 1f, 1.2f);
    }

    [Fact]
    public void A_destroyed_animation_does_not_restart()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("Tile");
        var animation = obj.AddComponent<TweenAnimation>();
        animation.Create = tr => tr.Scale(2f, 0.2f);
        obj.Destroy();
        // Destruction takes effect at the end of a frame, so the step must come before Restart.
        // Create is still set, which leaves the destroyed object as the reason that Current is
        // null.
        t.Step();
        animation.Restart();
        Assert.Null(animation.Current);
        Assert.Equal(0, t.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_restart_mid_run_rewinds_and_plays_on_the_last_runs_tween()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("Lift");
        var animation = obj.AddComponent<TweenAnimation>();
        animation.Create = tr => tr.LocalMove(tr.LocalPosition + new Vector3(0, 1, 0), 1f).SetEase(Ease.Linear);
        animation.Restart();
        t.Run(0.5);
        Assert.InRange(obj.Transform.LocalPosition.Y, 0.4f, 0.6f);
        var first = animation.Current;

        animation.Restart();
        // No frame has run since Restart, so the rewind happens inside the call. It also precedes
        // Create, or the run would end near 1.5 instead of 1.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Same(first, animation.Current); // given back to the pool and taken again: nothing new made
        Assert.True(animation.Current!.IsActive);

        t.Run(1.5);
        Assert.Equal(new Vector3(0, 1, 0), obj.Transform.LocalPosition);
        Assert.Equal(0, t.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void The_last_runs_tween_reused_by_another_object_is_left_alone()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("Lift");
        var other = t.Scene.CreateObject("Other");
        var animation = obj.AddComponent<TweenAnimation>();
        Func<Transform, Tween> create = tr => tr.LocalMove(new Vector3(0, 1, 0), 0.5f);
        animation.Create = create;
        animation.Restart();
        t.Run(1);
        var old = animation.Current;

        // With no Create, Restart leaves Current null and the ended tween stays in the pool, where
        // the next LocalMove picks it up.
        animation.Create = null;
        animation.Restart();
        Assert.Null(animation.Current);
        var reused = other.Transform.LocalMove(new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear);
        Assert.Same(old, reused);
        t.Run(0.5);
        var midway = other.Transform.LocalPosition;

        animation.Create = create;
        animation.Restart(); // must neither rewind nor kill the other object's tween
        Assert.Equal(midway, other.Transform.LocalPosition);
        Assert.True(reused.IsActive);
        t.Run(1);
        Assert.Equal(new Vector3(5, 0, 0), other.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 1, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void A_restart_from_a_tween_callback_runs_the_animation_once()
    {
        using var t = new TestHost();
        var obj = t.Scene.CreateObject("Lift");
        var animation = obj.AddComponent<TweenAnimation>();
        animation.Create = tr => tr.LocalMove(new Vector3(0, 1, 0), 1f).SetEase(Ease.Linear);
        animation.Restart();
        var first = animation.Current;
        t.Runtime.Tweens.DelayedCall(0.5f, animation.Restart);
        t.Run(0.6);

        // the old run was still in the update's list when it was let go
        Assert.NotSame(first, animation.Current);
        Assert.Equal(1, t.Runtime.Tweens.ActiveCount);
        // The restart at 0.5 s leaves 0.1 s of a 1 s linear move, so Y is about 0.1. Without the
        // rewind it would be about 0.55.
        Assert.InRange(obj.Transform.LocalPosition.Y, 0.05f, 0.15f);

        animation.Restart();
        Assert.Equal(1, t.Runtime.Tweens.ActiveCount);
        t.Run(1.1);
        Assert.Equal(new Vector3(0, 1, 0), obj.Transform.LocalPosition);
        Assert.Equal(0, t.Runtime.Tweens.ActiveCount);
    }
}
