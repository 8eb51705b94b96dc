using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Rack;

namespace TrioSplash.Game.Swimmers;

/// <summary>
/// The tappable piece: rides its path, waits at the end point, jumps onto the rack when tapped,
/// hops between tiles when the rack is re-ordered, and drifts away when matched.
/// </summary>
public sealed class Swimmer : Component, IUpdatable, ITapHandler, ITriggerHandler
{
    public SwimmerColorType swimmerColor;
    public float checkDistance = 1.0f;
    public float jumpInitiationSpeed;
    public bool isResetting;
    public bool isSelectable;
    public bool isMatched;
    public bool isSelected;
    public bool isInPool;
    public bool isTweeningTowardsTile;
    [NonSerialized] public int prevIndex;
    [NonSerialized] public TileProfile? tileToHold;
    public SplineFollower? _splineFollower;
    public Engine.Physics.ConstantForce? _constantForce;
    public Collider? _collider;
    public Rigidbody? _rigidBody;
    public Animator? _animator;
    public MeshRenderer? swimmerMesh;
    public Material? outlinedMat;
    public Material? normalMat;
    public TrailRenderer? Trail;
    public LevelPartManager? levelPartManager;
    public ColorManager? colorManager;
    [NonSerialized] public RigidbodyConstraints rigidbodyConstraints;
    public SceneEvent OnSwimmerClicked = new();

    private const string EndPointTag = "EndPoint";
    private const string SelectedTag = "Selected";
    private const int TappedLayer = 8;

    private static readonly Vector3 MatchedDriftStep = new(0f, 0f, 0.05f);

    // The pulse id is made from the object name, which the spawner sets after creation.
    private string? _blobIdName;
    private string _blobId = "";
    private Action? _makeSwimmerShuffle;

    // Kept for reuse, so that the rack's hops and jumps make no closures: the end of a squash pulse for
    // each of the (at most two) scales used, the trail switch, the hop walks and the landings of hops.
    private float _blobScaleA = float.NaN;
    private Action? _blobEndA;
    private float _blobScaleB = float.NaN;
    private Action? _blobEndB;
    private Action? _trailOff;

    // Made at creation, never copied from a template: each swimmer has its own.
    private Stack<TapSelection> _selections = new();
    private Stack<TileHops> _hopWalks = new();
    private Stack<HopLanding> _freeLandings = new();
    private List<HopLanding> _landings = new();

    /// <summary>The squash pulse's tween identifier: the object name followed by "BlobId".</summary>
    public string BlobId
    {
        get
        {
            if (!ReferenceEquals(_blobIdName, Name))
            {
                _blobIdName = Name;
                _blobId = Name + "BlobId";
            }

            return _blobId;
        }
    }

    protected override void Awake()
    {
        _splineFollower = GetComponent<SplineFollower>();
        _trailOff = TurnTrailOff;
        _makeSwimmerShuffle = MakeSwimmerShuffle;
        (_blobScaleA, _blobEndA, _blobScaleB, _blobEndB) = (float.NaN, null, float.NaN, null);
        BlobEnd(1.0f);
        _selections = new Stack<TapSelection>(4);
        TapSelection.Prepare(_selections, 2);
        _hopWalks = new Stack<TileHops>(4);
        TileHops.Prepare(_hopWalks, 2);
        _landings = new List<HopLanding>(4);
        _freeLandings = new Stack<HopLanding>(4);
        while (_freeLandings.Count < 3)
        {
            _freeLandings.Push(new HopLanding(this));
        }
    }

    /// <summary>Switches the trail off: the end of the jump onto the rack.</summary>
    internal Action TrailOff => _trailOff ??= TurnTrailOff;

    private void TurnTrailOff() => SetTrailRenderer(false);

    public void SetSwimmerColor(SwimmerColorType colorType)
    {
        if (colorManager is null)
        {
            // Without a colour table the colour still counts for matching; the looks stay as they are.
            SetSwimmerAttributes(colorType, normalMat, outlinedMat);
            return;
        }

        var (color, swimmerMat, outlined) = colorManager.ReturnRandomColorHandlerData(colorType);
        SetSwimmerAttributes(color, swimmerMat, outlined);
    }

    public void SetSwimmerAttributes(SwimmerColorType colorToSet, Material? swimmerMat, Material? swimmerOutlinedMat)
    {
        normalMat = swimmerMat;
        swimmerColor = colorToSet;
        if (swimmerMesh is not null)
        {
            swimmerMesh.Material = swimmerMat;
        }

        outlinedMat = swimmerOutlinedMat;
        if (Trail is not null && outlinedMat is not null)
        {
            Trail.StartColor = outlinedMat.Color;
            Trail.EndColor = outlinedMat.Color;
        }
    }

