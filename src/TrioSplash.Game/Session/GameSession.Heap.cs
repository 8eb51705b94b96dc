using TrioSplash.Game.Levels;

namespace TrioSplash.Game.Session;

public sealed partial class GameSession
{
    // The scene load whose level was compacted after, and the frame its first part was seen up.
    private int _compactedLoad;
    private int _levelUpLoad;
    private long _levelUpFrame;

    /// <summary>Compacting collections made after a level was built, so far.</summary>
    public int HeapCompactions { get; private set; }

    /// <summary>
    /// A level is built behind the loading screen, which stays up for seconds: once its first part is up and its
    /// components have started, one compacting collection packs the level's objects together and drops the
    /// build's garbage, so that play walks fewer memory pages. Part changes later happen in front of the player
    /// and are left alone.
    /// </summary>
    private void CompactAfterLevelBuild()
    {
        var load = Runtime.SceneLoads;
        if (!_options.CompactHeapAfterLevelBuild || _compactedLoad == load)
        {
            return;
        }

        if (_levelUpLoad != load)
        {
            // The part is shown in one frame and its components start at the beginning of the next.
            if (Runtime.Scene.FindFirst<LevelManager>() is { subLevelsList.Count: > 0 })
            {
                _levelUpLoad = load;
                _levelUpFrame = Runtime.Clock.FrameCount;
            }

            return;
        }

        if (Runtime.Clock.FrameCount == _levelUpFrame)
        {
            return;
        }

        _compactedLoad = load;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        HeapCompactions++;
    }
}
