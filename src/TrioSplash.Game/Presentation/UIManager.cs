using TrioSplash.Engine;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Presentation;

// Shell with the members the level progression calls; the screens' owner completes it.
public sealed class UIManager : Singleton<UIManager>
{
    public void SetupLevelTextAndBullets()
    {
    }

    public void RestartGame() => Runtime.ReloadScene();
}
