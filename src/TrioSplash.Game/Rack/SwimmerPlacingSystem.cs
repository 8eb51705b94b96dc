using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Rack;

/// <summary>
/// Owns the rack's order: chooses each tapped swimmer's slot so colours stay together, re-orders the
/// rack, makes the jump onto the tile, and watches the rack-full (lost) and rack-empty (won) conditions.
/// </summary>
public sealed class SwimmerPlacingSystem : Component
{
    public SwimmerMatchingSystem? swimmerMatchingSystem;
    public Transform? selectedSwimmerHolder;
    public string tilesLayerName = "TilesLayer";
    public float swimmerUniScale;
    public float SwimmerJumpDur;
    public int swimmerJumpPower;
    public List<TileProfile> usedTileProfiles = new();
    public List<Swimmer> selectedSwimmers = new();
    public int currentNoOfSwimmers;
    public LevelPartManager? levelPartManager;
    public TilePositionHandler? tilePositionHandler;
    public bool isShuffling;

    private Action? _confirmTilesSpaceFull;

    /// <summary>The rack stayed full with no match playing: the part is lost.</summary>
    public event Action? RackFull;

    /// <summary>The rack and the part's track are empty: the part is won.</summary>
    public event Action? RackEmptied;
    private Action? _recheckAfterMatch;

    protected override void Awake()
    {
        levelPartManager = GetComponentInParent<LevelPartManager>();
        usedTileProfiles.Clear();
        var tiles = tilePositionHandler?.ReturnUsedTileTransforms();
        if (tiles is null)
        {
            return;
        }

        foreach (var tile in tiles)
        {
            if (tile is null)
            {
                continue;
            }

            tile.SetTileIndex(usedTileProfiles.Count);
            usedTileProfiles.Add(tile);
        }
    }

    private SwimmerMatchingSystem? MatchingSystem => levelPartManager?.ReturnSwimmerMatchingSystem() ?? swimmerMatchingSystem;

    /// <summary>Chooses and reserves the tapped swimmer's slot; nothing when the tap is refused.</summary>
    public TileProfile? FindTileToHold(Swimmer swimmer)
    {
        var matching = MatchingSystem;
        if (matching is null)
        {
            return null;
        }

        // The colour's positions are gathered only when the rack has room; a full rack refuses first.
        if (currentNoOfSwimmers < usedTileProfiles.Count)
        {
            matching.AddInMatchingIndexList(swimmer);
        }

        var choice = ChooseSlot(matching.ReturnMatchingIndexList());
        if (!choice.Accepted)
        {
            if (choice.Kind is SlotOutcome.RackFull or SlotOutcome.SlotStillHeld)
            {
                TapRefused?.Invoke(swimmer, choice.Kind);
            }

            return null;
        }

        var tile = usedTileProfiles[choice.Slot];
        AddInSelectedList(choice.Slot, swimmer);
        if (choice.Kind == SlotOutcome.Inserted)
        {
            ShuffleSwimmersAfterAdding(0.15f);
        }

        return tile;
    }

    /// <summary>
    /// The slot a tap on this swimmer would get now, and the positions of its colour on the rack
    /// (in <paramref name="positions"/>), without changing anything. Taps are answered by the same rule.
    /// </summary>
    public SlotChoice PreviewSlot(Swimmer swimmer, List<int> positions)
    {
        ArgumentNullException.ThrowIfNull(swimmer);
        ArgumentNullException.ThrowIfNull(positions);
        if (MatchingSystem is null)
        {
            positions.Clear();
            return new SlotChoice(SlotOutcome.NoSlot, -1);
        }

        RackSlots.ColourPositions(selectedSwimmers, swimmer.GetSwimmerColor(), positions);
        return ChooseSlot(positions);
    }

    private SlotChoice ChooseSlot(IReadOnlyList<int> positions)
    {
        var next = selectedSwimmers.Count;
        var marked = next < usedTileProfiles.Count && usedTileProfiles[next].ReturnContainingStatus();
        return RackSlots.Choose(usedTileProfiles.Count, currentNoOfSwimmers, next, positions, marked);
    }

    /// <summary>Raised when a tap is refused because the rack is full or its next slot is still held.</summary>
    public event Action<Swimmer, SlotOutcome>? TapRefused;

