using TrioSplash.Engine.Looks;

namespace TrioSplash.Desktop.Rendering;

public enum SwimmerSymbol
{
    Circle,
    Triangle,
    Square,
    Diamond,
    Cross,
    Star,
}

/// <summary>
/// The six swimmer colours as the window shows them: vivid, apart in hue and in lightness so that
/// colour-blind players can tell them apart, each with its own symbol as a second cue.
/// </summary>
public static class SwimmerPalette
{
    public readonly record struct Entry(string Name, Color Color, SwimmerSymbol Symbol);

    // Indexed by the swimmer colour values: Blue, Green, Orange, Purple, Red, Yellow.
    public static readonly Entry[] Entries =
    [
        new("Blue", new Color(0.12f, 0.45f, 0.95f), SwimmerSymbol.Circle),
        new("Green", new Color(0.10f, 0.72f, 0.42f), SwimmerSymbol.Triangle),
        new("Orange", new Color(1.00f, 0.58f, 0.08f), SwimmerSymbol.Square),
        new("Purple", new Color(0.62f, 0.32f, 0.88f), SwimmerSymbol.Diamond),
        new("Red", new Color(0.90f, 0.16f, 0.20f), SwimmerSymbol.Cross),
        new("Yellow", new Color(1.00f, 0.88f, 0.16f), SwimmerSymbol.Star),
    ];

    /// <summary>The entry whose colour is nearest to a material colour, by a hue-weighted distance.</summary>
    public static int Nearest(Color c)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < Entries.Length; i++)
        {
            var e = Entries[i].Color;
            float dr = c.R - e.R, dg = c.G - e.G, db = c.B - e.B;
            var d = 2 * dr * dr + 4 * dg * dg + 3 * db * db;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>The entry named like a material or colour ("Red", "RedMat", "swimmer_red"), or -1.</summary>
    public static int ByName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Entries.Length; i++)
        {
            if (name.Contains(Entries[i].Name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
