using System.Numerics;
using TrioSplash.Engine.Looks;

namespace TrioSplash.Engine.UI;

/// <summary>
/// Base of screen elements. Screen space is a reference layout of 540 x 960 pixels, origin at the top
/// left, y pointing down; the renderer scales it to the window. An element's centre is its transform's
/// world position (x, y in layout pixels), its drawn size <see cref="Size"/> times the transform's scale,
/// so tweens of the transform move and pulse it. Elements are drawn in hierarchy order, parents first.
/// An element is shown while its object is active in the hierarchy and every panel group above it
/// (and itself) has alpha above 0.
/// </summary>
public abstract class UIElement : Component
{
    /// <summary>Width and height in layout pixels, before the transform's scale.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    public Color Color { get; set; } = Color.White;

    /// <summary>The drawn rectangle in layout pixels: (left, top, width, height).</summary>
    public UIRect Rect
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            var w = Size.X * Math.Abs(s.X);
            var h = Size.Y * Math.Abs(s.Y);
            return new UIRect(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    /// <summary>The product of the alphas of the panel groups on this object and above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var alpha = 1f;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<PanelGroup>() is { } group)
                {
                    alpha *= group.Alpha;
                }
            }

            return alpha;
        }
    }

    /// <summary>True when the element is active and no panel group above it hides it.</summary>
    public bool IsShown => IsActiveAndEnabled && EffectiveAlpha > 0f;

    /// <summary>Places the element's centre at a layout point (z keeps the transform's).</summary>
    public void PlaceAt(float x, float y) => Transform.Position = new Vector3(x, y, Transform.Position.Z);
}

/// <summary>A rectangle in layout pixels.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}

/// <summary>
/// A screen or part of one: its alpha applies to everything below it; a group that is not interactable
/// makes the buttons below it ignore clicks, and one that does not block raycasts lets the pointer
/// through to what lies behind (buttons below and the game world).
/// </summary>
public sealed class PanelGroup : UIElement
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the panel draws a backdrop of its <see cref="UIElement.Color"/> over its rectangle.</summary>
    public bool DrawBackground { get; set; }
}

public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,

    /// <summary>Only the left <see cref="UIImage.FillAmount"/> of the image is drawn (bars).</summary>
    Horizontal,

    /// <summary>Only the bottom part is drawn.</summary>
    Vertical,
}

/// <summary>An image: a named picture the renderer knows (e.g. "hand", "bullet", "bar", "logo", "icon-music-on").</summary>
public sealed class UIImage : UIElement
{
    public string Sprite { get; set; } = "rect";

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>How much of the image is drawn, 0-1 (with a fill method).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether the image takes the pointer (blocks clicks behind it).</summary>
    public bool RaycastTarget { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label on the screen, centred in its rectangle by default.</summary>
public sealed class UIText : UIElement
{
    public string Text { get; set; } = "";

    /// <summary>Font size in layout pixels.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}

/// <summary>A button: a click runs its bound operations, if the button and every group above it are interactable.</summary>
public sealed class UIButton : UIElement
{
    private readonly List<Action> _onClick = new();

    /// <summary>A caption drawn on the button, or empty.</summary>
    public string Label { get; set; } = "";

    /// <summary>A picture drawn on the button, or empty.</summary>
    public string Sprite { get; set; } = "button";

    public bool Interactable { get; set; } = true;

    public IReadOnlyList<Action> OnClick => _onClick;

    /// <summary>Binds an operation; the bound operations run in the order they were added.</summary>
    public UIButton AddListener(Action action)
    {
        _onClick.Add(action);
        return this;
    }

    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>True when a click would run: shown, interactable and under groups that are interactable and block raycasts.</summary>
    public bool IsClickable
    {
        get
        {
            if (!Interactable || !IsShown)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<PanelGroup>() is { } group && (!group.Interactable || !group.BlocksRaycasts))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Runs the bound operations if the button is clickable; true when it ran them.</summary>
    public bool Click()
    {
        if (!IsClickable)
        {
            return false;
        }

        foreach (var action in _onClick.ToArray())
        {
            Runtime.Guard(action);
        }

        return true;
    }
}