    public void SetTrailRenderer(bool val)
    {
        if (Trail is not null)
        {
            Trail.Emitting = val;
        }
    }

    public Material? GetSwimmerMaterial() => normalMat;

    public SwimmerColorType GetSwimmerColor() => swimmerColor;

    /// <summary>Tap handling: selection when waiting, a camera shake otherwise.</summary>
    public void OnTap()
    {
        if (!GameManager.Instance.canPlayGame)
        {
            return;
        }

        if (isSelectable)
        {
            RunRoutine(SelectForQueue());
        }
        else
        {
            EffectsManager.Instance.ShakeCamera();
        }
    }

    /// <summary>Completes the squash pulse at once, without its completion step.</summary>
    public void MakeBlobbingCompleted() => Runtime.Tweens.Complete(BlobId, withCallbacks: false);

    /// <summary>Landing snap: completes every tween on the swimmer and puts it on the holding point at rack scale.</summary>
    public void MakeSwimmerPlaceOnTileProperly(Transform? tileHoldingPoint, bool matching)
    {
        Runtime.Tweens.Complete(Transform, withCallbacks: false);
        TakeBackLandings();
        if (matching)
        {
            tileHoldingPoint = tileToHold?.ReturnSwimmerHoldingPoint();
        }

        if (tileHoldingPoint is null)
        {
            return;
        }

        Transform.Position = tileHoldingPoint.Position;
        var placing = PlacingSystem;
        if (placing is not null)
        {
            var u = placing.ReturnUniScale();
            Transform.LocalScale = new Vector3(u, u, u);
        }
    }

    public void SwimmerIsNotReadyToMove() => SetReadyToMove(false);

    public void SwimmerIsreadyToMove() => SetReadyToMove(true);

    // Ready: the push is on and the body is simulated; not ready: no push, kinematic.
    private void SetReadyToMove(bool ready)
    {
        if (_constantForce is not null)
        {
            _constantForce.Enabled = ready;
        }

        if (_rigidBody is not null)
        {
            _rigidBody.IsKinematic = !ready;
        }
    }

    /// <summary>Matched drift: a fixed step along local -z every frame.</summary>
    public void Update()
    {
        if (isMatched)
        {
            Transform.LocalPosition -= MatchedDriftStep;
        }
    }

    /// <summary>Squash pulse: down by 0.3 and back over 0.3 s.</summary>
    public void MakeSwimmerBlob(float scaleFactor)
    {
        var s = scaleFactor;
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.Scale(new Vector3(s - 0.3f, s - 0.3f, s - 0.3f), 0.15f)
            .SetLoops(2, LoopType.Yoyo)
            .SetEase(Ease.InBack, -2.0f)
            .SetId(BlobId)
            .OnComplete(BlobEnd(s));
    }

    /// <summary>Makes the end of a squash pulse at this scale ahead (at a tap), so the pulse itself makes none.</summary>
    internal void PrepareBlob(float scaleFactor) => BlobEnd(scaleFactor);

    // A swimmer pulses at one or two scales (the track's and the rack's): each keeps its own delegate.
    private Action BlobEnd(float s)
    {
        if (_blobEndA is not null && SameScale(s, _blobScaleA))
        {
            return _blobEndA;
        }

        if (_blobEndB is not null && SameScale(s, _blobScaleB))
        {
            return _blobEndB;
        }

        var end = MakeBlobEnd(s);
        if (_blobEndA is null)
        {
            (_blobScaleA, _blobEndA) = (s, end);
        }
        else
        {
            (_blobScaleB, _blobEndB) = (s, end);
        }

        return end;
    }

    // Apart from the lookup: a lambda there would make its closure on every call, found or not.
    private Action MakeBlobEnd(float s) => () =>
    {
        if (tileToHold is null)
        {
            Transform.LocalScale = new Vector3(s, s, s);
        }
    };

