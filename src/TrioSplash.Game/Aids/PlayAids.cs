using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Audio;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Core;
using TrioSplash.Game.Input;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Aids;

/// <summary>How close the rack is to filling up.</summary>
public enum RackWarning
{
    None,

    /// <summary>One slot is left: the free tile glows.</summary>
    OneLeft,

    /// <summary>Every slot is taken and no triple will clear it: the tiles pulse red.</summary>
    Full,
}

/// <summary>
/// The player's helpers around the rules, which they never change: the rack warnings, the feedback of a
/// refused tap, the preview of where a waiting swimmer would go (under the pointer or the keyboard
/// highlight), and the keyboard highlight itself. The renderer draws what this holds; nothing here
/// moves a game object.
/// </summary>
public sealed class PlayAids : Component, ILateUpdatable
{
    /// <summary>How long a refused swimmer wobbles, in seconds.</summary>
    public const double WobbleDuration = 0.35;

    /// <summary>How far the pointer must move (layout pixels) before the preview follows it instead of the highlight.</summary>
    private const float PointerMoveThreshold = 2f;

    private readonly List<Swimmer> _waiting = new();
    private readonly List<int> _positions = new();
    private readonly List<Swimmer> _triple = new();
    // Room up front and only the swimmers that still wobble: a refused tap adds to it without growing it.
    private readonly Dictionary<Swimmer, double> _refusedAt = new(16);
    private SwimmerPlacingSystem? _watched;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _keyboardLeads;
    private Vector2 _blockedAt = new(float.NaN);
    private double _blockedCheckedTime;
    private bool _blocked;

    /// <summary>The sound of a refused tap; plays only while sound effects are on.</summary>
    public FeedbackPlayer? tapRefused = GameSounds.Player("tapRefused");

    /// <summary>The waiting swimmers of the part in play, left to right on the screen.</summary>
    public IReadOnlyList<Swimmer> Waiting => _waiting;

    /// <summary>The swimmer the keyboard highlight is on, or null.</summary>
    public Swimmer? Highlighted { get; private set; }

    private Swimmer? _hinted;

    /// <summary>The swimmer a hint marks now, or null once its marker is gone.</summary>
    public Swimmer? Hinted => Alive(_hinted) && _hinted!.Transform.Find(Hint.MarkerName) is not null ? _hinted : null;

    /// <summary>The waiting swimmer under the pointer, or null.</summary>
    public Swimmer? Hovered { get; private set; }

    /// <summary>The swimmer the preview is about: the highlighted one after a key, the hovered one after the pointer moved.</summary>
    public Swimmer? PreviewSwimmer { get; private set; }

    /// <summary>The tile the previewed swimmer would take, or null when its tap would be refused.</summary>
    public TileProfile? PreviewTile { get; private set; }

    /// <summary>What a tap on the previewed swimmer would do.</summary>
    public SlotChoice PreviewChoice { get; private set; }

    /// <summary>The swimmers already on the rack that the previewed one would complete a triple with (none or two).</summary>
    public IReadOnlyList<Swimmer> PreviewTriple => _triple;

    public RackWarning Warning { get; private set; }

    /// <summary>The one free tile while <see cref="Warning"/> is <see cref="RackWarning.OneLeft"/>.</summary>
    public TileProfile? FreeTile { get; private set; }

    /// <summary>The tiles of the rack in play, left to right.</summary>
    public IReadOnlyList<TileProfile> Tiles => _watched?.ReturnTileProfileList() ?? (IReadOnlyList<TileProfile>)Array.Empty<TileProfile>();

    /// <summary>How many taps were refused since the scene started.</summary>
    public int Refusals { get; private set; }

    /// <summary>Seconds since this swimmer's latest refused tap, or null when it has none that still wobbles.</summary>
    public double? SinceRefused(Swimmer swimmer)
    {
        if (swimmer is null || !_refusedAt.TryGetValue(swimmer, out var at))
        {
            return null;
        }

        var since = Runtime.Clock.Time - at;
        return since <= WobbleDuration ? since : null;
    }

