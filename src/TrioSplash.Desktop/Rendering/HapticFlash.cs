using Raylib_cs;
using TrioSplash.Engine.Audio;

namespace TrioSplash.Desktop.Rendering;

/// <summary>
/// A desktop has no vibration motor: each haptic pulse shows as a faint dark vignette that fades in a
/// fraction of a second, stronger for stronger pulses. The game records pulses only while haptics are on.
/// </summary>
internal static class HapticFlash
{
    public const double Duration = 0.18;

    /// <summary>Edge darkness at its peak for a pulse of intensity 1 (heavy).</summary>
    public const float PeakAlpha = 0.3f;

    /// <summary>Edge opacity (0-1) of the vignette <paramref name="age"/> seconds after a pulse.</summary>
    public static float Alpha(double age, float intensity)
    {
        if (age < 0 || age >= Duration || !(intensity > 0))
        {
            return 0f;
        }

        var fade = 1.0 - age / Duration;
        return (float)(PeakAlpha * Math.Min(intensity, 1f) * fade * fade);
    }

    public static void Draw(HapticPulse? pulse, double now, Rectangle area)
    {
        if (pulse is not { } p)
        {
            return;
        }

        var alpha = Alpha(now - p.Time, p.Intensity);
        if (alpha <= 0.004f)
        {
            return;
        }

        var edge = new Color(6, 18, 36, (int)(alpha * 255));
        var clear = new Color(6, 18, 36, 0);
        var band = area.Width * 0.09f;
        var (x, y, w, h) = ((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        var b = (int)MathF.Ceiling(band);
        Raylib.DrawRectangleGradientV(x, y, w, b, edge, clear);
        Raylib.DrawRectangleGradientV(x, y + h - b, w, b, clear, edge);
        Raylib.DrawRectangleGradientH(x, y, b, h, edge, clear);
        Raylib.DrawRectangleGradientH(x + w - b, y, b, h, clear, edge);
    }
}
