/*
 * Draws a symbol as a white mark on a larger dark copy of itself. Draw calls Shape twice, and
 * Shape builds each symbol from raylib primitives around a centre, with sizes given as multiples
 * of r. Nothing is kept between calls, so what is drawn depends only on the arguments.
 */
using System.Numerics;
using Raylib_cs;
using Symbol = TrioSplash.Engine.Looks.Symbol;

namespace TrioSplash.Desktop.Rendering;

/// <summary>The small shapes that tell the swimmer colours apart without relying on hue.</summary>
internal static class Symbols
{
    private static readonly Color Ink = new(255, 255, 255, 255);
    private static readonly Color Edge = new(25, 35, 60, 230);

    public static void Draw(Symbol symbol, Vector2 c, float r)
    {
        // Dark backing first so the white mark reads on every colour, the yellow included.
        Shape(symbol, c, r * 1.35f, Edge);
        // With r = 10 the backing is built at 13.5, so a circle has radii of about 11.5 and 8.5
        // and a dark rim of 3 pixels.
        Shape(symbol, c, r, Ink);
    }

    /// <summary>
    /// A symbol without a case here draws nothing.
    /// </summary>
    private static void Shape(Symbol symbol, Vector2 c, float r, Color color)
    {
        switch (symbol)
        {
            case Symbol.Circle:
                Raylib.DrawCircleV(c, r * 0.85f, color);
                break;
            case Symbol.Triangle:
                // Top, left, right is counter-clockwise on screen, as raylib needs; swapping two
                // corners would make the triangle vanish.
                Raylib.DrawTriangle(c + new Vector2(0, -r * 1.05f), c + new Vector2(-r, r * 0.75f), c + new Vector2(r, r * 0.75f), color);
                break;
            case Symbol.Square:
                Raylib.DrawRectangleV(c - new Vector2(r * 0.78f), new Vector2(r * 1.56f), color);
                break;
            case Symbol.Diamond:
                // Upper and lower halves share the horizontal middle line.
                Raylib.DrawTriangle(c + new Vector2(0, -r * 1.1f), c + new Vector2(-r * 0.85f, 0), c + new Vector2(r * 0.85f, 0), color);
                Raylib.DrawTriangle(c + new Vector2(-r * 0.85f, 0), c + new Vector2(0, r * 1.1f), c + new Vector2(r * 0.85f, 0), color);
                break;
            case Symbol.Cross:
                Raylib.DrawRectangleV(c - new Vector2(r, r * 0.32f), new Vector2(r * 2, r * 0.64f), color);
                Raylib.DrawRectangleV(c - new Vector2(r * 0.32f, r), new Vector2(r * 0.64f, r * 2), color);
                break;
            case Symbol.Star:
                Raylib.DrawPoly(c, 3, r * 1.05f, 0, color);
                Raylib.DrawPoly(c, 3, r * 1.05f, 60, color);
                break;
        }
    }
}
