/*
 * Runs a tube that hands out waiting swimmers one at a time. Start parks the listed swimmers at
 * the holding point and schedules the first watch; from then on each fixed step casts rays on both
 * sides until both come back clear. That starts a release: the tubes pulse, and a routine waits,
 * lets the last swimmer out, waits again and reopens the watch. The flag stopCastingRay ties these
 * together: while it is true, FixedUpdate does nothing.
 */
using System.Globalization;
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Swimmers;

/// <summary>
/// A tube that feeds extra swimmers: it parks its swimmers out of sight and releases the last one
/// each time two rays behind the tube find both sides clear, then pauses its watch.
/// </summary>
public sealed class SwimmerRuntimeSpawner : Component, IFixedUpdatable
{
    private static readonly Vector3 LeftOffset = new(-0.2f, 0.5f, 0f);
    private static readonly Vector3 RightOffset = new(0.2f, 0.5f, 0f);

    public List<Swimmer> randomSurfers = new();
    public Transform? surferHoldingRef;
    public Transform? surferSpawnRef;
    public Transform? platformTube;
    public Transform? spawnTube;
    public TextLabel? remainingSurfersText;
    public int layerMask;
    public int blockerLayerMask;
    public Transform? rayOrigin;
    public float maxDistance = 10f;
    public bool leftSideFree;
    public bool rightSideFree;
    public bool stopCastingRay;

    // One release runs at a time; its routine body is kept for the next.
    private Stack<ReleaseRoutine> _releases = new();

    protected override void Awake()
    {
        // Holds the watch shut until StartWatching runs, so no ray is cast before the swimmers are
        // parked and the first delay has passed.
        stopCastingRay = true;
        _releases = new Stack<ReleaseRoutine>(1);
        ReleaseRoutine.Prepare(_releases, 1);
    }

    protected override void Start() => InitRandomSurfers();

    public void InitRandomSurfers()
    {
        foreach (var surfer in randomSurfers)
        {
            // Entries that are not alive are not parked, but they stay in the list and count in
            // the label until their turn to be released.
            if (Alive(surfer))
            {
                surfer.SwimmerAddedInRunTimeSpawnSystem(surferHoldingRef ?? Transform, false);
            }
        }

        UpdateLabel();
        Invoke(nameof(StartWatching), TubeTimings.FirstWatchDelay);
    }

    private void StartWatching() => stopCastingRay = false;

    public void FixedUpdate()
    {
        if (stopCastingRay)
        {
            return;
        }

        leftSideFree = CastSide(LeftOffset);
        rightSideFree = CastSide(RightOffset);
        if (leftSideFree && rightSideFree)
        {
            SpawnASurfer();
        }
    }

    private bool CastSide(Vector3 offset)
    {
        // The offset is added without applying the Transform's rotation, whereas the ray direction
        // below follows its Forward.
        var origin = (rayOrigin ?? Transform).Position + offset;
        var direction = -Transform.Forward;
        var physics = Runtime.Physics;
        var blocked = physics.Raycast(origin, direction, out _, maxDistance, layerMask);
        physics.DrawRay(origin, direction * maxDistance, blocked ? RayColors.Blocked : RayColors.Clear);
        // The second mask is tried only when the first hits nothing, so a side counts as free only
        // if both casts miss.
        if (!blocked)
        {
            blocked = physics.Raycast(origin, direction, out _, maxDistance, blockerLayerMask);
            physics.DrawRay(origin, direction * maxDistance, blocked ? RayColors.Blocked : RayColors.Clear);
        }

        return !blocked;
    }

    public void SpawnASurfer()
    {
        if (randomSurfers.Count == 0)
        {
            return;
        }

        // Set before the routine starts, so fixed steps during the release delay cannot begin
        // another release; the routine's last step clears it.
        stopCastingRay = true;
        TweenSpawnner();
        Runtime.Scheduler.RunRoutine(ReleaseRoutine.Rent(_releases, this), this);
    }

    public void TweenSpawnner()
    {
        Pulse(platformTube, new Vector3(0.2f, 0.05f, 0f));
        Pulse(spawnTube, new Vector3(0.2f, 0.05f, 0.05f));
    }

    private static void Pulse(Transform? tube, Vector3 change)
    {
        if (tube is null || !tube.SceneObject.IsAlive)
        {
            return;
        }

        // The change is relative and the second loop undoes the first: an x scale of 1 goes to 1.2
        // and back to 1.
        tube.Scale(change, 0.1f).SetRelative().SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
    }

    private void ReleaseLast()
    {
        if (randomSurfers.Count > 0)
        {
            var surfer = randomSurfers[^1];
            if (Alive(surfer))
            {
                surfer.SwimmerRemovedFromRunTimeSpawnSystem(surferSpawnRef ?? Transform, false);
            }

            // Sits outside the alive check so that a dead entry is dropped too; otherwise it would
            // stay last and hold back those before it. With three entries, index 2 goes and the
            // label shows 2.
            randomSurfers.RemoveAt(randomSurfers.Count - 1);
        }

        UpdateLabel();
    }

    /// <summary>After a pulse: the release delay, the last swimmer out, the watch pause, the watch again.</summary>
    private sealed class ReleaseRoutine : ReusableRoutine<ReleaseRoutine>
    {
        private SwimmerRuntimeSpawner? _tube;

        public static ReleaseRoutine Rent(Stack<ReleaseRoutine> pool, SwimmerRuntimeSpawner tube)
        {
            var body = Rent(pool);
            body._tube = tube;
            return body;
        }

        public override bool MoveNext()
        {
            // Each call does one step and stores the next State before returning, so the routine
            // resumes after its wait.
            switch (State)
            {
                case 0:
                    State = 1;
                    Current = Wait.For(TubeTimings.ReleaseDelay);
                    return true;
                case 1:
                    State = 2;
                    _tube!.ReleaseLast();
                    Current = Wait.For(TubeTimings.WatchPause);
                    return true;
                case 2:
                    State = 3;
                    _tube!.stopCastingRay = false;
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear() => _tube = null;
    }

    private void UpdateLabel()
    {
        if (remainingSurfersText is not null)
        {
            remainingSurfersText.Text = randomSurfers.Count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
