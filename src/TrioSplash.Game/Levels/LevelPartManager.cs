using TrioSplash.Engine;
using TrioSplash.Game.Track;

namespace TrioSplash.Game.Levels;

// Shell with the members the level progression calls; the rack owner completes it.
public sealed class LevelPartManager : Component
{
    public SplineFollowerManager? splineFollowerManager;
    public bool finalLoopLevel;
    public int mainCamSize;
    public int overlayCamSize;
    public int cameraSlideVal;

    public void ToggleFinalLoopLevel(bool status) => finalLoopLevel = status;

    public bool ReturnFinalLoopLevelBool() => finalLoopLevel;

    public SplineFollowerManager? ReturnSplineFollowerManager() => splineFollowerManager;
}
