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

    // Kept for reuse: the walks, jumps and landings that taps start.
    private Stack<ShuffleWalk> _walks = new();
    private Stack<DelayedStep> _steps = new();
    private Stack<JumpOntoTile> _jumps = new();
    private Action? _rackEmptiedCheck;
    private List<Swimmer>? _rackEmptiedSpawned;

    protected override void Awake()
    {
        levelPartManager = GetComponentInParent<LevelPartManager>();
        // Made here, never shared with the template the system was copied from.
        _walks = new Stack<ShuffleWalk>(16);
        _steps = new Stack<DelayedStep>(32);
        _jumps = new Stack<JumpOntoTile>(16);
        _recheckAfterMatch = RecheckTileSpacesAfterMatch;
        _confirmTilesSpaceFull = ConfirmTilesSpaceFull;
        _checkTileSpaces = CheckTileSpaces;
        ShuffleWalk.Prepare(_walks, 4);
        DelayedStep.Prepare(_steps, 8);
        JumpOntoTile.Prepare(_jumps, 4);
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
                Invoke(CheckTileSpacesCall, 0.5f, nameof(CheckTileSpaces));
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
            Invoke(CheckTileSpacesCall, 0.5f, nameof(CheckTileSpaces));
        }
    }

    private Action? _checkTileSpaces;

    // The same call as a delayed call by name, without looking the method up at its first use.
    private Action CheckTileSpacesCall => _checkTileSpaces ??= CheckTileSpaces;

    private bool IsMatchPlaying() => MatchingSystem?.ReturnIsMatchingBool() ?? false;

    /// <summary>Starts a re-assignment walk over the rack after a delay.</summary>
    public void ShuffleSwimmersAfterAdding(float startingDelay)
    {
        if (GameManager.Instance.canPlayGame && selectedSwimmers.Count > 0)
        {
            RunRoutine(DelayInShuffling(startingDelay));
        }
    }

    /// <summary>The re-assignment walk: hands out slots from the left, one swimmer per frame.</summary>
    private IEnumerator<Wait> DelayInShuffling(float startingDelay) => ShuffleWalk.Rent(_walks, this, startingDelay);

    /// <summary>The re-assignment walk's steps, as a body that is used again.</summary>
    private sealed class ShuffleWalk : ReusableRoutine<ShuffleWalk>
    {
        private SwimmerPlacingSystem? _placing;
        private float _startingDelay;
        private List<Swimmer>? _list;
        private bool _lowered;
        private int _i;

        public static ShuffleWalk Rent(Stack<ShuffleWalk> pool, SwimmerPlacingSystem placing, float startingDelay)
        {
            var walk = Rent(pool);
            walk._placing = placing;
            walk._startingDelay = startingDelay;
            return walk;
        }

        public override bool MoveNext()
        {
            var placing = _placing!;
            switch (State)
            {
                case 0:
                    State = 1;
                    Current = Wait.For(_startingDelay);
                    return true;
                case 1:
                    _list = placing.selectedSwimmers;
                    placing.MatchingSystem?.ToggleIsResettingBool(true);
                    _lowered = false;
                    _i = 0;
                    break;
                case 2:
                    // Back from the frame's wait after handing out slot i.
                    if (_i == _list!.Count - 1)
                    {
                        State = 3;
                        Current = Wait.For(0.25);
                        return true;
                    }

                    _i++;
                    break;
                case 3:
                    placing.MatchingSystem?.ToggleIsResettingBool(false);
                    _lowered = true;
                    _i++;
                    break;
                case 4:
                    placing.MatchingSystem?.ToggleIsResettingBool(false);
                    State = 5;
                    return false;
                default:
                    return false;
            }

            var list = _list!;
            if (_i < list.Count)
            {
                var swimmer = list[_i];
                if (Alive(swimmer) && _i < placing.usedTileProfiles.Count)
                {
                    swimmer.ResetSwimmerTile(placing.usedTileProfiles[_i]);
                }

                State = 2;
                Current = Wait.NextFrame;
                return true;
            }

            // The list shrank under the walk (a match took swimmers out) so its last swimmer was never
            // reached: lower the flag anyway, or match checks would wait until some later walk.
            if (!_lowered)
            {
                State = 4;
                Current = Wait.For(0.25);
                return true;
            }

            State = 5;
            return false;
        }

        protected override void Clear()
        {
            _placing = null;
            _list = null;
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
        swimmer.PrepareBlob(swimmerUniScale);
        JumpOntoTile.Start(_jumps, this, swimmer, tile, holdingPoint);
    }

    private void StartJump(JumpOntoTile jump)
    {
        var swimmer = jump.Swimmer!;
        if (!Alive(swimmer))
        {
            return;
        }

        var d = SwimmerJumpDur;
        var audio = AudioManager.Instance;
        audio.PlaySound(audio.jumpTowardsTile);
        RunRoutine(ChangeLayerOfSwimmer(swimmer));
        jump.Then(d, JumpOntoTile.LayerStep);
        swimmer.Transform.LocalRotate(Vector3.Zero, d * 0.5f);
        swimmer.Transform.Jump(jump.HoldingPoint!.Position, swimmerJumpPower, 1, d)
            .SetEase(Ease.InOutSine)
            .OnComplete(swimmer.TrailOff);
        RunRoutine(EffectAfterLanding(swimmer, jump.HoldingPoint));
        jump.Then(d * 0.65f, JumpOntoTile.BlobStep);
    }

    /// <summary>
    /// One jump onto a tile: the swimmer, tile and holding point fixed at the tap, for the delayed steps of
    /// the jump. Goes back to the pool once its last delayed step has run.
    /// </summary>
    private sealed class JumpOntoTile
    {
        public static readonly Action<object> LayerStep = static o => ((JumpOntoTile)o).Layer();
        public static readonly Action<object> BlobStep = static o => ((JumpOntoTile)o).Blob();
        private static readonly Action<object> StartStep = static o => ((JumpOntoTile)o).Begin();

        private Stack<JumpOntoTile>? _pool;
        private SwimmerPlacingSystem? _placing;
        private TileProfile? _tile;
        private int _pending;

        public Swimmer? Swimmer { get; private set; }

        public Transform? HoldingPoint { get; private set; }

        public static void Prepare(Stack<JumpOntoTile> pool, int count)
        {
            while (pool.Count < count)
            {
                pool.Push(new JumpOntoTile());
            }
        }

        /// <summary>The jump starts 0.2 s after the squash.</summary>
        public static void Start(Stack<JumpOntoTile> pool, SwimmerPlacingSystem placing, Swimmer swimmer, TileProfile tile, Transform holdingPoint)
        {
            var jump = pool.Count > 0 ? pool.Pop() : new JumpOntoTile();
            jump._pool = pool;
            jump._placing = placing;
            jump.Swimmer = swimmer;
            jump._tile = tile;
            jump.HoldingPoint = holdingPoint;
            jump._pending = 0;
            jump.Then(0.2f, StartStep);
        }

        /// <summary>A delayed step of this jump, owned by the placing system as its own delayed calls are.</summary>
        public void Then(float delay, Action<object> step)
        {
            _pending++;
            _placing!.Runtime.Scheduler.Post(delay, step, this, _placing);
        }

        private void Begin()
        {
            _placing!.StartJump(this);
            Done();
        }

        private void Layer()
        {
            var swimmer = Swimmer!;
            if (Alive(swimmer))
            {
                _placing!.ChangeLayerRecursively(swimmer.SceneObject, _placing.tilesLayerName);
            }

            Done();
        }

        private void Blob()
        {
            var swimmer = Swimmer!;
            if (Alive(swimmer))
            {
                swimmer.MakeSwimmerBlob(_placing!.swimmerUniScale);
            }

            _tile!.TweenThisTile();
            Done();
        }

        private void Done()
        {
            if (--_pending > 0)
            {
                return;
            }

            _placing = null;
            Swimmer = null;
            _tile = null;
            HoldingPoint = null;
            var pool = _pool;
            _pool = null;
            pool?.Push(this);
        }
    }

    /// <summary>Landing of the jump: snap, flag cleared, match check, heavy pulse, landing sound.</summary>
    private IEnumerator<Wait> EffectAfterLanding(Swimmer swimmer, Transform tileHoldingPoint) =>
        DelayedStep.Rent(_steps, SwimmerJumpDur, LandingStep, this, swimmer, tileHoldingPoint);

    private static readonly Action<DelayedStep> LandingStep = static step =>
    {
        var swimmer = step.Swimmer!;
        if (!Alive(swimmer))
        {
            return;
        }

        swimmer.MakeBlobbingCompleted();
        swimmer.isTweeningTowardsTile = false;
        swimmer.MakeSwimmerPlaceOnTileProperly(step.Point, false);
        ((SwimmerPlacingSystem)step.Owner!).MatchingSystem?.CheckMatchOfSwimmers();
        HapticManager.Instance.PlayHeavyHaptics();
        var audio = AudioManager.Instance;
        audio.PlaySound(audio.landOnTile);
    };

    /// <summary>Moves the swimmer to the rack layer half-way through its jump.</summary>
    public IEnumerator<Wait> ChangeLayerOfSwimmer(Swimmer swimmer) =>
        DelayedStep.Rent(_steps, SwimmerJumpDur * 0.5, LayerChangeStep, this, swimmer);

    private static readonly Action<DelayedStep> LayerChangeStep = static step =>
    {
        var swimmer = step.Swimmer!;
        if (Alive(swimmer))
        {
            var placing = (SwimmerPlacingSystem)step.Owner!;
            placing.ChangeLayerRecursively(swimmer.SceneObject, placing.tilesLayerName);
        }
    };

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
            Invoke(RackEmptiedCheck(spawned), 1.0f);
        }
    }

    // The check looks at the list it was started with; one delegate serves while that is the same list.
    private Action RackEmptiedCheck(List<Swimmer>? spawned)
    {
        if (_rackEmptiedCheck is null || !ReferenceEquals(_rackEmptiedSpawned, spawned))
        {
            _rackEmptiedSpawned = spawned;
            _rackEmptiedCheck = MakeRackEmptiedCheck(spawned);
        }

        return _rackEmptiedCheck;
    }

    // Apart from the lookup: a lambda there would make its closure on every call, reused or not.
    private Action MakeRackEmptiedCheck(List<Swimmer>? spawned) => () => CheckRackEmptied(spawned);

    protected override void Start() =>
        RackEmptiedCheck(levelPartManager?.ReturnSwimmerSpawnnerSystem()?.ReturnSpawnnedSwimmerList());

    private void CheckRackEmptied(List<Swimmer>? spawned)
    {
        if (currentNoOfSwimmers <= 0 && (spawned is null || spawned.Count == 0))
        {
            RackEmptied?.Invoke();
        }
    }

    public void ToggleResettingTiles(bool status) => MatchingSystem?.ToggleIsResettingBool(status);

    public List<Swimmer> ReturnSelectedSwimmers() => selectedSwimmers;

    public int ReturnCurrentNoOfSwimmers() => currentNoOfSwimmers;

    public float ReturnUniScale() => swimmerUniScale;

    public List<TileProfile> ReturnTileProfileList() => usedTileProfiles;
}
