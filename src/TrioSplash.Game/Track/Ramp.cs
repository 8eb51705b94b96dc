using TrioSplash.Engine;
using TrioSplash.Engine.Physics;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Game.Track;

/// <summary>Carries whatever rides it as a child and replays the ramp's animation on each entry.</summary>
public sealed class Ramp : Component, ITriggerHandler
{
    public TweenAnimation? rampAnimation;

    /// <summary>The parent of the last object that entered; one memory for all riders.</summary>
    public Transform? lastParent;

    protected override void Start() => rampAnimation = GetComponent<TweenAnimation>();

    public void OnTriggerEnter(Collider other)
    {
        lastParent = other.Transform.Parent;
        Runtime.Log.Info("Character entered");
        other.Transform.SetParent(Transform, worldPositionStays: true);
        rampAnimation?.Restart();
    }

    public void OnTriggerExit(Collider other)
    {
        // A parent destroyed meanwhile reads as none: the rider goes back to the scene root.
        var parent = lastParent is not null && lastParent.SceneObject.IsAlive ? lastParent : null;
        if (other.SceneObject.IsAlive)
        {
            other.Transform.SetParent(parent, worldPositionStays: true);
        }
    }
}
