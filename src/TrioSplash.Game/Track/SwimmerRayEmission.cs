/*
 * Senses neighbours with up to three rays per physics step and tells the swimmer whether it may
 * move. FixedUpdate runs DrawRays for each ray that has a start point, then DetectionOfSurfers
 * turns the latched neighbours into one call on the swimmer. Between steps the state lives in the
 * front, left and right flags and the three neighbour transforms. Nothing is cast until
 * castRayForDetection is set.
 */
using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Game.Core;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Track;

/// <summary>
/// Physics-driven stop-and-go: a ray latches the neighbour ahead when it turns from clear to blocked
/// and lets go in its first clear step; while anything is latched the swimmer's push is off.
/// </summary>
public sealed class SwimmerRayEmission : SwimmerRays, IFixedUpdatable
{
    public Swimmer? swimmer;

    public Transform? FrontNeighbor;
    public Transform? LeftNeighbor;
    public Transform? RightNeighbor;

    /// <summary>
    /// True while the ray was clear at its last cast. It starts false, so a ray has to be clear
    /// once before a hit can latch a neighbour; the same holds for left and right.
    /// </summary>
    [NonSerialized] public bool front;
    [NonSerialized] public bool left;
    [NonSerialized] public bool right;

    public float angeleBetweenNeighborVIAFrontRay;
    public float angeleBetweenNeighborVIALeftRay;
    public float angeleBetweenNeighborVIARightRay;

    public bool freeToMove;
    public bool castRayForDetection;
    public float maxAllowedAngleBetweenNiehgbor;

    /// <summary>
    /// The delayed call switches sensing on; until then FixedUpdate normally returns before
    /// casting.
    /// </summary>
    protected override void Awake() => Invoke(nameof(CastRay), 0.1f);

    private void CastRay() => castRayForDetection = true;

    public void ToggleCastRayBool(bool status) => castRayForDetection = status;

    public void FixedUpdate()
    {
        if (Alive(swimmer) && swimmer!.isSelectable)
        {
            // Sensing stays off after the swimmer stops being selectable, until something such as
            // ToggleCastRayBool(true) sets it again.
            castRayForDetection = false;
            swimmer.SwimmerIsNotReadyToMove();
        }

        if (!castRayForDetection)
        {
            return;
        }

        if (rayCastFrontStartPoint is not null)
        {
            DrawRays(rayCastFrontStartPoint.Forward, rayCastFrontStartPoint.Position, frontMaxDistance,
                ref angeleBetweenNeighborVIAFrontRay, ref front, ref FrontNeighbor);
        }

        if (rayCastLeftStartPoint is not null)
        {
            DrawRays(rayCastLeftStartPoint.Forward, rayCastLeftStartPoint.Position, leftMaxDistance,
                ref angeleBetweenNeighborVIALeftRay, ref left, ref LeftNeighbor);
        }

        if (rayCastRightStartPoint is not null)
        {
            DrawRays(rayCastRightStartPoint.Forward, rayCastRightStartPoint.Position, rightMaxDistance,
                ref angeleBetweenNeighborVIARightRay, ref right, ref RightNeighbor);
        }

        DetectionOfSurfers();
    }

    private void DrawRays(Vector3 rayDirection, Vector3 pos, float maxDistance, ref float angleBetweenNeighbor,
        ref bool boolToToggle, ref Transform? Neighbor)
    {
        var physics = Runtime.Physics;
        // The blocker layers are tried only when the first cast misses, so a hit on layerMask wins
        // even if a blocker is nearer.
        var blocked = physics.Raycast(pos, rayDirection, out var hit, maxDistance, layerMask) ||
            physics.Raycast(pos, rayDirection, out hit, maxDistance, blockerLayerMask);
        if (blocked)
        {
            physics.DrawRay(pos, rayDirection * maxDistance, RayColors.Blocked);
            if (!boolToToggle)
            {
                // Already blocked: whatever was latched stays latched.
                return;
            }

            // The change from clear to blocked is used up here, before the tests below, so a hit
            // they reject is not looked at again until the ray has been clear.
            boolToToggle = false;
            var other = hit.Transform;
            // Ahead means a smaller world Z: from Z 5 an object at Z 3 can latch, one at Z 8
            // cannot.
            if (Transform.Position.Z > other.Position.Z)
            {
                if (other.SceneObject.Name != SceneObject.Name)
                {
                    Neighbor = other;
                }

                angleBetweenNeighbor = MathF.Abs(SwimmerSpeedSetter.YawDifference(Transform, other));
            }

            return;
        }

        Neighbor = null;
        physics.DrawRay(pos, rayDirection * maxDistance, RayColors.Clear);
        if (!boolToToggle)
        {
            boolToToggle = true;
            angleBetweenNeighbor = 0f;
        }
    }

    /// <summary>
    /// A neighbour destroyed while latched counts as gone, which frees the swimmer even before the
    /// ray reads clear.
    /// </summary>
    private static bool Exists(Transform? t) => t is not null && t.SceneObject.IsAlive;

    private void ToggleMajorDetectionBool(float frontangleBetweenNeighbor, float leftAngleBetweenNeighbor,
        float rightAngleBetweenNeighbor, out bool majorBool)
    {
        // The angles are recorded but take no part in the decision; one living neighbour is enough
        // to stop.
        _ = (frontangleBetweenNeighbor, leftAngleBetweenNeighbor, rightAngleBetweenNeighbor);
        majorBool = !(Exists(FrontNeighbor) || Exists(LeftNeighbor) || Exists(RightNeighbor));
    }

    private void DetectionOfSurfers()
    {
        ToggleMajorDetectionBool(angeleBetweenNeighborVIAFrontRay, angeleBetweenNeighborVIALeftRay,
            angeleBetweenNeighborVIARightRay, out freeToMove);
        if (!Alive(swimmer))
        {
            return;
        }

        if (freeToMove)
        {
            swimmer!.SwimmerIsreadyToMove();
        }
        else
        {
            swimmer!.SwimmerIsNotReadyToMove();
        }
    }
}
