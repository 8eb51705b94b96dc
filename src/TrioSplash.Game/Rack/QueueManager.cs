using TrioSplash.Engine;

namespace TrioSplash.Game.Rack;

// Shell: declared by the game, read by no rule; referenced from landing points.
public sealed class QueueManager : Component
{
}
