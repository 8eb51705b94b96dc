using TrioSplash.Engine;

namespace TrioSplash.Game.Track;

/// <summary>The three rays a swimmer's neighbour sensing casts ahead of it: what they see, how far, and from where.</summary>
public abstract class SwimmerRays : Component
{
    public int layerMask;
    public int blockerLayerMask;

    public float frontMaxDistance;
    public float leftMaxDistance;
    public float rightMaxDistance;

    public Transform? rayCastFrontStartPoint;
    public Transform? rayCastLeftStartPoint;
    public Transform? rayCastRightStartPoint;
}
