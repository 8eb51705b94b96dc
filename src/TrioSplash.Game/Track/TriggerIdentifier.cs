using TrioSplash.Engine;

namespace TrioSplash.Game.Track;

/// <summary>A designer's label on a trigger volume; no rule reads it.</summary>
public sealed class TriggerIdentifier : Component
{
    public string identifier = "";
}
