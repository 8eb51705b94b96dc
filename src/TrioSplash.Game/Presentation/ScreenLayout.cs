using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.UI;

namespace TrioSplash.Game.Presentation;

/// <summary>Small builders for screen widgets placed at layout positions.</summary>
internal static class ScreenLayout
{
    // Children take layout positions as world positions: a screen's root stays at the origin.
    public static SceneObject At(SceneObject parent, string name, float x, float y)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.Position = new Vector3(x, y, 0);
        return obj;
    }

    public static UIText Text(SceneObject parent, string name, float x, float y, float w, float h, float size, Color color,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var text = At(parent, name, x, y).AddComponent<UIText>();
        text.Size = new Vector2(w, h);
        text.FontSize = size;
        text.Bold = bold;
        text.Align = align;
        text.Color = color;
        return text;
    }
}
