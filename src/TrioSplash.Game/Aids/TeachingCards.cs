using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;
using TrioSplash.Game.Track;
using static TrioSplash.Game.Presentation.ScreenLayout;

namespace TrioSplash.Game.Aids;

/// <summary>Something a level can bring that the first levels do not have.</summary>
public enum Mechanic
{
    JunctionQueue,
    Tube,
    RampOrSlide,
    Float,
    ShortRack,
}

/// <summary>
/// The first time a level brings a new mechanic, a short card over the loading screen says what it does;
/// a click (or Enter) puts it away and the next new one follows. Cards already read are remembered in the
/// preferences. While a card is up it takes the pointer, so no tap reaches the park behind it.
/// </summary>
public sealed class TeachingCards : Component, ILateUpdatable
{
    /// <summary>The preference that lists the cards already read, by mechanic name, comma-separated.</summary>
    public const string SeenPreference = "cardsSeen";

    private readonly Queue<Mechanic> _queue = new();
    private bool _looked;
    private int _rackSize = TilePositionHandler.MaxTiles;
    private PanelGroup? _panel;
    private UIText? _title;
    private UIText? _body;

    /// <summary>The card shown now, or null.</summary>
    public Mechanic? Current { get; private set; }

    public bool IsShowing => Current is not null;

    /// <summary>The title and text of a card.</summary>
    public static (string Title, string Text) Card(Mechanic mechanic, int rackSize = 6) => mechanic switch
    {
        Mechanic.JunctionQueue => ("Junctions", "Where paths meet, swimmers queue and cross one at a time. Watch which path fills up first."),
        Mechanic.Tube => ("Tubes", "A tube holds more swimmers inside. When a path has room, the tube sends out the next one."),
        Mechanic.RampOrSlide => ("Ramps and slides", "Swimmers ride ramps and slides on their way. Only a swimmer waiting at the end of its path can be tapped."),
        Mechanic.Float => ("Floats", "Rings and rafts float on the water and dip as swimmers pass by."),
        _ => ("A shorter rack", "This rack has only " + rackSize + " tiles, so it fills sooner. Plan your taps!"),
    };

    /// <summary>The mechanics a level template brings, in a fixed order; the smallest rack size in it.</summary>
    public static List<Mechanic> MechanicsOf(SceneObject level, out int rackSize)
    {
        ArgumentNullException.ThrowIfNull(level);
        var found = new List<Mechanic>();
        if (level.GetComponentsInChildren<Junction>(includeInactive: true).Count > 0)
        {
            found.Add(Mechanic.JunctionQueue);
        }

        if (level.GetComponentsInChildren<SwimmerRuntimeSpawner>(includeInactive: true).Count > 0)
        {
            found.Add(Mechanic.Tube);
        }

        if (level.GetComponentsInChildren<Ramp>(includeInactive: true).Count > 0 || level.GetComponentsInChildren<Slide>(includeInactive: true).Count > 0)
        {
            found.Add(Mechanic.RampOrSlide);
        }

        if (level.GetComponentsInChildren<FloatingObject>(includeInactive: true).Count > 0)
        {
            found.Add(Mechanic.Float);
        }

        rackSize = TilePositionHandler.MaxTiles;
        foreach (var rack in level.GetComponentsInChildren<TilePositionHandler>(includeInactive: true))
        {
            var shown = rack.ReturnUsedTileTransforms().Count;
            if (shown > 0)
            {
                rackSize = Math.Min(rackSize, shown);
            }
        }

        if (rackSize < TilePositionHandler.MaxTiles)
        {
            found.Add(Mechanic.ShortRack);
        }

        return found;
    }

    /// <summary>Puts the shown card away (it counts as read) and shows the next new one, if any.</summary>
    public void Dismiss()
    {
        if (Current is not { } read)
        {
            return;
        }

        var preferences = Runtime.Preferences;
        var seen = Seen(preferences);
        if (seen.Add(read.ToString()))
        {
            preferences.SetString(SeenPreference, string.Join(",", seen.Order(StringComparer.Ordinal)));
            preferences.Save();
        }

        ShowNext();
    }

    public void LateUpdate()
    {
        if (_looked || !UIManager.Exists || !LevelManager.Exists)
        {
            return;
        }

        // Once, while the loading screen is up: the level being loaded is the one the progression names.
        var loading = UIManager.Instance.loadingPanel;
        if (!Alive(loading) || !loading!.IsShown)
        {
            return;
        }

        _looked = true;
        var manager = LevelManager.Instance;
        var index = manager.ReturnBaseLevelIndex();
        if (index < 0 || index >= manager.baseLevelsList.Count || !SceneObject.Alive(manager.baseLevelsList[index]))
        {
            return;
        }

        var seen = Seen(Runtime.Preferences);
        foreach (var mechanic in MechanicsOf(manager.baseLevelsList[index], out _rackSize))
        {
            if (!seen.Contains(mechanic.ToString()))
            {
                _queue.Enqueue(mechanic);
            }
        }

        ShowNext();
    }

    private void ShowNext()
    {
        if (_queue.Count == 0)
        {
            Current = null;
            if (Alive(_panel))
            {
                Show(_panel!, false);
            }

            return;
        }

        Current = _queue.Dequeue();
        var panel = _panel ??= Build();
        var (title, text) = Card(Current.Value, _rackSize);
        _title!.Text = title;
        _body!.Text = text;
        Show(panel, true);
    }

    private static HashSet<string> Seen(Engine.Services.PreferenceStore preferences) =>
        preferences.GetString(SeenPreference).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);

    private static void Show(PanelGroup panel, bool shown)
    {
        panel.Alpha = shown ? 1f : 0f;
        panel.Interactable = panel.BlocksRaycasts = shown;
    }

    // Over everything: the object is made after the screens, so it is drawn after them.
    private PanelGroup Build()
    {
        var root = Scene.CreateObject("Teaching Card", new Vector3(ScreenSpace.ReferenceWidth / 2f, ScreenSpace.ReferenceHeight / 2f, 0));
        var panel = root.AddComponent<PanelGroup>();
        panel.Size = new Vector2(ScreenSpace.ReferenceWidth, ScreenSpace.ReferenceHeight);
        panel.DrawBackground = true;
        panel.Color = new Color(0.02f, 0.1f, 0.2f, 0.55f);

        // A click anywhere puts the card away.
        var anywhere = At(root, "Dismiss", 270, 480).AddComponent<UIButton>();
        anywhere.Size = new Vector2(ScreenSpace.ReferenceWidth, ScreenSpace.ReferenceHeight);
        anywhere.Sprite = "rect";
        anywhere.Color = Color.Clear;
        anywhere.AddListener(Dismiss);

        var card = At(root, "Card", 270, 760).AddComponent<UIImage>();
        card.Size = new Vector2(460, 250);
        card.Sprite = "rect";
        card.Color = new Color(1f, 0.97f, 0.88f);
        _title = Text(card.SceneObject, "Title", 270, 680, 420, 50, 36, new Color(0.05f, 0.3f, 0.55f), bold: true);
        _body = Text(card.SceneObject, "Text", 270, 760, 420, 100, 24, new Color(0.1f, 0.15f, 0.25f));
        Text(card.SceneObject, "Hint", 270, 850, 420, 30, 20, new Color(0.35f, 0.45f, 0.55f)).Text = "Click to continue";
        return panel;
    }
}
