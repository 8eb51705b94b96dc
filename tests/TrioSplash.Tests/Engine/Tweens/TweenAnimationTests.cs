using System.Numerics;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Tests.Engine.Tweens;

public sealed class TweenAnimationTests
{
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
        t.Step();
        animation.Restart();
        Assert.Null(animation.Current);
        Assert.Equal(0, t.Runtime.Tweens.ActiveCount);
    }
}
