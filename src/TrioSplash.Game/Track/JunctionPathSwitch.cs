using TrioSplash.Engine;

namespace TrioSplash.Game.Track;

/// <summary>The routing table of the junction node on the same object.</summary>
public sealed class JunctionPathSwitch : Component
{
    public List<Bridge> bridges = new();
}