    /// <summary>Inserts a swimmer into the rack list and parents it to its slot's tile.</summary>
    public void AddInSelectedList(int indexToAdd, Swimmer swimmerToAdd)
    {
        if (!Alive(swimmerToAdd) || selectedSwimmers.Contains(swimmerToAdd))
        {
            return;
        }

        if ((uint)indexToAdd > (uint)selectedSwimmers.Count || indexToAdd >= usedTileProfiles.Count)
        {
            return;
        }

        selectedSwimmers.Insert(indexToAdd, swimmerToAdd);
        currentNoOfSwimmers++;
        swimmerToAdd.Transform.SetParent(usedTileProfiles[indexToAdd].Transform, worldPositionStays: true);

        if (currentNoOfSwimmers >= usedTileProfiles.Count)
        {
            if (!IsMatchPlaying())
            {
                Invoke(nameof(CheckTileSpaces), 0.5f);
            }
            else
            {
                // The rack can fill while a match whose swimmers have already left it is still
                // playing; no later insertion can start the check then, so look again after it.
                _recheckAfterMatch ??= RecheckTileSpacesAfterMatch;
                Invoke(_recheckAfterMatch, 0.5f, nameof(RecheckTileSpacesAfterMatch));
            }
        }
    }

    private void RecheckTileSpacesAfterMatch()
    {
        if (currentNoOfSwimmers < usedTileProfiles.Count)
        {
            return;
        }

        if (IsMatchPlaying())
        {
            Invoke(_recheckAfterMatch!, 0.5f, nameof(RecheckTileSpacesAfterMatch));
        }
        else
        {
            Invoke(nameof(CheckTileSpaces), 0.5f);
        }
    }

    private bool IsMatchPlaying() => MatchingSystem?.ReturnIsMatchingBool() ?? false;

    /// <summary>Starts a re-assignment walk over the rack after a delay.</summary>
    public void ShuffleSwimmersAfterAdding(float startingDelay)
    {
        if (GameManager.Instance.canPlayGame && selectedSwimmers.Count > 0)
        {
            StartRoutine(DelayInShuffling(startingDelay));
        }
    }

    /// <summary>The re-assignment walk: hands out slots from the left, one swimmer per frame.</summary>
    private IEnumerator<Wait> DelayInShuffling(float startingDelay)
    {
        yield return Wait.For(startingDelay);
        var list = selectedSwimmers;
        MatchingSystem?.ToggleIsResettingBool(true);
        var lowered = false;
        var i = 0;
        while (i < list.Count)
        {
            var swimmer = list[i];
            if (Alive(swimmer) && i < usedTileProfiles.Count)
            {
                swimmer.ResetSwimmerTile(usedTileProfiles[i]);
            }

            yield return Wait.NextFrame;
            if (i == list.Count - 1)
            {
                yield return Wait.For(0.25);
                MatchingSystem?.ToggleIsResettingBool(false);
                lowered = true;
            }

            i++;
        }

        // The list shrank under the walk (a match took swimmers out) so its last swimmer was never
        // reached: lower the flag anyway, or match checks would wait until some later walk.
        if (!lowered)
        {
            yield return Wait.For(0.25);
            MatchingSystem?.ToggleIsResettingBool(false);
        }
    }

    /// <summary>The jump from the track onto the swimmer's tile, starting 0.2 s after the squash.</summary>
    public void PlaceSwimmerOnTileNow(Swimmer swimmer, bool alreadyOnSameTile)
    {
        if (alreadyOnSameTile)
        {
            return;
        }

        var tile = swimmer.ReturnTileToHold();
        var holdingPoint = tile?.ReturnSwimmerHoldingPoint();
        if (tile is null || holdingPoint is null)
        {
            return;
        }

        if (Vector3.Distance(holdingPoint.Position, swimmer.Transform.Position) < 1.0f)
        {
            return;
        }

        swimmer.isTweeningTowardsTile = true;
        swimmer.MakeSwimmerBlob(1.0f);
        Invoke(() => StartJump(swimmer, tile, holdingPoint), 0.2f);
    }

    private void StartJump(Swimmer swimmer, TileProfile tile, Transform holdingPoint)
    {
        if (!Alive(swimmer))
        {
            return;
        }

        var d = SwimmerJumpDur;
        var audio = AudioManager.Instance;
        audio.PlaySound(audio.jumpTowardsTile);
        StartRoutine(ChangeLayerOfSwimmer(swimmer));
        Invoke(() =>
        {
            if (Alive(swimmer))
            {
                ChangeLayerRecursively(swimmer.SceneObject, tilesLayerName);
            }
        }, d);
        swimmer.Transform.LocalRotate(Vector3.Zero, d * 0.5f);
        swimmer.Transform.Jump(holdingPoint.Position, swimmerJumpPower, 1, d)
            .SetEase(Ease.InOutSine)
            .OnComplete(() => swimmer.SetTrailRenderer(false));
        StartRoutine(EffectAfterLanding(swimmer, holdingPoint));
        Invoke(() =>
        {
            if (Alive(swimmer))
            {
                swimmer.MakeSwimmerBlob(swimmerUniScale);
            }

            tile.TweenThisTile();
        }, d * 0.65f);
    }

