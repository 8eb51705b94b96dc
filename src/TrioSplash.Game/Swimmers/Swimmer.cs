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
    }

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
            StartRoutine(SelectForQueue());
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
            .OnComplete(() =>
            {
                if (tileToHold is null)
                {
                    Transform.LocalScale = new Vector3(s, s, s);
                }
            });
    }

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
            StartRoutine(DelayInTileSwitching(prevIndex, tileToHold.ReturnTileIndex()));
        }
        else
        {
            _makeSwimmerShuffle ??= MakeSwimmerShuffle;
            Invoke(_makeSwimmerShuffle, 0.1f, nameof(MakeSwimmerShuffle));
        }
    }

    /// <summary>Hops tile by tile from one slot to another, one hop every 0.17 s.</summary>
    private IEnumerator<Wait> DelayInTileSwitching(int prevIndex, int currIndex)
    {
        var placing = PlacingSystem;
        if (placing is null)
        {
            yield break;
        }

        var tiles = placing.ReturnTileProfileList();
        var matching = levelPartManager?.ReturnSwimmerMatchingSystem();

        // A tile index outside the rack (stale or bad level data) cannot be walked along: go
        // straight to the assigned tile instead of indexing past the slot list.
        if ((uint)currIndex >= (uint)tiles.Count)
        {
            if (tileToHold is not null)
            {
                MakeSurferPlace(tileToHold, matching);
            }

            yield break;
        }

        if ((uint)prevIndex >= (uint)tiles.Count)
        {
            prevIndex = currIndex;
        }

        if (prevIndex == currIndex)
        {
            MakeSurferPlace(tiles[currIndex], matching);
            yield break;
        }

        while (prevIndex != currIndex)
        {
            var next = prevIndex < currIndex ? prevIndex + 1 : prevIndex - 1;
            MakeSurferPlace(tiles[next], matching);
            prevIndex = next;
            yield return Wait.For(0.17);
        }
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
            .OnComplete(() => OnHopLanded(targetTile, surferMatchingSystem));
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
        isSelectable = false;
        levelPartManager = null;
        tileToHold = null;
        SceneObject.SetActive(false);
        SceneObject.Destroy(0.2f);
    }

    /// <summary>The selection: asks for a tile and, when given one, dives and jumps onto it.</summary>
    public IEnumerator<Wait> SelectForQueue()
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
                Runtime.Scheduler.Schedule(0.7, () => EffectsManager.Instance.TapWaterVFX(splashAt));
            }

            levelPartManager?.IncrementInTutorialIfAny();
            HapticManager.Instance.PlayLightHaptics();
            var audio = AudioManager.Instance;
            audio.PlaySound(audio.selectSurfer);
        }

        isTweeningTowardsTile = true;
        yield return Wait.NextFrame;
    }

    private static void SetGameLayerRecursive(SceneObject obj, int layer) => obj.SetLayerRecursive(layer);

    public void DisablePhysicsBehaviour()
    {
        if (_rigidBody is not null)
        {
            _rigidBody.UseGravity = false;
            _rigidBody.IsKinematic = true;
        }

        foreach (var component in SceneObject.Components)
        {
            if (component is Collider collider)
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

        Invoke(() =>
        {
            if (!crateSurfer)
            {
                return;
            }

            StopBody();
            if (_collider is not null)
            {
                _collider.Enabled = true;
            }

            if (_rigidBody is not null)
            {
                _rigidBody.Constraints = rigidbodyConstraints;
            }
        }, 0.5f);
    }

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