    /// <summary>Moves the highlight to the next (+1) or previous (-1) waiting swimmer; the preview follows it.</summary>
    public void MoveHighlight(int step)
    {
        Refresh();
        _keyboardLeads = true;
        if (_waiting.Count == 0)
        {
            Highlighted = null;
            UpdatePreview();
            return;
        }

        var at = Highlighted is null ? -1 : _waiting.IndexOf(Highlighted);
        if (at < 0)
        {
            at = step >= 0 ? 0 : _waiting.Count - 1;
        }
        else
        {
            at = ((at + step) % _waiting.Count + _waiting.Count) % _waiting.Count;
        }

        Highlighted = _waiting[at];
        UpdatePreview();
    }

    /// <summary>Puts the highlight on the swimmer a hint marks, so that Enter taps it and the preview shows its slot.</summary>
    public bool FollowHint()
    {
        Refresh();
        foreach (var s in _waiting)
        {
            if (s.Transform.Find(Hint.MarkerName) is not null)
            {
                _keyboardLeads = true;
                Highlighted = s;
                _hinted = s;
                UpdatePreview();
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Taps the highlighted swimmer as a click would, in the next frame; false when there is none or a
    /// screen is in the way. Without a highlight the first waiting swimmer is highlighted instead.
    /// </summary>
    public bool TapHighlighted()
    {
        Refresh();
        _keyboardLeads = true;
        if (Highlighted is null || !_waiting.Contains(Highlighted))
        {
            MoveHighlight(1);
            return false;
        }

        if (!PlayOpen())
        {
            return false;
        }

        Runtime.Input.TapObject(Highlighted.SceneObject);
        return true;
    }

    /// <summary>
    /// Enter or Space: it puts a teaching card away, on a result screen it presses the screen's button
    /// (continue or retry), elsewhere it taps the highlighted swimmer. True when something was pressed or tapped.
    /// </summary>
    public bool Confirm()
    {
        if (GetComponent<TeachingCards>() is { IsShowing: true } cards)
        {
            cards.Dismiss();
            return true;
        }

        if (UIManager.Exists)
        {
            var ui = UIManager.Instance;
            var button = ShownButton(ui.levelCompletePanel) ?? ShownButton(ui.levelFailPanel);
            if (button is not null)
            {
                return button.Click();
            }
        }

        return TapHighlighted();
    }

    private static UIButton? ShownButton(PanelGroup? panel) =>
        Alive(panel) && panel!.IsShown && panel.GetComponentInChildren<UIButton>() is { IsClickable: true } button ? button : null;

    /// <summary>Gives every scene the runtime loads (each load and reload) its aids; the teaching cards only when asked.</summary>
    public static void AddTo(Runtime runtime, bool teachingCards = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.SceneLoaded += scene =>
        {
            if (scene.FindFirst<PlayAids>() is null)
            {
                var obj = scene.CreateObject("Play Aids");
                obj.AddComponent<PlayAids>();
                obj.AddComponent<LevelNotes>();
                if (teachingCards)
                {
                    obj.AddComponent<TeachingCards>();
                }
            }
        };
    }

    /// <summary>Runs a keyboard command on the scene's aids; false when it is none of theirs or the scene has none.</summary>
    public static bool Run(Scene scene, GameCommand command)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (command is not (GameCommand.HighlightNext or GameCommand.HighlightPrevious or GameCommand.Confirm) ||
            scene.FindFirst<PlayAids>() is not { } aids)
        {
            return false;
        }

        switch (command)
        {
            case GameCommand.HighlightNext:
                aids.MoveHighlight(1);
                return true;
            case GameCommand.HighlightPrevious:
                aids.MoveHighlight(-1);
                return true;
            default:
                return aids.Confirm();
        }
    }

    public void LateUpdate()
    {
        Refresh();
        UpdateHover();
        UpdatePreview();
        UpdateWarning();
    }

    private void Refresh()
    {
        var part = CurrentPart();
        var placing = part?.ReturnSwimmerPlacingSystem();
        Watch(placing);
        _waiting.Clear();
        var spawner = part?.ReturnSwimmerSpawnnerSystem();
        if (part is null || spawner is null || !part.SceneObject.ActiveInHierarchy)
        {
            Highlighted = null;
            return;
        }

        var all = spawner.ReturnSpawnnedSwimmerList();
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (Alive(s) && s.isSelectable && s.SceneObject.ActiveInHierarchy)
            {
                _waiting.Add(s);
            }
        }

        // Left to right as the player sees them; farther ones first where two stand in one column.
        _waiting.Sort(static (a, b) =>
        {
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            var byX = MathF.Round(pa.X * 4f).CompareTo(MathF.Round(pb.X * 4f));
            return byX != 0 ? byX : pb.Z.CompareTo(pa.Z);
        });

        if (Highlighted is not null && !_waiting.Contains(Highlighted))
        {
            // The highlighted swimmer left (tapped, or gone): the highlight moves to the nearest one.
            Highlighted = Nearest(Highlighted.Transform.Position);
        }
    }

    private Swimmer? Nearest(Vector3 point)
    {
        Swimmer? best = null;
        var bestDistance = float.MaxValue;
        foreach (var s in _waiting)
        {
            var d = Vector3.DistanceSquared(s.Transform.Position, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }

        return best;
    }

    private void Watch(SwimmerPlacingSystem? placing)
    {
        if (ReferenceEquals(placing, _watched))
        {
            return;
        }

        if (_watched is not null)
        {
            _watched.TapRefused -= OnTapRefused;
        }

        _watched = placing;
        if (placing is not null)
        {
            placing.TapRefused += OnTapRefused;
        }
    }

    private void OnTapRefused(Swimmer swimmer, SlotOutcome why)
    {
        _ = why;
        Refusals++;
        var now = Runtime.Clock.Time;
        foreach (var (other, at) in _refusedAt)
        {
            if (now - at > WobbleDuration)
            {
                _refusedAt.Remove(other);
            }
        }

        _refusedAt[swimmer] = now;
        if (AudioManager.Exists)
        {
            AudioManager.Instance.PlaySound(tapRefused);
        }

        if (HapticManager.Exists)
        {
            HapticManager.Instance.PlayLightHaptics();
        }
    }

    private void UpdateHover()
    {
        var input = Runtime.Input;
        var pointer = input.PointerPosition;
        if (float.IsNaN(_lastPointer.X) || Vector2.Distance(pointer, _lastPointer) > PointerMoveThreshold)
        {
            if (!float.IsNaN(_lastPointer.X))
            {
                _keyboardLeads = false;
            }

            _lastPointer = pointer;
        }

        Hovered = null;
        if (_waiting.Count == 0 || input.MainCamera is not { } camera || !PlayOpen())
        {
            return;
        }

        var ray = input.ScreenPointToRay(camera, pointer);
        var best = float.MaxValue;
        Swimmer? hit = null;
        foreach (var s in _waiting)
        {
            if (HitDistance(s, ray) is { } d && d < best)
            {
                best = d;
                hit = s;
            }
        }

        // Screens are asked only over a swimmer, and again only when the pointer moves or a while has passed.
        if (hit is not null && input.BlocksPointer is { } blocks)
        {
            if (pointer != _blockedAt || Runtime.Clock.Time - _blockedCheckedTime > 0.25)
            {
                _blockedAt = pointer;
                _blockedCheckedTime = Runtime.Clock.Time;
                _blocked = blocks(pointer);
            }

            if (_blocked)
            {
                hit = null;
            }
        }

        Hovered = hit;
    }

    /// <summary>Where a ray meets a swimmer's box (its collider, turned and scaled with it); null when it misses.</summary>
    public static float? HitDistance(Swimmer swimmer, Ray ray)
    {
        ArgumentNullException.ThrowIfNull(swimmer);
        var box = swimmer.GetComponent<BoxCollider>();
        var size = box?.Size ?? Vector3.One;
        var centre = box?.Center ?? Vector3.Zero;
        var t = swimmer.Transform;
        if (!Matrix4x4.Invert(t.LocalToWorld, out var toLocal))
        {
            return null;
        }

        // Row vectors: points transform with the matrix, directions without its translation.
        var origin = Vector3.Transform(ray.Origin, toLocal) - centre;
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = size / 2f;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < -half[axis] || o > half[axis])
                {
                    return null;
                }

                continue;
            }

            var t1 = (-half[axis] - o) / d;
            var t2 = (half[axis] - o) / d;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
        }

