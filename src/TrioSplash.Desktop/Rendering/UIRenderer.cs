using System.Numerics;
using Raylib_cs;
using TrioSplash.Engine;
using TrioSplash.Engine.UI;
using RlColor = Raylib_cs.Color;
using Transform = TrioSplash.Engine.Transform;

namespace TrioSplash.Desktop.Rendering;

/// <summary>
/// Draws the screens from the scene's UI elements: panels, images (pictures known by name, drawn from
/// shapes), texts and buttons, scaled from the 540x960 layout to the play area.
/// </summary>
internal sealed class UIRenderer
{
    private static readonly RlColor Shadow = new(10, 30, 60, 70);
    private readonly List<UIElement> _elements = new();

    /// <summary>
    /// Draws the screens; <paramref name="behindCards"/> draws between the backdrop of the topmost screen
    /// shown and its card (over the HUD when no screen is shown), so that what it draws never hides text.
    /// </summary>
    public void Draw(Scene scene, Rectangle area, Action? behindCards = null)
    {
        var scale = area.Width / ScreenSpace.ReferenceWidth;
        _elements.Clear();
        foreach (var root in scene.Roots)
        {
            Collect(root.Transform);
        }

        var lastBackdrop = -1;
        for (var i = 0; i < _elements.Count; i++)
        {
            if (_elements[i] is PanelGroup { DrawBackground: true } p && Visible(p))
            {
                lastBackdrop = i;
            }
        }

        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (!Visible(e))
            {
                continue;
            }

            var alpha = e.EffectiveAlpha * e.Color.A;

            var r = e.Rect;
            var rect = new Rectangle(area.X + r.X * scale, area.Y + r.Y * scale, r.Width * scale, r.Height * scale);
            var color = SceneRenderer.ToRl(e.Color.WithAlpha(Math.Clamp(alpha, 0, 1)));
            switch (e)
            {
                case PanelGroup panel when panel.DrawBackground:
                    Raylib.DrawRectangleRec(rect, color);
                    break;
                case UIImage image:
                    DrawImage(image, rect, color);
                    break;
                case UIText text when text.Text.Length > 0:
                    DrawText(text, rect, color, scale);
                    break;
                case UIButton button:
                    DrawButton(button, rect, color, scale);
                    break;
            }

            if (i == lastBackdrop)
            {
                behindCards?.Invoke();
            }
        }

        if (lastBackdrop < 0)
        {
            behindCards?.Invoke();
        }
    }

    private static bool Visible(UIElement e) => e.IsShown && e.EffectiveAlpha * e.Color.A > 0.004f;

    private void Collect(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIElement e && e.IsAlive)
            {
                _elements.Add(e);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }

    private static void DrawText(UIText text, Rectangle rect, RlColor color, float scale)
    {
        // Laid out at the element's own size, then grown with its transform: a pulse scales the text
        // as a whole and never moves its line breaks.
        var boxWidth = text.Size.X * scale;
        var boxHeight = text.Size.Y * scale;
        var grow = boxWidth > 0 ? rect.Width / boxWidth : 1f;
        var size = text.FontSize * scale;
        var lines = Wrap(text.Text, size, boxWidth);
        // Text that does not fit its box even wrapped is set smaller rather than spilling over.
        for (var tries = 0; tries < 6 && lines.Count * size * 1.15f > boxHeight * 1.1f + size; tries++)
        {
            size *= 0.88f;
            lines = Wrap(text.Text, size, boxWidth);
        }

        size *= grow;
        var lineHeight = size * 1.15f;
        var y = rect.Y + rect.Height / 2 - lineHeight * lines.Count / 2 + (lineHeight - size) / 2;
        foreach (var line in lines)
        {
            var m = Text.Measure(line, size);
            var x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - m.X,
                _ => rect.X + (rect.Width - m.X) / 2,
            };
            var o = Math.Max(1f, size / 18f);
            Text.Draw(line, new Vector2(x, y + o * 1.5f), size, Shadow with { A = (byte)(color.A * 0.4f) });
            Text.Draw(line, new Vector2(x, y), size, color);
            y += lineHeight;
        }
    }

    private static List<string> Wrap(string text, float size, float width) =>
        TextWrap.Wrap(text, size, width, static (s, z) => Text.Measure(s, z).X);

    private static void DrawButton(UIButton button, Rectangle rect, RlColor color, float scale)
    {
        if (!button.IsClickable)
        {
            color = new RlColor((byte)(color.R * 0.7f), (byte)(color.G * 0.7f), (byte)(color.B * 0.7f), color.A);
        }

        var sprite = button.Sprite ?? "";
        if (sprite.Length == 0 || sprite == "button")
        {
            var roundness = Math.Min(0.6f, 24 * scale / Math.Max(1, Math.Min(rect.Width, rect.Height)));
            var depth = Math.Max(2, 6 * scale);
            var under = new RlColor((byte)(color.R * 0.6f), (byte)(color.G * 0.6f), (byte)(color.B * 0.6f), color.A);
            Raylib.DrawRectangleRounded(rect with { Y = rect.Y + depth }, roundness, 8, under);
            Raylib.DrawRectangleRounded(rect, roundness, 8, color);
            var shine = new Rectangle(rect.X + rect.Width * 0.08f, rect.Y + rect.Height * 0.1f, rect.Width * 0.84f, rect.Height * 0.3f);
            Raylib.DrawRectangleRounded(shine, 1f, 8, new RlColor(255, 255, 255, (int)(color.A * 0.22f)));
        }
        else
        {
            Sprites.Draw(sprite, rect, color, 1f, FillMethod.None);
        }

        if (button.Label.Length > 0)
        {
            var size = Math.Min(rect.Height * 0.48f, 34 * scale);
            var ink = new RlColor(255, 255, 255, (int)color.A);
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            if (sprite.Contains("toggle", StringComparison.OrdinalIgnoreCase))
            {
                // The caption sits on the side the knob left free.
                var shift = (rect.Width - rect.Height) / 2 * (sprite.Contains("off", StringComparison.OrdinalIgnoreCase) ? 1 : -1);
                centre.X += shift * 0.7f;
                size *= 0.85f;
            }

            Text.DrawCentered(button.Label, centre, size, ink, outline: true);
        }
    }

    private static void DrawImage(UIImage image, Rectangle rect, RlColor color) =>
        Sprites.Draw(image.Sprite, rect, color, Math.Clamp(image.FillAmount, 0, 1), image.FillMethod);
}
