namespace TrioSplash.Tests.Desktop;

/// <summary>Colour tests for screenshot pixels: shading changes a surface's value, not its hue.</summary>
internal static class PixelColors
{
    public static (float Hue, float Saturation, float Value) Hsv(float r, float g, float b)
    {
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var delta = max - min;
        var hue = delta == 0 ? 0 : max == r ? 60 * ((g - b) / delta % 6) : max == g ? 60 * ((b - r) / delta + 2) : 60 * ((r - g) / delta + 4);
        return (hue < 0 ? hue + 360 : hue, max == 0 ? 0 : delta / max, max);
    }

    public static float Hue(TrioSplash.Engine.Looks.Color c) => Hsv(c.R, c.G, c.B).Hue;

    /// <summary>True when the pixel is a fairly saturated, not too dark shade of the hue (within 12 degrees).</summary>
    public static bool Matches((byte R, byte G, byte B) p, float hue, float minSaturation)
    {
        var (h, s, v) = Hsv(p.R / 255f, p.G / 255f, p.B / 255f);
        var d = Math.Abs(h - hue);
        return s >= minSaturation && v >= 0.3f && Math.Min(d, 360 - d) < 12;
    }
}
