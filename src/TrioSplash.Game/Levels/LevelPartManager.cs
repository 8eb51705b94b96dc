using TrioSplash.Engine;

namespace TrioSplash.Game.Levels;

// Shell with the members the level progression calls; the rack owner completes it.
public sealed class LevelPartManager : Component
{
    public bool finalLoopLevel;
    public int mainCamSize;
    public int overlayCamSize;
    public int cameraSlideVal;

    public void ToggleFinalLoopLevel(bool status) => finalLoopLevel = status;

    public bool ReturnFinalLoopLevelBool() => finalLoopLevel;
}
