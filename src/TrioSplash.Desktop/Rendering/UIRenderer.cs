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

    // Each text's lines, laid out once for its string, size and box; measuring and wrapping every
    // frame made new strings and lists in every frame.
    private readonly Dictionary<UIText, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIText> _staleLayouts = new();

    /// <summary>
    /// Draws the screens; <paramref name="behindCards"/> draws between the backdrop of the topmost screen
    /// shown and its card (over the HUD when no screen is shown), so that what it draws never hides text.
    /// </summary>
    public void Draw(Scene scene, Rectangle area, Action? behindCards = null)
    {
        var scale = area.Width / ScreenSpace.ReferenceWidth;
        _elements.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].IsAlive && objects[i].Transform.Parent is null)
            {
                Collect(objects[i].Transform);
            }
        }

        ForgetGoneTexts();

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

    private void DrawText(UIText text, Rectangle rect, RlColor color, float scale)
    {
        // Laid out at the element's own size, then grown with its transform: a pulse scales the text
        // as a whole and never moves its line breaks. The layout is kept while string, size and box stay.
        var boxWidth = text.Size.X * scale;
        var boxHeight = text.Size.Y * scale;
        var grow = boxWidth > 0 ? rect.Width / boxWidth : 1f;
        var fontSize = text.FontSize * scale;
        if (!_layouts.TryGetValue(text, out var layout) || !layout.Fits(text.Text, fontSize, boxWidth, boxHeight))
        {
            layout = Layout(text.Text, fontSize, boxWidth, boxHeight);
            _layouts[text] = layout;
        }

        var size = layout.Size * grow;
        var lineHeight = size * 1.15f;
        var y = rect.Y + rect.Height / 2 - lineHeight * layout.Lines.Length / 2 + (lineHeight - size) / 2;
        var o = Math.Max(1f, size / 18f);
        var shadow = Shadow with { A = (byte)(color.A * 0.4f) };
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            // Measured widths grow with the font size (glyph advances and spacing scale alike).
            var width = layout.Widths[i] * grow;
            var x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            Text.Draw(layout.Lines[i], new Vector2(x, y + o * 1.5f), size, shadow);
            Text.Draw(layout.Lines[i], new Vector2(x, y), size, color);
            y += lineHeight;
        }
    }

    private static TextLayout Layout(string content, float fontSize, float boxWidth, float boxHeight)
    {
        var size = fontSize;
        var lines = Wrap(content, size, boxWidth);
        // Text that does not fit its box even wrapped is set smaller rather than spilling over.
        for (var tries = 0; tries < 6 && lines.Count * size * 1.15f > boxHeight * 1.1f + size; tries++)
        {
            size *= 0.88f;
            lines = Wrap(content, size, boxWidth);
        }

        var widths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            widths[i] = Text.Measure(lines[i], size).X;
        }

        return new TextLayout(content, fontSize, boxWidth, boxHeight, size, lines.ToArray(), widths);
    }

    private static List<string> Wrap(string text, float size, float width) =>
        TextWrap.Wrap(text, size, width, static (s, z) => Text.Measure(s, z).X);

    private void ForgetGoneTexts()
    {
        if (_layouts.Count < 64)
        {
            return;
        }

        foreach (var text in _layouts.Keys)
        {
            if (!text.IsAlive)
            {
                _staleLayouts.Add(text);
            }
        }

        foreach (var text in _staleLayouts)
        {
            _layouts.Remove(text);
        }

        _staleLayouts.Clear();
    }

    /// <summary>A text's lines, their font size and widths, for one string, font size and box size.</summary>
    private sealed record TextLayout(string Content, float FontSize, float Width, float Height, float Size, string[] Lines, float[] Widths)
    {
        // The same string object (or equal text), size and box: the lines still stand.
        public bool Fits(string content, float fontSize, float width, float height) =>
            fontSize == FontSize && width == Width && height == Height && (ReferenceEquals(content, Content) || content == Content);
    }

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