    /// <summary>Landing of the jump: snap, flag cleared, match check, heavy pulse, landing sound.</summary>
    private IEnumerator<Wait> EffectAfterLanding(Swimmer swimmer, Transform tileHoldingPoint)
    {
        yield return Wait.For(SwimmerJumpDur);
        if (!Alive(swimmer))
        {
            yield break;
        }

        swimmer.MakeBlobbingCompleted();
        swimmer.isTweeningTowardsTile = false;
        swimmer.MakeSwimmerPlaceOnTileProperly(tileHoldingPoint, false);
        MatchingSystem?.CheckMatchOfSwimmers();
        HapticManager.Instance.PlayHeavyHaptics();
        var audio = AudioManager.Instance;
        audio.PlaySound(audio.landOnTile);
    }

    /// <summary>Moves the swimmer to the rack layer half-way through its jump.</summary>
    public IEnumerator<Wait> ChangeLayerOfSwimmer(Swimmer swimmer)
    {
        yield return Wait.For(SwimmerJumpDur * 0.5);
        if (Alive(swimmer))
        {
            ChangeLayerRecursively(swimmer.SceneObject, tilesLayerName);
        }
    }

    private void ChangeLayerRecursively(SceneObject obj, string layerName)
    {
        var layer = Runtime.Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Runtime.Log.Warning("Layer " + layerName + " not found!");
            return;
        }

        SetLayerTree(obj, layer);
    }

    private static void SetLayerTree(SceneObject obj, int layer)
    {
        if (obj.Layer == layer)
        {
            return;
        }

        obj.Layer = layer;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetLayerTree(children[i].SceneObject, layer);
        }
    }

    /// <summary>Second stage of the rack-full check; the part is lost 1.25 s later if still full.</summary>
    public void CheckTileSpaces()
    {
        if (currentNoOfSwimmers >= usedTileProfiles.Count && !IsMatchPlaying())
        {
            _confirmTilesSpaceFull ??= ConfirmTilesSpaceFull;
            Invoke(_confirmTilesSpaceFull, 1.25f, nameof(ConfirmTilesSpaceFull));
        }
    }

    private void ConfirmTilesSpaceFull()
    {
        if (currentNoOfSwimmers >= usedTileProfiles.Count && !IsMatchPlaying())
        {
            RackFull?.Invoke();
        }
    }

    /// <summary>Takes a matched swimmer off the rack list; an empty rack and track is a win 1.0 s later.</summary>
    public void RemoveFromTheSelectedList(Swimmer swimmerToRemove)
    {
        if (!selectedSwimmers.Remove(swimmerToRemove))
        {
            return;
        }

        currentNoOfSwimmers--;

        // The rack is no longer full: checks started when it filled must not judge a rack that
        // fills again later (that insertion starts its own chain).
        CancelInvoke(nameof(CheckTileSpaces));
        CancelInvoke(nameof(ConfirmTilesSpaceFull));
        CancelInvoke(nameof(RecheckTileSpacesAfterMatch));

        var spawned = levelPartManager?.ReturnSwimmerSpawnnerSystem()?.ReturnSpawnnedSwimmerList();
        if (currentNoOfSwimmers <= 0 && (spawned is null || spawned.Count == 0))
        {
            Invoke(() =>
            {
                if (currentNoOfSwimmers <= 0 && (spawned is null || spawned.Count == 0))
                {
                    RackEmptied?.Invoke();
                }
            }, 1.0f);
        }
    }

    public void ToggleResettingTiles(bool status) => MatchingSystem?.ToggleIsResettingBool(status);

    public List<Swimmer> ReturnSelectedSwimmers() => selectedSwimmers;

    public int ReturnCurrentNoOfSwimmers() => currentNoOfSwimmers;

    public float ReturnUniScale() => swimmerUniScale;

    public List<TileProfile> ReturnTileProfileList() => usedTileProfiles;
}
