/*
 * Holds the one font that the screens' texts are measured and drawn with. Load must run once the
 * window is open, since raylib puts the glyphs in a texture, and before any measuring or drawing;
 * Unload ends the font's use. Measure and Draw share the same letter spacing, on which
 * DrawCentered and UIRenderer's layout depend.
 */
using System.Numerics;
using Raylib_cs;

namespace TrioSplash.Desktop.Rendering;

/// <summary>Text in a system TrueType font when one is found, raylib's built-in font otherwise.</summary>
internal static class Text
{
    /// <summary>
    /// Tried in order; the first file that loads wins.
    /// </summary>
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private static Font _font;
    /// <summary>
    /// True only for a font loaded from a file, the only kind Unload may release; the built-in one
    /// belongs to raylib.
    /// </summary>
    private static bool _loaded;

    /// <summary>
    /// Stays null when the built-in font is used.
    /// </summary>
    public static string? FontPath { get; private set; }

    public static Font Font => _font;

    public static void Load(Action<string> log)
    {
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        // Only listed characters get a glyph: 95 printable ASCII ones and these 12. A new symbol
        // in a screen text must be added here.
        codepoints.AddRange([0x2022, 0x2713, 0x2715, 0x00D7, 0x2605, 0x266A, 0x00B7, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D]);
        foreach (var path in FontCandidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var font = Raylib.LoadFontEx(path, 64, codepoints.ToArray(), codepoints.Count);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                // Glyphs are made at 64 pixels and scaled to each text size, so smoothing is
                // needed.
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _loaded = true;
                FontPath = path;
                return;
            }
        }

        _font = Raylib.GetFontDefault();
        log("No TrueType font found; using the built-in font.");
    }

    public static void Unload()
    {
        if (_loaded)
        {
            Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }

    /// <summary>
    /// Spacing is size / 20, as in Draw. It must stay proportional to size, because UIRenderer
    /// scales stored widths instead of measuring again.
    /// </summary>
    public static Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, size / 20f);

    public static void Draw(string text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(_font, text, topLeft, size, size / 20f, color);

    /// <summary>Draws text centred on a point, with a dark outline for readability over the park.</summary>
    public static void DrawCentered(string text, Vector2 center, float size, Color color, bool outline)
    {
        var m = Measure(text, size);
        var p = center - m / 2;
        if (outline)
        {
            // Four shifted copies form the outline, at 2 pixels for size 32 and never under 1; the
            // text itself goes on top.
            var o = Math.Max(1f, size / 16f);
            var shade = new Color(20, 40, 70, (int)(color.A * 0.8f));
            Draw(text, p + new Vector2(-o, 0), size, shade);
            Draw(text, p + new Vector2(o, 0), size, shade);
            Draw(text, p + new Vector2(0, -o), size, shade);
            Draw(text, p + new Vector2(0, o), size, shade);
        }

        Draw(text, p, size, color);
    }
}
