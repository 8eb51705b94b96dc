/*
 * Pins down Easing.Evaluate, called directly with a curve, a time and optional shape arguments, so
 * no test host or frames are needed. One test sweeps the whole Ease enum and holds both ends to
 * exact values; the others compare chosen curves with worked numbers. What the overshoot argument
 * means depends on the curve: how far a back curve overshoots, how many flashes a flash curve
 * makes, or the amplitude of an elastic one.
 */
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Tests.Engine.Tweens;

public sealed class EasingTests
{
    /// <summary>
    /// Read from the enum itself, so a newly added Ease value is held to the end rules without an
    /// edit here.
    /// </summary>
    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_exactly_0_ends_at_exactly_1_and_does_not_jump_at_the_ends(Ease ease)
    {
        foreach (var overshoot in new[] { Easing.DefaultOvershoot, -2f, 3f })
        {
            // Exact equality, no tolerance: a finished tween has to land on its target value, not
            // close to it.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f, overshoot));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f, overshoot));
            // Times outside 0 to 1 are held at the ends, whatever the overshoot.
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f, overshoot));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f, overshoot));

            // continuity: a naive expo curve starts at about 0.001 and would fail here
            Assert.InRange(Easing.Evaluate(ease, 1e-7f, overshoot), -5e-4f, 5e-4f);
            // In float, 1 - 1e-7 is still just below 1, so this reaches the curve itself and not
            // the exact value at the end.
            Assert.InRange(Easing.Evaluate(ease, 1f - 1e-7f, overshoot), 1f - 5e-4f, 1f + 5e-4f);
        }
    }

    /// <summary>
    /// The back rows follow t * t * ((s + 1) * t - s): at t = 0.5, s = 1.70158 gives 0.25 *
    /// -0.35079 = -0.0876975, and s = -2 gives 0.25 * 1.5 = 0.375. An in curve mirrors its out
    /// curve, so InBounce at 0.5 is 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 1.70158f, 0.5f)]
    [InlineData(Ease.Unset, 0.5f, 1.70158f, 0.75f)] // the default curve is out-quad
    [InlineData(Ease.InQuad, 0.5f, 1.70158f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 1.70158f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 1.70158f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 1.70158f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 1.70158f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 1.70158f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 1.70158f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 1.70158f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 1.70158f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 1.70158f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 1.70158f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 1.70158f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 1.70158f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 1.70158f, 0.86602540f)]
    [InlineData(Ease.InExpo, 0.5f, 1.70158f, 0.03030303f)] // (2^-5 - 2^-10) / (1 - 2^-10)
    [InlineData(Ease.InOutExpo, 0.5f, 1.70158f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 1.70158f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 1.70158f, 0.3025f)]
    [InlineData(Ease.InBounce, 0.5f, 1.70158f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 1.70158f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, 1.70158f, -0.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -2f, 0.375f)] // the squash pulse's overshoot
    [InlineData(Ease.OutBack, 0.5f, 1.70158f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 1.70158f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.70158f, 1.015625f)]
    [InlineData(Ease.Flash, 0.5f, 1f, 0.5f)] // one flash: a straight rise
    [InlineData(Ease.Flash, 1f / 3f, 2f, 1f)] // two flashes: up, down, up
    [InlineData(Ease.Flash, 2f / 3f, 2f, 0f)]
    [InlineData(Ease.Flash, 0.5f, 2f, 0.5f)]
    [InlineData(Ease.InFlash, 0.5f, 1f, 0.25f)]
    [InlineData(Ease.OutFlash, 0.5f, 1f, 0.75f)]
    [InlineData(Ease.InOutFlash, 0.5f, 3f, 0.5f)]
    public void Known_values(Ease ease, float t, float overshoot, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t, overshoot), 5e-6f);

    [Fact]
    public void Flash_dips_fade_with_the_period()
    {
        // 2 flashes, full fade: the dip at 2/3 rises from 0 to the fraction of the way done
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 2f / 3f, 2f, 0f), 1e-5f);
        Assert.Equal(2f / 3f, Easing.Evaluate(Ease.Flash, 2f / 3f, 2f, 1f), 1e-5f);
    }

    [Fact]
    public void Elastic_takes_amplitude_and_period_when_a_period_is_given()
    {
        var standard = Easing.Evaluate(Ease.OutElastic, 0.1f);
        var wide = Easing.Evaluate(Ease.OutElastic, 0.1f, 2f, 0.3f);
        Assert.NotEqual(standard, wide);
        // Amplitude 1 with period 0.3 must match the call without them, so those are the values
        // the standard curve stands for.
        Assert.Equal(standard, Easing.Evaluate(Ease.OutElastic, 0.1f, 1f, 0.3f), 1e-6f);
    }
}