        return far >= MathF.Max(near, 0f) ? MathF.Max(near, 0f) : null;
    }

    private void UpdatePreview()
    {
        _triple.Clear();
        PreviewTile = null;
        PreviewChoice = new SlotChoice(SlotOutcome.NoSlot, -1);
        PreviewSwimmer = _keyboardLeads ? Highlighted : Hovered;
        var placing = _watched;
        if (PreviewSwimmer is null || placing is null || !PlayOpen())
        {
            PreviewSwimmer = null;
            return;
        }

        var choice = placing.PreviewSlot(PreviewSwimmer, _positions);
        PreviewChoice = choice;
        if (!choice.Accepted)
        {
            return;
        }

        var tiles = placing.ReturnTileProfileList();
        PreviewTile = tiles[choice.Slot];
        if (choice.Kind == SlotOutcome.Inserted && RackSlots.CompletedTriple(_positions, choice.Slot, out var first))
        {
            var rack = placing.ReturnSelectedSwimmers();
            for (var p = first; p < first + 3; p++)
            {
                if (p == choice.Slot)
                {
                    continue;
                }

                var old = p < choice.Slot ? p : p - 1;
                if (old < rack.Count && Alive(rack[old]))
                {
                    _triple.Add(rack[old]);
                }
            }
        }
    }

    private void UpdateWarning()
    {
        Warning = RackWarning.None;
        FreeTile = null;
        var placing = _watched;
        if (placing is null)
        {
            return;
        }

        var tiles = placing.ReturnTileProfileList();
        var onRack = placing.ReturnCurrentNoOfSwimmers();
        var free = tiles.Count - onRack;
        if (tiles.Count == 0)
        {
            return;
        }

        if (free == 1)
        {
            Warning = RackWarning.OneLeft;
            var next = placing.ReturnSelectedSwimmers().Count;
            FreeTile = next < tiles.Count ? tiles[next] : tiles[^1];
        }
        else if (free <= 0 && !HasTriple(placing.ReturnSelectedSwimmers()))
        {
            Warning = RackWarning.Full;
        }
    }

    // A full rack that holds three of a colour side by side is about to clear itself: no alarm for it.
    private static bool HasTriple(List<Swimmer> rack)
    {
        for (var i = 0; i + 2 < rack.Count; i++)
        {
            if (Alive(rack[i]) && Alive(rack[i + 1]) && Alive(rack[i + 2]) &&
                rack[i].GetSwimmerColor() == rack[i + 1].GetSwimmerColor() &&
                rack[i].GetSwimmerColor() == rack[i + 2].GetSwimmerColor())
            {
                return true;
            }
        }

        return false;
    }

    // Taps reach the swimmers only while play is on and no loading screen or card covers them.
    private bool PlayOpen()
    {
        if (GetComponent<TeachingCards>() is { IsShowing: true })
        {
            return false;
        }

        if (GameManager.Exists && !GameManager.Instance.canPlayGame)
        {
            return false;
        }

        return !(UIManager.Exists && UIManager.Instance.loadingPanel is { } loading && Alive(loading) && loading.IsShown);
    }

    private static LevelPartManager? CurrentPart()
    {
        if (!LevelManager.Exists)
        {
            return null;
        }

        var manager = LevelManager.Instance;
        var index = manager.ReturnDerivedLevelIndex();
        var parts = manager.subLevelsList;
        return index >= 0 && index < parts.Count && Alive(parts[index]) ? parts[index] : null;
    }

    protected override void OnDestroy()
    {
        Watch(null);
    }
}
