/*
 * Turns a picture name into raylib shapes inside a rectangle, with no image loaded. Draw first
 * cuts the rectangle down to its filled part, then tests the lowercased name, mostly by substring,
 * so the order of the branches decides which picture a name gets. Simple shapes are drawn in
 * place; the others go to Toggle, Hand, Logo and Icon, which size themselves from the rectangle or
 * its shorter side. Details in fixed colours, such as the toggle's track, borrow the alpha of the
 * given colour and so fade with it. UIRenderer calls in here for images and for buttons that have
 * their own sprite.
 */
using System.Numerics;
using Raylib_cs;
using TrioSplash.Engine.UI;

namespace TrioSplash.Desktop.Rendering;

/// <summary>The pictures the screens name ("hand", "bullet", "bar", "logo", the setting icons...), drawn from shapes.</summary>
internal static class Sprites
{
    /// <summary>
    /// Expects fill between 0 and 1: UIRenderer clamps it for images and passes 1 with
    /// FillMethod.None for buttons. A name that matches no branch ends as a plain filled rectangle.
    /// </summary>
    public static void Draw(string name, Rectangle rect, Color color, float fill, FillMethod method)
    {
        var n = name.ToLowerInvariant();
        if (method == FillMethod.Horizontal)
        {
            // X stays put, so the picture grows from its left edge.
            rect.Width *= fill;
        }
        else if (method == FillMethod.Vertical)
        {
            // Y has to move before Height shrinks, as it needs the full height to keep the bottom
            // edge in place: Y 10, height 100 and fill 0.25 give Y 85 and height 25.
            rect.Y += rect.Height * (1 - fill);
            rect.Height *= fill;
        }

        // A fill of 0 ends here, so no shadow, outline or minimum-width ring is left behind.
        if (rect.Width <= 0.5f || rect.Height <= 0.5f)
        {
            return;
        }

        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var s = Math.Min(rect.Width, rect.Height);
        if (n.Contains("hand"))
        {
            Hand(c, s, color);
        }
        else if (n.Contains("bullet-empty") || n.Contains("ring"))
        {
            // Tested before the plain bullet, whose substring "bullet-empty" also contains. The
            // band is 12% of the size but at least 1.5 pixels, so small rings stay visible: size
            // 10 gives 1.5, size 20 gives 2.4.
            Raylib.DrawRing(c, s / 2 - Math.Max(1.5f, s * 0.12f), s / 2, 0, 360, 24, color);
        }
        else if (n.Contains("toggle"))
        {
            Toggle(rect, n.Contains("off"), color);
        }
        else if (n.Contains("bullet") || n.Contains("dot") || n.Contains("circle"))
        {
            Raylib.DrawCircleV(c, s / 2, color);
            // A faint highlight up and to the left of the centre makes the disc look round.
            Raylib.DrawCircleV(c - new Vector2(s * 0.12f), s * 0.14f, new Color(255, 255, 255, color.A / 3));
        }
        else if (n == "bar-track")
        {
            // The groove a "bar" fills: the same pill shape, so the fill's rounded ends sit inside it.
            Raylib.DrawRectangleRounded(rect, 1f, 10, color);
        }
        else if (n.Contains("bar"))
        {
            Raylib.DrawRectangleRounded(rect, 1f, 10, color);
            // The gloss is inset 3 pixels at each end; the lower limit of 0 keeps its width from
            // going negative when the bar is nearly empty.
            var shine = new Rectangle(rect.X + 3, rect.Y + rect.Height * 0.15f, Math.Max(0, rect.Width - 6), rect.Height * 0.28f);
            Raylib.DrawRectangleRounded(shine, 1f, 8, new Color(255, 255, 255, (int)(color.A / 4)));
        }
        else if (n.Contains("logo"))
        {
            Logo(c, s, rect, color);
        }
        else if (n.Contains("music") || n.Contains("sound") || n.Contains("haptic") || n.Contains("vibrat") || n.Contains("settings") || n.Contains("gear"))
        {
            Icon(n, c, s, color);
        }
        else if (n.Contains("star"))
        {
            // Two triangles turned 60 degrees apart overlap into a six-pointed star.
            Raylib.DrawPoly(c, 3, s / 2, 0, color);
            Raylib.DrawPoly(c, 3, s / 2, 60, color);
        }
        else if (n.Contains("panel") || n.Contains("card") || n.Contains("round") || n.Contains("button"))
        {
            // raylib takes roundness as a share of the shorter side, with radius = roundness *
            // side / 2. The corners thus stay at 14 pixels from a side of 56 upwards, and are a
            // quarter of the side below that.
            var roundness = Math.Min(0.5f, 28f / Math.Max(1, s));
            Raylib.DrawRectangleRounded(rect, roundness, 8, color);
        }
        else if (n == "rect" && rect.Width < ScreenWidth(rect) * 0.95f && s > 40)
        {
            // Cards: rounded, with a soft shadow under them.
            var roundness = Math.Min(0.5f, 36f / s);
            // Only a "rect" narrower than 95% of the play area gets here; wider ones, such as
            // full-screen backdrops, stay square and without a shadow. The shadow goes first so
            // that the card covers all but its lower right rim.
            var shadow = new Rectangle(rect.X + s * 0.015f, rect.Y + s * 0.03f, rect.Width, rect.Height);
            Raylib.DrawRectangleRounded(shadow, roundness, 10, new Color(5, 20, 45, (int)(color.A * 0.35f)));
            Raylib.DrawRectangleRounded(rect, roundness, 10, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    /// <summary>
    /// Width of the largest 540:960 area that fits the window, never more than the window's own
    /// width: 1280x720 gives 405, 400x960 gives 400. The lower limit of 1 avoids dividing by a zero
    /// width.
    /// </summary>
    private static float ScreenWidth(Rectangle rect)
    {
        _ = rect;
        return Raylib.GetScreenWidth() * Math.Min(1f, Raylib.GetScreenHeight() * (540f / 960f) / Math.Max(1, Raylib.GetScreenWidth()));
    }

    /// <summary>A switch: a pill with its knob to the right when on (green), to the left when off (grey).</summary>
    public static void Toggle(Rectangle rect, bool off, Color tint)
    {
        // Only the tint's alpha is used; the state alone picks the track's colour.
        var track = off ? new Color(120, 130, 150, (int)tint.A) : new Color(60, 200, 110, (int)tint.A);
        Raylib.DrawRectangleRounded(rect with { Y = rect.Y + rect.Height * 0.06f }, 1f, 12, new Color(10, 30, 60, (int)(tint.A * 0.35f)));
        Raylib.DrawRectangleRounded(rect, 1f, 12, track);
        var r = rect.Height * 0.4f;
        // The knob's centre lies half a height in from its end, concentric with the pill's round
        // cap. On a 100x50 switch at X 0 it is at 25 when off and 75 when on, with a radius of 20.
        var knob = new System.Numerics.Vector2(off ? rect.X + rect.Height / 2 : rect.X + rect.Width - rect.Height / 2, rect.Y + rect.Height / 2);
        Raylib.DrawCircleV(knob, r, new Color(255, 255, 255, (int)tint.A));
    }

    // The fingertip sits at the centre, so a hand placed on a swimmer points right at it.
    private static void Hand(Vector2 tip, float s, Color color)
    {
        var edge = new Color(30, 40, 70, (int)color.A);
        var skin = color;
        var u = s / 6f;
        // The whole hand is drawn slightly enlarged in the edge colour, then again at its true
        // size on top. Outlining shape by shape would leave dark lines where finger, palm and
        // knuckles overlap.
        for (var pass = 0; pass < 2; pass++)
        {
            var grow = pass == 0 ? u * 0.35f : 0f;
            var col = pass == 0 ? edge : skin;
            Raylib.DrawRectangleRounded(new Rectangle(tip.X - u * 0.55f - grow, tip.Y - grow, u * 1.1f + grow * 2, u * 3.2f + grow * 2), 1f, 6, col);
            // The palm reaches 5.2 units below the tip while half the size is 3 units, so the hand
            // hangs out below a square rectangle. Callers should leave room for that.
            Raylib.DrawRectangleRounded(new Rectangle(tip.X - u * 0.6f - grow, tip.Y + u * 2f - grow, u * 3.6f + grow * 2, u * 3.2f + grow * 2), 0.6f, 6, col);
            for (var k = 1; k <= 3; k++)
            {
                // Three knuckles rise 0.35 units above the palm's top edge, to the right of the
                // pointing finger.
                Raylib.DrawCircleV(new Vector2(tip.X + u * (0.05f + k * 0.9f), tip.Y + u * 2.2f), u * 0.55f + grow, col);
            }
        }
    }

    // The logo's own three dots: red, yellow and blue, fixed whatever colours the swimmers wear.
    private static readonly Color[] LogoDots = [new(230, 41, 51, 255), new(255, 224, 41, 255), new(31, 115, 242, 255)];

    private static void Logo(Vector2 c, float s, Rectangle rect, Color color)
    {
        _ = color;
        // Limited by both sides so the row fits: the dots are 2.3 radii apart, making the row 6.6
        // radii wide, at most 66% of the rectangle.
        var r = Math.Min(rect.Height * 0.32f, rect.Width * 0.1f);
        Color[] dots = LogoDots;
        for (var i = 0; i < 3; i++)
        {
            var p = new Vector2(c.X + (i - 1) * r * 2.3f, rect.Y + r * 1.1f);
            Raylib.DrawCircleV(p + new Vector2(0, r * 0.12f), r, new Color(10, 30, 60, 60));
            Raylib.DrawCircleV(p, r, dots[i] with { A = color.A });
            Raylib.DrawRing(p, r * 0.45f, r * 0.62f, 0, 360, 24, new Color(255, 255, 255, (int)color.A));
        }

        // The title takes the lower part, under the dots. A 300x100 rectangle gives dots of radius
        // 30 and a text size of 38.
        var size = Math.Min(rect.Height * 0.38f, rect.Width / 6f);
        Text.DrawCentered("TrioSplash", new Vector2(c.X, rect.Y + rect.Height - size * 0.7f), size, new Color(255, 255, 255, (int)color.A), outline: true);
        _ = s;
    }

    private static void Icon(string n, Vector2 c, float s, Color color)
    {
        var ink = color;
        // The icons are laid out on a grid of 10 units across the shorter side, with the centre at
        // 0.
        var u = s / 10f;
        if (n.Contains("settings") || n.Contains("gear"))
        {
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // Eight spokes, 45 degrees apart, reach 4.3 units; the disc of 3.4 drawn over them
                // leaves only their ends showing as teeth.
                Raylib.DrawLineEx(c, c + d * u * 4.3f, u * 1.7f, ink);
            }

            Raylib.DrawCircleV(c, u * 3.4f, ink);
            // The hole is painted in a fixed dark blue, not cut out, so what lies behind the icon
            // does not show through.
            Raylib.DrawCircleV(c, u * 1.5f, new Color(40, 70, 120, (int)ink.A));
            // Leaves before the "off" stroke below, so the gear is never crossed out.
            return;
        }

        if (n.Contains("music"))
        {
            Raylib.DrawCircleV(c + new Vector2(-u * 2.2f, u * 2.4f), u * 1.6f, ink);
            Raylib.DrawCircleV(c + new Vector2(u * 2.6f, u * 1.6f), u * 1.6f, ink);
            // Each stem stands 1.4 units right of its note head's centre, inside the head's radius
            // of 1.6, so the two join without a gap.
            Raylib.DrawLineEx(c + new Vector2(-u * 0.8f, u * 2.4f), c + new Vector2(-u * 0.8f, -u * 3.4f), u * 0.9f, ink);
            Raylib.DrawLineEx(c + new Vector2(u * 4f, u * 1.6f), c + new Vector2(u * 4f, -u * 4.2f), u * 0.9f, ink);
            Raylib.DrawLineEx(c + new Vector2(-u * 0.8f, -u * 3.4f), c + new Vector2(u * 4f, -u * 4.2f), u * 1.4f, ink);
        }
        else if (n.Contains("sound"))
        {
            Raylib.DrawRectangleV(c + new Vector2(-u * 4f, -u * 1.4f), new Vector2(u * 2.2f, u * 2.8f), ink);
            // Two triangles make the flared cone. raylib wants their corners counter-clockwise on
            // screen; in the other order they would be culled.
            Raylib.DrawTriangle(c + new Vector2(-u * 2f, -u * 1.4f), c + new Vector2(-u * 2f, u * 1.4f), c + new Vector2(u * 0.8f, u * 3.8f), ink);
            Raylib.DrawTriangle(c + new Vector2(-u * 2f, -u * 1.4f), c + new Vector2(u * 0.8f, u * 3.8f), c + new Vector2(u * 0.8f, -u * 3.8f), ink);
            Raylib.DrawRing(c + new Vector2(u * 0.8f, 0), u * 2.2f, u * 2.9f, -50, 50, 12, ink);
            Raylib.DrawRing(c + new Vector2(u * 0.8f, 0), u * 3.6f, u * 4.3f, -50, 50, 12, ink);
        }
        else
        {
            // Haptic and vibration names land here: a phone outline with a short stroke on either
            // side.
            var phone = new Rectangle(c.X - u * 2.2f, c.Y - u * 3.8f, u * 4.4f, u * 7.6f);
            Raylib.DrawRectangleRoundedLinesEx(phone, 0.3f, 6, u * 0.9f, ink);
            Raylib.DrawLineEx(c + new Vector2(-u * 3.6f, -u * 2f), c + new Vector2(-u * 3.6f, u * 2f), u * 0.7f, ink);
            Raylib.DrawLineEx(c + new Vector2(u * 3.6f, -u * 2f), c + new Vector2(u * 3.6f, u * 2f), u * 0.7f, ink);
        }

        // Comes last so the red stroke lies over the finished icon.
        if (n.Contains("off"))
        {
            var red = new Color(230, 60, 60, (int)ink.A);
            Raylib.DrawLineEx(c + new Vector2(-u * 4.5f, -u * 4.5f), c + new Vector2(u * 4.5f, u * 4.5f), u * 1.3f, red);
        }
    }
}
