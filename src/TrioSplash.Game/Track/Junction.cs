using TrioSplash.Engine;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Game.Track;

/// <summary>A junction's trigger volume: swimmers inside queue in arrival order and only the first may pass.</summary>
public sealed class Junction : Component
{
    public List<SwimmerSpeedSetter> swimmerQueue = new();

    protected override void Start()
    {
        var found = new List<Collider>();
        Runtime.Physics.OverlapSphere(Transform.Position, 0.1f, found);
        foreach (var collider in found)
        {
            var setter = collider.SceneObject.GetComponent<SwimmerSpeedSetter>();
            // A swimmer with several colliders is still one place in the queue.
            if (setter is not null && !swimmerQueue.Contains(setter))
            {
                swimmerQueue.Add(setter);
            }
        }
    }

    public void TryPassSwimmer(SwimmerSpeedSetter swimmerSpeedSetter)
    {
        if (swimmerQueue.Contains(swimmerSpeedSetter))
        {
            return;
        }

        swimmerQueue.Add(swimmerSpeedSetter);
        swimmerQueue[0].CanPassJunction = true;
    }

    public void RemovePassSwimmer(SwimmerSpeedSetter swimmerSpeedSetter)
    {
        swimmerQueue.Remove(swimmerSpeedSetter);
        if (swimmerQueue.Count > 0)
        {
            swimmerQueue[0].CanPassJunction = true;
        }
    }
}
