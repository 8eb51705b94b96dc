using TrioSplash.Engine.Looks;

namespace TrioSplash.Game.Core;

/// <summary>Colours of the debug rays the sensing components draw: red where blocked, green where clear.</summary>
internal static class RayColors
{
    public static readonly Color Blocked = new(1, 0, 0);
    public static readonly Color Clear = new(0, 1, 0);
}
