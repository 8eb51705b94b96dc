using TrioSplash.Engine;

namespace TrioSplash.Game.Levels;

/// <summary>Where a game's part controllers announce that a part was won or lost; the session and the rack trace listen.</summary>
public sealed class PartOutcomes
{
    private static readonly object Key = new();

    /// <summary>Raised when a part is won (true) or lost (false), in the frame that decides it.</summary>
    public event Action<LevelPartManager, bool>? Decided;

    /// <summary>The outcomes of one game.</summary>
    public static PartOutcomes Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Registry.GetOrAdd(Key, static () => new PartOutcomes());
    }

    internal void Raise(LevelPartManager part, bool won) => Decided?.Invoke(part, won);
}
