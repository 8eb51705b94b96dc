using TrioSplash.Engine;

namespace TrioSplash.Game.Presentation;

/// <summary>A named scene event that an animation can call by name.</summary>
[Serializable]
public sealed class PostAnimationEvent
{
    public string eventName = "";
    public SceneEvent animationEvent = new();

    public void InvokeEvent() => animationEvent.Invoke();
}

/// <summary>Relays a call by name (from an animation event) to the first entry of that name.</summary>
public sealed class PostAnimationGameEventsController : Component
{
    public List<PostAnimationEvent> _postAnimationEvents = new();

    public void CallPostAnimationEvent(string eventName)
    {
        foreach (var entry in _postAnimationEvents)
        {
            if (entry is not null && string.Equals(entry.eventName, eventName, StringComparison.Ordinal))
            {
                entry.InvokeEvent();
                return;
            }
        }

        // Not a rule of the relay: a misspelt name in the scene data would otherwise fail without a trace.
        Runtime.Log.Warning("No post-animation event named \"" + eventName + "\" on " + Name);
    }
}

/// <summary>A shared event asset: raising it runs the responses of its listeners, the last registered first.</summary>
public sealed class GameEvent : DataAsset
{
    public List<GameEventListener> eventListeners = new();

    public void Raise()
    {
        for (var i = eventListeners.Count - 1; i >= 0; i--)
        {
            // A response may unregister listeners; the index is re-checked against the shrunk list.
            if (i < eventListeners.Count)
            {
                eventListeners[i].OnEventRaised();
            }
        }
    }

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener))
        {
            eventListeners.Add(listener);
        }
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}

/// <summary>Listens to a <see cref="GameEvent"/> while enabled and runs its response when it is raised.</summary>
public sealed class GameEventListener : Component
{
    public GameEvent? Event;
    public SceneEvent Response = new();

    protected override void OnEnable() => Event?.RegisterListener(this);

    protected override void OnDisable() => Event?.UnregisterListener(this);

    public void OnEventRaised() => Response.Invoke();
}
