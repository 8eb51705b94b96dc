using TrioSplash.Engine;

namespace TrioSplash.Game.Rack;

// Shell: the tile a swimmer holds, as the tutorial reads it; the rack's owner completes it.
public sealed class TileProfile : Component
{
}
