using System.Numerics;

namespace TrioSplash.Engine.Looks;

/// <summary>An RGBA colour with components in 0-1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#' ||
            !uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return false;
        }

        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>How a surface looks: a main colour and whether it wears the outline of a tappable piece.</summary>
public sealed class Material : DataAsset
{
    public Color Color { get; set; } = Color.White;

    public bool Outlined { get; set; }

    /// <summary>Optional colour of the outline.</summary>
    public Color OutlineColor { get; set; } = Color.White;

    /// <summary>A mark drawn on the surface as a second cue beside its colour; none by default.</summary>
    public Symbol Symbol { get; set; }
}

/// <summary>The small marks that tell surfaces apart without relying on hue.</summary>
public enum Symbol
{
    None,
    Circle,
    Triangle,
    Square,
    Diamond,
    Cross,
    Star,
}

public enum MeshShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    /// <summary>A stylised swimmer figure (body and head), drawn by the renderer.</summary>
    Swimmer,
    /// <summary>A tile of the rack.</summary>
    Tile,
    /// <summary>A barrel or crate.</summary>
    Barrel,
}

/// <summary>A mesh drawn at the object's transform. The renderer reads it; nothing here touches a GPU.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    /// <summary>Size of the shape in local units before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public Material? Material { get; set; }
}

/// <summary>A trail drawn behind a moving object while it emits.</summary>
public sealed class TrailRenderer : Component
{
    public bool Emitting { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>How long a point of the trail lives, in seconds.</summary>
    public float Time { get; set; } = 0.25f;

    public float Width { get; set; } = 0.5f;
}

/// <summary>Triggers and bools handed to an animation; the renderer may pose the figure from them.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();

    // The few trigger names a figure knows, with the time each was last set: room is made when the
    // figure is built, so a trigger at a tap stores two values and allocates nothing.
    private readonly List<(string Name, double Time)> _triggers = new(2);

    /// <summary>How many triggers were set so far.</summary>
    public int TriggerCount { get; private set; }

    /// <summary>The trigger set last, or null.</summary>
    public string? LastTrigger { get; private set; }

    public void SetTrigger(string name)
    {
        TriggerCount++;
        LastTrigger = name;
        var now = Runtime.Clock.Time;
        for (var i = 0; i < _triggers.Count; i++)
        {
            if (_triggers[i].Name == name)
            {
                _triggers[i] = (name, now);
                return;
            }
        }

        _triggers.Add((name, now));
    }

    /// <summary>Game time at which the trigger of that name was last set, or null if never.</summary>
    public double? LastTriggerTime(string name)
    {
        foreach (var (n, time) in _triggers)
        {
            if (n == name)
            {
                return time;
            }
        }

        return null;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}

/// <summary>A camera. The main camera carries the tag "MainCamera".</summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw in increasing depth; the overlay camera has the higher one.</summary>
    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = new(0.45f, 0.8f, 0.95f);

    /// <summary>The scene's enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main(Scene scene)
    {
        // Asked every frame (hover, taps): a plain walk, not a list of every tagged object.
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsAlive && obj.ActiveInHierarchy && obj.Tag == "MainCamera" && obj.GetComponent<Camera>() is { IsActiveAndEnabled: true } cam)
            {
                return cam;
            }
        }

        return null;
    }
}

/// <summary>A text label in the world or on the screen.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = Color.White;

    public bool WorldSpace { get; set; } = true;
}
