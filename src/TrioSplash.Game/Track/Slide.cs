using TrioSplash.Engine;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Game.Track;

/// <summary>Flags whether something is on the slide; entries and exits are not counted.</summary>
public sealed class Slide : Component, ITriggerHandler
{
    public bool isSlideOccupied;

    public void OnTriggerEnter(Collider other) => isSlideOccupied = true;

    public void OnTriggerExit(Collider other) => isSlideOccupied = false;
}
