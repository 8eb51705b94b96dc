/*
 * Sets the spline follower's speed in each sensing step, either to maxSplineSpeed or to 0.
 * FixedUpdate has DrawRays refresh one NeighborData record per ray, and DetectionOfSurfers
 * combines the records with the junction flags. The trigger handlers keep those flags in step with
 * the Junction queue, which grants the pass by setting CanPassJunction on its first member. Other
 * setters read this one's junction state when their rays hit it, so the flags matter beyond this
 * object.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Core;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Track;

/// <summary>
/// Stop-and-go for a swimmer on the track: three rays ahead decide between full speed and a stop,
/// and junction triggers make swimmers take turns.
/// </summary>
public sealed class SwimmerSpeedSetter : SwimmerRays, IFixedUpdatable, ITriggerHandler
{
    public CapsuleCollider? _junctionCollider;
    public SplineFollower? _splineFollower;
    public Swimmer? swimmer;

    public float maxAllowedAngleBetweenNiehgbor;
    public float angeleBetweenNeighborVIAFrontRay;
    public float angeleBetweenNeighborVIALeftRay;
    public float angeleBetweenNeighborVIARightRay;

    public Transform? FrontNeighbor;
    public Transform? LeftNeighbor;
    public Transform? RightNeighbor;

    /// <summary>One record per ray: 0 front, 1 left, 2 right.</summary>
    public List<NeighborData> NeighborsData = new();

    public bool freeToMove;
    public bool castRayForDetection;
    /// <summary>
    /// Granted by the junction to the head of its queue and taken back here on leaving; together
    /// with isInJunction it decides whether the swimmer may ride.
    /// </summary>
    public bool CanPassJunction;
    public bool isInJunction;
    /// <summary>
    /// Kept after the swimmer leaves, so a value here does not mean it is inside; isInJunction
    /// tells that.
    /// </summary>
    public Junction? _junctionEntered;

    public float junctionCooldownTime = 4f;
    public float timeSinceLastJunction;
    public float capsuleColliderHeight = 3f;
    public float maxSplineSpeed;

    /// <summary>The level's speed for a free swimmer, taken as the top speed at creation.</summary>
    public float freeSpeed = 10f;

    // The object's first swimmer when this setter woke; while it lives, a lookup on this object would find it.
    private Swimmer? _firstSwimmer;

    protected override void Awake()
    {
        // The top speed is copied once, so a later change to freeSpeed does not reach a setter
        // that is already awake.
        maxSplineSpeed = freeSpeed;
        _junctionCollider = GetComponent<CapsuleCollider>();
        if (_junctionCollider is not null)
        {
            _junctionCollider.Height = capsuleColliderHeight;
            _junctionCollider.Center = new Vector3(0f, 1f, -0.14f);
        }

        swimmer = GetComponent<Swimmer>();
        _firstSwimmer = swimmer;
        _splineFollower = GetComponent<SplineFollower>();

        // Neighbours' rays hit this capsule several times a step; they find this setter on it instead of
        // searching the object's components. Only the object's first setter may stand for a lookup.
        if (_junctionCollider is not null && ReferenceEquals(GetComponent<SwimmerSpeedSetter>(), this))
        {
            _junctionCollider.UserData = this;
        }

        castRayForDetection = true;
        if (rayCastFrontStartPoint is not null)
        {
            if (rayCastLeftStartPoint is not null)
            {
                // The side rays take the front ray's world rotation, so at wake-up the three look
                // the same way from different start points.
                rayCastLeftStartPoint.Rotation = rayCastFrontStartPoint.Rotation;
            }

            if (rayCastRightStartPoint is not null)
            {
                rayCastRightStartPoint.Rotation = rayCastFrontStartPoint.Rotation;
            }
        }

        // DrawRays and the decision index records 0 to 2 without checking. A new record starts
        // with isValid true, so it counts as blocked until its ray has been cast and found clear.
        if (NeighborsData.Count < 3)
        {
            Runtime.Log.Info($"{Name}: {NeighborsData.Count} of the 3 ray records were given, the missing ones were added");
            while (NeighborsData.Count < 3)
            {
                NeighborsData.Add(new NeighborData());
            }
        }
    }

    public void FixedUpdate()
    {
        timeSinceLastJunction += (float)GameClock.FixedDeltaTime;
        if (Alive(swimmer) && swimmer!.isSelectable)
        {
            // Returning here leaves followSpeed at its last value, and sensing stays off until
            // castRayForDetection is set again, for instance through ToggleCastRayBool.
            castRayForDetection = false;
            return;
        }

        if (!castRayForDetection)
        {
            return;
        }

        if (rayCastFrontStartPoint is not null)
        {
            DrawRays(rayCastFrontStartPoint.Forward, rayCastFrontStartPoint.Position, frontMaxDistance, 0);
        }

        if (rayCastLeftStartPoint is not null)
        {
            DrawRays(rayCastLeftStartPoint.Forward, rayCastLeftStartPoint.Position, leftMaxDistance, 1);
        }

        if (rayCastRightStartPoint is not null)
        {
            DrawRays(rayCastRightStartPoint.Forward, rayCastRightStartPoint.Position, rightMaxDistance, 2);
        }

        DetectionOfSurfers();
    }

    public void ToggleCastRayBool(bool status) => castRayForDetection = status;

    public void PassJunction(bool state) => CanPassJunction = state;

    private void DrawRays(Vector3 rayDirection, Vector3 pos, float maxDistance, int neighborIndex)
    {
        var record = NeighborsData[neighborIndex];
        var physics = Runtime.Physics;
        if (!physics.Raycast(pos, rayDirection, out var hit, maxDistance, layerMask))
        {
            // A miss wipes the whole record, so nothing of an earlier hit can keep the swimmer
            // standing.
            record.neighbor = null;
            record.ZDistance = 0f;
            record.angleBetweeneighbor = 0f;
            record.splinePath = null;
            record.isValid = false;
            physics.DrawRay(pos, rayDirection * maxDistance, RayColors.Clear);
            return;
        }

        var other = hit.SceneObject;
        record.neighbor = other.Transform;
        physics.DrawRay(pos, rayDirection * maxDistance, RayColors.Blocked);
        var otherSetter = NotedSetter(hit.Collider, other);
        // The noted swimmer saves a component search on each hit; once it has been destroyed, the
        // lookup finds whatever swimmer the object has now.
        var otherSwimmer = otherSetter?._firstSwimmer is { IsAlive: true } first ? first : other.GetComponent<Swimmer>();
        record.splinePath = otherSwimmer?.GetSpline();
        // A hit blocks on either branch, whatever spline the other rides. The same-spline branch
        // adds two things: a hit on the swimmer's own object counts as clear, and the yaw angle is
        // refreshed.
        if (CheckIfNeighborPathIsSImilar(record.splinePath))
        {
            if (other == SceneObject)
            {
                record.isValid = false;
            }
            else
            {
                record.ZDistance = Vector3.Distance(other.Transform.LocalPosition, Transform.LocalPosition);
                record.isValid = true;
                ApplyJunctionException(record, other, otherSetter);
            }

            record.angleBetweeneighbor = MathF.Abs(YawDifference(Transform, other.Transform));
        }
        else
        {
            record.ZDistance = Vector3.Distance(other.Transform.LocalPosition, Transform.LocalPosition);
            record.isValid = true;
            ApplyJunctionException(record, other, otherSetter);
        }
    }

    /// <summary>The setter the hit collider notes, if it still stands for <c>other.GetComponent&lt;SwimmerSpeedSetter&gt;()</c>; else null.</summary>
    private static SwimmerSpeedSetter? NotedSetter(Collider collider, SceneObject other) =>
        collider.UserData is SwimmerSpeedSetter { IsAlive: true } s && ReferenceEquals(s.SceneObject, other) ? s : null;

    // A swimmer waiting without the pass in the junction whose pass this one holds does not block it.
    private void ApplyJunctionException(NeighborData record, SceneObject other, SwimmerSpeedSetter? notedSetter)
    {
        // The own junction first: a swimmer that never entered one needs no look at the other's components.
        if (!Alive(_junctionEntered))
        {
            return;
        }

        var o = notedSetter ?? other.GetComponent<SwimmerSpeedSetter>();
        if (o is null || !Alive(o._junctionEntered) || !o.isInJunction)
        {
            return;
        }

        // A neighbour that holds the pass still blocks, since it is the one about to move.
        if (o.CanPassJunction)
        {
            return;
        }

        // Say A holds the pass and B waits behind it in the same queue. A's ray on B is cleared
        // here, so A can ride on, while B's ray on A stays blocked and B waits. Without this the
        // two could hold each other up.
        if (isInJunction && CanPassJunction && ReferenceEquals(o._junctionEntered, _junctionEntered))
        {
            record.isValid = false;
        }
    }

    /// <summary>
    /// Compares by reference; two nulls also match, as when the hit object has no swimmer and this
    /// one no follower.
    /// </summary>
    private bool CheckIfNeighborPathIsSImilar(SplinePath? neighborSpline) =>
        ReferenceEquals(neighborSpline, _splineFollower?.spline);

    /// <summary>Signed yaw from one transform to another, wrapped into -180..180 degrees.</summary>
    internal static float YawDifference(Transform from, Transform to)
    {
        // Only the yaws: the full Euler angles of both cost two more arc functions each, on every hit of a queue.
        var d = (Transform.ToEulerY(to.Rotation) - Transform.ToEulerY(from.Rotation)) % 360f;
        // The remainder keeps the sign of the difference, so it can be negative. From yaw 350 to
        // 10 the difference is -340, which becomes 20 here.
        if (d < 0f)
        {
            d += 360f;
        }

        // Takes the short way round: from yaw 10 to 350 the difference is 340, returned as -20.
        return d > 180f ? d - 360f : d;
    }

    private void ToggleMajorDetectionBool(float frontangleBetweenNeighbor, float leftAngleBetweenNeighbor,
        float rightAngleBetweenNeighbor, out bool majorBool)
    {
        _ = (frontangleBetweenNeighbor, leftAngleBetweenNeighbor, rightAngleBetweenNeighbor);
        // One valid record is enough to stop; the angles passed in have no say.
        majorBool = !(NeighborsData[0].isValid || NeighborsData[1].isValid || NeighborsData[2].isValid);
    }

    private void DetectionOfSurfers()
    {
        ToggleMajorDetectionBool(angeleBetweenNeighborVIAFrontRay, angeleBetweenNeighborVIALeftRay,
            angeleBetweenNeighborVIARightRay, out freeToMove);
        if (_splineFollower is not null)
        {
            // The two flags must agree: outside a junction both are false and the swimmer rides,
            // inside it rides only with the pass. A swimmer queued without the pass gets speed 0
            // even when its rays are clear.
            _splineFollower.followSpeed = freeToMove && isInJunction == CanPassJunction ? maxSplineSpeed : 0f;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Junction"))
        {
            return;
        }

        // Triggers can overlap, so a second junction may be entered before the first is left. The
        // old place is given up first, which passes the turn to the next in that queue, and the
        // flags are cleared because the pass belonged to that junction.
        if (Alive(_junctionEntered))
        {
            _junctionEntered!.RemovePassSwimmer(this);
            CanPassJunction = false;
            isInJunction = false;
        }

        timeSinceLastJunction = 0f;
        var junction = other.SceneObject.GetComponent<Junction>();
        if (junction is not null)
        {
            _junctionEntered = junction;
        }

        if (Alive(_junctionEntered))
        {
            // In an empty queue the newcomer is first and gets the pass within this call;
            // otherwise it joins the end and stands from the next sensing step until those ahead
            // have gone.
            _junctionEntered!.TryPassSwimmer(this);
            isInJunction = true;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag("Junction"))
        {
            return;
        }

        if (Alive(_junctionEntered))
        {
            // Removal also gives the pass to the new head of the queue, so skipping it would leave
            // the swimmers behind waiting.
            _junctionEntered!.RemovePassSwimmer(this);
        }
        else
        {
            Runtime.Log.Info($"{Name}: left junction trigger '{other.SceneObject.Name}' without having entered one");
        }

        // Cleared after the removal, when this swimmer is out of the queue and can no longer be
        // handed the pass by it.
        CanPassJunction = false;
        isInJunction = false;
        timeSinceLastJunction = 0f;
    }
}