    private static bool SameScale(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public void ToggleTweenStatus(bool status) => isTweeningTowardsTile = status;

    public TileProfile? ReturnTileToHold() => tileToHold;

    /// <summary>Re-assigns the swimmer to a tile and starts the hop there (after its landing if still flying).</summary>
    public void ResetSwimmerTile(TileProfile? tileProfile)
    {
        if (isMatched)
        {
            return;
        }

        if (tileToHold is not null)
        {
            prevIndex = tileToHold.ReturnTileIndex();
            if (ReferenceEquals(tileProfile, tileToHold))
            {
                tileToHold.SetContainingStatus(true);
            }
            else
            {
                tileToHold.SetContainingStatus(false);
                tileToHold = tileProfile;
            }
        }
        else
        {
            tileToHold = tileProfile;
        }

        if (tileToHold is not null)
        {
            isSelectable = false;
            tileToHold.SetContainingStatus(true);
            MakeSwimmerShuffle();
        }
    }

    /// <summary>Starts the hop towards <see cref="tileToHold"/>, or polls every 0.1 s until the jump has landed.</summary>
    public void MakeSwimmerShuffle()
    {
        if (tileToHold is null)
        {
            return;
        }

        if (!isTweeningTowardsTile)
        {
            RunRoutine(DelayInTileSwitching(prevIndex, tileToHold.ReturnTileIndex()));
        }
        else
        {
            _makeSwimmerShuffle ??= MakeSwimmerShuffle;
            Invoke(_makeSwimmerShuffle, 0.1f, nameof(MakeSwimmerShuffle));
        }
    }

    /// <summary>Hops tile by tile from one slot to another, one hop every 0.17 s.</summary>
    private IEnumerator<Wait> DelayInTileSwitching(int prevIndex, int currIndex) => TileHops.Rent(_hopWalks, this, prevIndex, currIndex);

    /// <summary>The hop walk's steps, as a body that is used again (a walk starts at every re-ordering).</summary>
    private sealed class TileHops : ReusableRoutine<TileHops>
    {
        private Swimmer? _swimmer;
        private List<TileProfile>? _tiles;
        private SwimmerMatchingSystem? _matching;
        private int _prevIndex;
        private int _currIndex;

        public static TileHops Rent(Stack<TileHops> pool, Swimmer swimmer, int prevIndex, int currIndex)
        {
            var walk = Rent(pool);
            walk._swimmer = swimmer;
            walk._prevIndex = prevIndex;
            walk._currIndex = currIndex;
            return walk;
        }

        public override bool MoveNext()
        {
            var swimmer = _swimmer!;
            if (State == 0)
            {
                State = 1;
                var placing = swimmer.PlacingSystem;
                if (placing is null)
                {
                    return Finish();
                }

                _tiles = placing.ReturnTileProfileList();
                _matching = swimmer.levelPartManager?.ReturnSwimmerMatchingSystem();

                // A tile index outside the rack (stale or bad level data) cannot be walked along: go
                // straight to the assigned tile instead of indexing past the slot list.
                if ((uint)_currIndex >= (uint)_tiles.Count)
                {
                    if (swimmer.tileToHold is not null)
                    {
                        swimmer.MakeSurferPlace(swimmer.tileToHold, _matching);
                    }

                    return Finish();
                }

                if ((uint)_prevIndex >= (uint)_tiles.Count)
                {
                    _prevIndex = _currIndex;
                }

                if (_prevIndex == _currIndex)
                {
                    swimmer.MakeSurferPlace(_tiles[_currIndex], _matching);
                    return Finish();
                }
            }
            else if (State != 1)
            {
                return false;
            }

            if (_prevIndex != _currIndex)
            {
                var next = _prevIndex < _currIndex ? _prevIndex + 1 : _prevIndex - 1;
                swimmer.MakeSurferPlace(_tiles![next], _matching);
                _prevIndex = next;
                Current = Wait.For(0.17);
                return true;
            }

            return Finish();
        }

        private bool Finish()
        {
            State = 2;
            return false;
        }

        protected override void Clear()
        {
            _swimmer = null;
            _tiles = null;
            _matching = null;
        }
    }

    /// <summary>
    /// The landing of one hop, for the hop's jump to call. A swimmer keeps the landings still to come; those
    /// whose jump is cut short without its callback (a landing snap, the swimmer leaving) are taken back.
    /// </summary>
    private sealed class HopLanding
    {
        private readonly Swimmer _swimmer;
        private TileProfile? _tile;
        private SwimmerMatchingSystem? _matching;

        public HopLanding(Swimmer swimmer)
        {
            _swimmer = swimmer;
            Landed = Land;
        }

        public Action Landed { get; }

        public void Set(TileProfile tile, SwimmerMatchingSystem? matching) => (_tile, _matching) = (tile, matching);

        public void Clear() => (_tile, _matching) = (null, null);

        private void Land()
        {
            var (tile, matching) = (_tile!, _matching);
            _swimmer.GiveBack(this);
            _swimmer.OnHopLanded(tile, matching);
        }
    }

    private HopLanding TakeLanding(TileProfile tile, SwimmerMatchingSystem? matching)
    {
        var landing = _freeLandings.Count > 0 ? _freeLandings.Pop() : new HopLanding(this);
        landing.Set(tile, matching);
        _landings.Add(landing);
        return landing;
    }

    private void GiveBack(HopLanding landing)
    {
        if (_landings.Remove(landing))
        {
            landing.Clear();
            _freeLandings.Push(landing);
        }
    }

    // Every tween of the swimmer was just completed or killed without callbacks: no hop will land.
    private void TakeBackLandings()
    {
        foreach (var landing in _landings)
        {
            landing.Clear();
            _freeLandings.Push(landing);
        }

        _landings.Clear();
    }

    /// <summary>One hop onto one tile.</summary>
    private void MakeSurferPlace(TileProfile targetTile, SwimmerMatchingSystem? surferMatchingSystem)
    {
        if (!Alive(targetTile) || Vector3.Distance(Transform.Position, targetTile.Transform.Position) < 1.0f)
        {
            return;
        }

        SetTrailRenderer(true);
        MakeSwimmerBlob(1.0f);
        isResetting = true;
        // Every hop of a re-ordering walk comes here: a static call with the tile as its argument makes no closure.
        Runtime.Scheduler.Post(0.045, static tile =>
        {
            var target = (TileProfile)tile;
            target.TweenThisTile();
            var point = target.ReturnSwimmerHoldingPoint();
            if (point is not null)
            {
                EffectsManager.Instance.TapWaterVFX(point.Position);
            }
        }, targetTile);
        Transform.LocalRotate(Vector3.Zero, 0.09f);
        var holdingPoint = targetTile.ReturnSwimmerHoldingPoint();
        var to = holdingPoint?.Position ?? targetTile.Transform.Position;
        Transform.Jump(to, 4.0f, 1, 0.18f)
            .SetEase(Ease.InOutSine)
            .OnComplete(TakeLanding(targetTile, surferMatchingSystem).Landed);
    }

    private void OnHopLanded(TileProfile targetTile, SwimmerMatchingSystem? surferMatchingSystem)
    {
        if (tileToHold is not null)
        {
            Transform.SetParent(tileToHold.Transform, worldPositionStays: true);
        }

        SetTrailRenderer(false);
        isResetting = false;
        MakeBlobbingCompleted();
        surferMatchingSystem?.CheckMatchOfSwimmers();
        if (ReferenceEquals(targetTile, tileToHold))
        {
            MakeSwimmerPlaceOnTileProperly(targetTile.ReturnSwimmerHoldingPoint(), false);
        }

        var audio = AudioManager.Instance;
        audio.PlaySound(audio.landOnTile);
    }

    public void ToggleIsResettingStatus(bool status) => isResetting = status;

    public void ToggleSelectableStatus(bool status) => isSelectable = status;

    public bool ReturnTweeningStatus() => isTweeningTowardsTile;

    /// <summary>Removes the matched swimmer: deactivated now, destroyed 0.2 s later.</summary>
    public void UnInitSwimmerProfile()
    {
        Runtime.Tweens.Kill(Transform);
        TakeBackLandings();
        isSelectable = false;
        levelPartManager = null;
        tileToHold = null;
        SceneObject.SetActive(false);
        SceneObject.Destroy(0.2f);
    }

    /// <summary>The selection: asks for a tile and, when given one, dives and jumps onto it.</summary>
    public IEnumerator<Wait> SelectForQueue() => TapSelection.Rent(_selections, this);

    /// <summary>The selection's two steps (the tap, then the next frame), as a body that is used again: a tap the rack refuses may come every frame.</summary>
    private sealed class TapSelection : ReusableRoutine<TapSelection>
    {
        private Swimmer? _swimmer;

        public static TapSelection Rent(Stack<TapSelection> pool, Swimmer swimmer)
        {
            var selection = Rent(pool);
            selection._swimmer = swimmer;
            return selection;
        }

        public override bool MoveNext()
        {
            if (State != 0)
            {
                State = 2;
                return false;
            }

            State = 1;
            _swimmer!.Select();
            Current = Wait.NextFrame;
            return true;
        }

        protected override void Clear() => _swimmer = null;
    }

    private void Select()
    {
        OnSwimmerClicked?.Invoke();
        if (_splineFollower is not null)
        {
            _splineFollower.Enabled = false;
        }

        var placing = PlacingSystem;
        tileToHold = placing?.FindTileToHold(this);
        if (tileToHold is not null && placing is not null)
        {
            SetGameLayerRecursive(SceneObject, TappedLayer);
            isSelectable = false;
            levelPartManager?.SetSelectionBool(false, true);
            levelPartManager?.ReturnSwimmerSpawnnerSystem()?.RemoveFromTheSpawnnedList(this);
            tileToHold.SetContainingStatus(true);
            _animator?.SetTrigger("Jump");

            var p = Transform.Position;
            Runtime.Tweens.Sequence().Append(Transform.Move(new Vector3(p.X, p.Y - 0.25f, p.Z - 2f), jumpInitiationSpeed));
            placing.PlaceSwimmerOnTileNow(this, false);
            SetTrailRenderer(true);

            var holdingPoint = tileToHold.ReturnSwimmerHoldingPoint();
            if (holdingPoint is not null)
            {
                var splashAt = holdingPoint.Position;
                Runtime.Scheduler.Post(0.7, () => EffectsManager.Instance.TapWaterVFX(splashAt));
            }

            levelPartManager?.IncrementInTutorialIfAny();
            HapticManager.Instance.PlayLightHaptics();
            var audio = AudioManager.Instance;
            audio.PlaySound(audio.selectSurfer);
        }

        isTweeningTowardsTile = true;
    }

    private static void SetGameLayerRecursive(SceneObject obj, int layer) => obj.SetLayerRecursive(layer);

    public void DisablePhysicsBehaviour()
    {
        if (_rigidBody is not null)
        {
            _rigidBody.UseGravity = false;
            _rigidBody.IsKinematic = true;
        }

        // By index: a foreach over the read-only list boxes its enumerator.
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider)
            {
                collider.Enabled = false;
            }
        }
    }

    /// <summary>Parks the swimmer in the spawner tube.</summary>
    public void SwimmerAddedInRunTimeSpawnSystem(Transform holdingRef, bool crateSurfer)
    {
        if (crateSurfer)
        {
            rigidbodyConstraints = _rigidBody?.Constraints ?? RigidbodyConstraints.None;
            if (_collider is not null)
            {
                _collider.Enabled = false;
            }
        }
        else
        {
            if (_constantForce is not null)
            {
                _constantForce.Enabled = false;
            }

            rigidbodyConstraints = _rigidBody?.Constraints ?? RigidbodyConstraints.None;
            if (_rigidBody is not null)
            {
                _rigidBody.IsKinematic = true;
            }
        }

        var own = Transform.Position;
        var at = holdingRef.Position;
        Transform.Position = new Vector3(at.X, own.Y, at.Z);
        SceneObject.SetActive(false);
    }

    /// <summary>Releases the swimmer from the tube where it stands.</summary>
    public void SwimmerRemovedFromRunTimeSpawnSystem(Transform? settingRef, bool crateSurfer)
    {
        _ = settingRef;
        SceneObject.SetActive(true);
        if (crateSurfer)
        {
            StopBody();
        }

        // Static steps with the swimmer as their argument: a release makes no closure.
        Runtime.Scheduler.Post(0.5f, crateSurfer ? AfterCrateRelease : AfterRelease, this, this);
    }

    private static readonly Action<object> AfterRelease = static _ => { };

    private static readonly Action<object> AfterCrateRelease = static o =>
    {
        var swimmer = (Swimmer)o;
        swimmer.StopBody();
        if (swimmer._collider is not null)
        {
            swimmer._collider.Enabled = true;
        }

        if (swimmer._rigidBody is not null)
        {
            swimmer._rigidBody.Constraints = swimmer.rigidbodyConstraints;
        }
    };

    private void StopBody()
    {
        if (_rigidBody is not null)
        {
            _rigidBody.AngularVelocity = Vector3.Zero;
            _rigidBody.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Arrival at the end point: the swimmer stops and becomes tappable, once.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(EndPointTag) || isSelectable || SceneObject.CompareTag(SelectedTag))
        {
            return;
        }

        if (_splineFollower is not null)
        {
            _splineFollower.Enabled = false;
        }

        isSelectable = true;
        var box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Size = new Vector3(3.5f, box.Size.Y, box.Size.Z);
        }

        if (_constantForce is not null)
        {
            _constantForce.Enabled = false;
        }

        if (_rigidBody is not null)
        {
            _rigidBody.IsKinematic = true;
        }

        if (swimmerMesh is not null)
        {
            swimmerMesh.Material = outlinedMat;
        }

        SceneObject.Tag = SelectedTag;
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public LevelPartManager? ReturnLevelPartManager() => levelPartManager;

    public SplinePath? GetSpline() => _splineFollower?.spline;

    private SwimmerPlacingSystem? PlacingSystem => levelPartManager?.ReturnSwimmerPlacingSystem();
}
