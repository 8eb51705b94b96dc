/*
 * Filters trigger entries by the "Selected" tag and looks up the swimmer on the object that came
 * in, without keeping the result; exits do nothing.
 */
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Game.Rack;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Track;

/// <summary>Recognises tapped swimmers that arrive; nothing follows from it yet.</summary>
public sealed class LandingPoint : Component, ITriggerHandler
{
    public QueueManager? queueManager;

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Selected"))
        {
            _ = other.SceneObject.GetComponent<Swimmer>();
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
