using TrioSplash.Engine;

namespace TrioSplash.Game.Core;

/// <summary>Holds the global play switch and applies the application-wide settings at creation.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>True while the player may play: gates new taps, new shuffles and new match checks.</summary>
    public bool canPlayGame;

    // Replaces the base creation step on purpose: no registration, no duplicate removal.
    protected override void Awake()
    {
        Runtime.App.TargetFrameRate = 60;
        canPlayGame = true;
        Runtime.Tweens.SetCapacity(200, 125);
    }

    public void EnableChecks() => canPlayGame = true;

    public void DisableChecks() => canPlayGame = false;
}
