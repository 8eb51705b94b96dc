using System.Runtime.CompilerServices;

namespace TrioSplash.Engine.Tweens;

/// <summary>Standard easing curves (Penner) and the flash forms.</summary>
public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>
/// The easing curves as one pure function of normalized time. Every curve is exactly 0 at t = 0 and
/// exactly 1 at t = 1, so a finished tween lands on its end value.
/// </summary>
public static class Easing
{
    /// <summary>The overshoot of the back curves when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The curve <see cref="Ease.Unset"/> stands for.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private const float HalfPi = MathF.PI / 2f;

    // 2^-10: the naive expo curve's value at 0, removed so the curve starts at exactly 0 without a jump.
    private const float ExpoFloor = 0.0009765625f;

    /// <summary>
    /// Eased progress at normalized time t (clamped to [0, 1]). Overshoot shapes the back curves
    /// (how far they pull back) and the flash curves (number of flashes, rounded, at least 1);
    /// elastic curves read it as amplitude when a period is given. Period: elastic oscillation period
    /// (0 = standard), or for flashes how much the dips fade (0 = none, 1 = gone by the end).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        if (!(t > 0f))
        {
            return 0f; // also NaN
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Unset:
                return Evaluate(DefaultEase, t, overshoot, period);
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (Pow(2f - (2f * t), 3) / 2f);
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - (Pow(2f - (2f * t), 4) / 2f);
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - (Pow(2f - (2f * t), 5) / 2f);
            case Ease.InExpo:
                return InExpo(t);
            case Ease.OutExpo:
                return 1f - InExpo(1f - t);
            case Ease.InOutExpo:
                return t < 0.5f ? InExpo(2f * t) / 2f : 1f - (InExpo(2f - (2f * t)) / 2f);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc:
                return MathF.Sqrt((2f - t) * t);
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                    : (MathF.Sqrt(1f - Pow(2f - (2f * t), 2)) + 1f) / 2f;
            case Ease.InElastic:
                return InElastic(t, period > 0f ? overshoot : 1f, period > 0f ? period : 0.3f);
            case Ease.OutElastic:
                return 1f - InElastic(1f - t, period > 0f ? overshoot : 1f, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
            {
                var a = period > 0f ? overshoot : 1f;
                var p = period > 0f ? period : 0.45f;
                return t < 0.5f ? InElastic(2f * t, a, p) / 2f : 1f - (InElastic(2f - (2f * t), a, p) / 2f);
            }

            case Ease.InBack:
                return InBack(t, overshoot);
            case Ease.OutBack:
                return 1f - InBack(1f - t, overshoot);
            case Ease.InOutBack:
            {
                var s = overshoot * 1.525f;
                return t < 0.5f ? InBack(2f * t, s) / 2f : 1f - (InBack(2f - (2f * t), s) / 2f);
            }

            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            case Ease.Flash:
                return Flash(t, overshoot, period);
            case Ease.InFlash:
                return Flash(t * t, overshoot, period);
            case Ease.OutFlash:
                return Flash(t * (2f - t), overshoot, period);
            case Ease.InOutFlash:
                return Flash(t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t)), overshoot, period);
            default:
                return t;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] // unrolled for the constant powers
    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    private static float InExpo(float t) => (Exp2((10f * t) - 10f) - ExpoFloor) / (1f - ExpoFloor);

    private static float Exp2(float x) => MathF.Exp(x * 0.6931472f);

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        float s;
        if (amplitude <= 1f)
        {
            amplitude = 1f;
            s = period / 4f;
        }
        else
        {
            s = period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
        }

        var u = t - 1f;
        return -(amplitude * Exp2(10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    private static float InBack(float t, float s) => t * t * (((s + 1f) * t) - s);

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    // N flashes: 0 -> 1 -> 0 -> 1 ... -> 1, i.e. 2N - 1 straight strokes, reaching 1 N times.
    // The dips back towards 0 fade by the period (0 = full dips, 1 = no dip left at the end).
    private static float Flash(float t, float overshoot, float period)
    {
        var flashes = (int)MathF.Round(overshoot);
        if (flashes < 1)
        {
            flashes = 1;
        }

        var strokes = (2 * flashes) - 1;
        var x = t * strokes;
        var stroke = (int)x;
        if (stroke >= strokes)
        {
            return 1f;
        }

        var f = x - stroke;
        var fade = Math.Clamp(period, 0f, 1f);
        if ((stroke & 1) == 0)
        {
            // rising stroke: from the previous dip's floor up to 1
            var floor = stroke == 0 ? 0f : fade * stroke / strokes;
            return floor + ((1f - floor) * f);
        }

        var dip = fade * (stroke + 1) / strokes;
        return 1f - ((1f - dip) * f);
    }
}
