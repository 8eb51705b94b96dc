using TrioSplash.Engine;
using TrioSplash.Engine.Tweens;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Rack;

/// <summary>An earlier queue layout that landing points still reference; nothing in the game drives it.</summary>
public sealed class QueueManager : Component
{
    private static readonly object InstanceKey = new();

    /// <summary>Never assigned by the game; kept with the running game (null outside one).</summary>
    public static QueueManager? Instance
    {
        get => Runtime.Current?.Registry.Get<QueueManager>(InstanceKey);
        set => (Runtime.Current ?? throw new InvalidOperationException("No game is running on this thread.")).Registry.Set(InstanceKey, value);
    }

    public EffectsManager? effectsManaager;
    public LevelPartManager? levelPartManager;
    public List<QueueItem> selectedSwimmers = new();
    public int maxQueueSize = 5;
    public List<TileProfile> usedTiles = new();
    public float spacing = 1.0f;
    public float mainJumpTime;
    public float sideJumpTime;
    public float mergeTime;
    public float sideWaysJumpForce;
    public float mainJumpForce;
    public bool isMatching;
    public bool isResettingTiles;
    public int currentNoOfSwimmers;
    public Ease jumpEase;
}

/// <summary>One entry of the old queue: a swimmer object and its colour.</summary>
[Serializable]
public sealed class QueueItem
{
    public SceneObject? swimmer;
    public SwimmerColorType swimmerColorType;
}
