using TrioSplash.Engine;

namespace TrioSplash.Game.Track;

/// <summary>A marker left on track pieces; it has no behaviour.</summary>
public sealed class ForcedTurner : Component
{
}
