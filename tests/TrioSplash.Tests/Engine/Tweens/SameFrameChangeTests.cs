using TrioSplash.Engine.Tweens;

namespace TrioSplash.Tests.Engine.Tweens;

/// <summary>
/// The update works a frame's easing out ahead; a callback that changes a tween still to come in
/// the same frame must be honoured in that very frame, as if every tween were worked out in turn.
/// </summary>
public sealed class SameFrameChangeTests
{
    private const float Tol = 1e-4f;
    private const int Frame = 31; // 31/60 s into a one-second tween from 0 to 10

    private sealed class Box
    {
        public float Value { get; set; }
    }

    private static Tween Linear(TestHost t, Box box, float to, float duration) =>
        t.Runtime.Tweens.To(() => box.Value, v => box.Value = v, to, duration).SetEase(Ease.Linear);

    // A tween ahead in the list whose update callback acts once, in the given frame.
    private static Tween ActsAt(TestHost t, int frame, Action act) =>
        Linear(t, new Box(), 1f, 10f).OnUpdate(() =>
        {
            if (t.Runtime.Clock.FrameCount == frame)
            {
                act();
            }
        });

    private static void Change(Tween tween, string change)
    {
        switch (change)
        {
            case "kill": tween.Kill(); break;
            case "complete": tween.Complete(); break;
            case "ease": tween.SetEase(Ease.InQuad); break;
            case "delay": tween.SetDelay(0.25f); break;
            case "restart": tween.Restart(); break;
            case "loops": tween.SetLoops(2, LoopType.Yoyo); break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
    }

    public static TheoryData<string, float> Changes => new()
    {
        { "kill", 10f * 30 / 60 }, // no write in that frame: the value of the frame before
        { "complete", 10f },
        { "ease", 10f * (Frame / 60f) * (Frame / 60f) },
        { "delay", 10f * ((Frame / 60f) - 0.25f) },
        { "restart", 0f },
        { "loops", 10f * Frame / 60 }, // a second loop changes nothing yet
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_callback_changing_a_later_tween_takes_effect_in_the_same_frame(string change, float expected)
    {
        using var t = new TestHost();
        Box b = new();
        Tween? later = null;
        ActsAt(t, Frame, () => Change(later!, change));
        later = Linear(t, b, 10f, 1f);

        t.RunFrames(Frame);
        Assert.Equal(expected, b.Value, Tol);
        t.Step();
        Assert.True(change is "kill" or "complete" ? b.Value == expected : b.Value != expected);
    }

    [Theory]
    [InlineData("kill", 10f * 30 / 60)]
    [InlineData("complete", 10f)]
    [InlineData("ease", 10f * (Frame / 60f) * (Frame / 60f))]
    [InlineData("delay", 10f * ((Frame / 60f) - 0.25f))]
    public void Inside_a_sequence_a_callback_changing_a_later_tween_takes_effect_in_the_same_frame(string change, float expected)
    {
        using var t = new TestHost();
        Box a = new(), b = new(), c = new();
        Tween? later = null;
        var first = Linear(t, a, 1f, 1f).OnUpdate(() =>
        {
            if (t.Runtime.Clock.FrameCount == Frame)
            {
                Change(later!, change);
            }
        });
        later = Linear(t, b, 10f, 1f);
        t.Runtime.Tweens.Sequence().Append(first).Join(later).Join(Linear(t, c, 1f, 1f));

        t.RunFrames(Frame);
        Assert.Equal(expected, b.Value, Tol);
        Assert.Equal(Frame / 60f, c.Value, Tol); // the tween after it runs on
    }

    [Theory]
    [InlineData("kill", 2f - (89 / 60f))]
    [InlineData("ease", 0.25f)]
    public void A_yoyo_sequence_going_back_drives_its_tweens_last_first_and_honours_changes_on_the_way(string change, float expected)
    {
        using var t = new TestHost();
        Box a = new(), b = new();
        var first = Linear(t, a, 1f, 1f);
        var second = Linear(t, b, 1f, 1f).OnUpdate(() =>
        {
            if (t.Runtime.Clock.FrameCount == 90)
            {
                Change(first, change); // on the way back the first tween comes after this one
            }
        });
        t.Runtime.Tweens.Sequence().Append(first).Join(second).SetLoops(2, LoopType.Yoyo);

        t.RunFrames(90); // 1.5 s: half-way back
        Assert.Equal(0.5f, b.Value, Tol);
        Assert.Equal(expected, a.Value, Tol);
    }

    [Theory]
    [InlineData("kill", 10f * 30 / 60)]
    [InlineData("complete", 10f)] // endless: the end of the current loop
    [InlineData("ease", 10f * (Frame / 60f) * (Frame / 60f))]
    [InlineData("delay", 10f * ((Frame / 60f) - 0.25f))]
    public void A_sequence_changed_by_an_earlier_callback_takes_the_change_in_the_same_frame(string change, float expected)
    {
        using var t = new TestHost();
        Box b = new();
        Sequence? seq = null;
        ActsAt(t, Frame, () => Change(seq!, change));
        seq = t.Runtime.Tweens.Sequence();
        seq.Append(Linear(t, b, 10f, 1f)).SetLoops(-1);

        t.RunFrames(Frame);
        Assert.Equal(expected, b.Value, Tol);
    }

    [Fact]
    public void A_sequence_restarted_by_an_earlier_callback_starts_over_in_the_same_frame()
    {
        using var t = new TestHost();
        Box b = new();
        Sequence? seq = null;
        ActsAt(t, Frame, () => seq!.Restart());
        seq = t.Runtime.Tweens.Sequence();
        seq.Append(Linear(t, b, 10f, 1f)).SetLoops(-1);

        t.RunFrames(Frame - 1);
        Assert.Equal(10f * 30 / 60, b.Value, Tol);
        t.Step();
        Assert.Equal(0f, b.Value, Tol);
        t.Step();
        Assert.Equal(10f / 60, b.Value, Tol);
    }
}
