namespace TrioSplash.Game.Session;

/// <summary>A level part was won or lost.</summary>
/// <param name="Level">The level number shown to the player (1-based).</param>
/// <param name="Part">The part of that level (1-based).</param>
/// <param name="Time">Game seconds when it was decided.</param>
public sealed record PartOutcome(int Level, int Part, bool Won, double Time);
