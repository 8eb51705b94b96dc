using TrioSplash.Engine;

namespace TrioSplash.Game.Levels;

/// <summary>Root of a level template: the level's parts in play order.</summary>
public sealed class BaseLevelData : Component
{
    public List<LevelPartManager> levelHandlers = new();

    /// <summary>
    /// Authoring step: one entry per direct child in child order (an empty entry for a child without a
    /// part controller), then the final-part flags.
    /// </summary>
    public void GetHandlersFromChild()
    {
        levelHandlers.Clear();
        foreach (var child in Transform.Children)
        {
            levelHandlers.Add(child.SceneObject.GetComponent<LevelPartManager>()!);
        }

        InitDataOfLevels();
    }

    private void InitDataOfLevels()
    {
        foreach (var handler in levelHandlers)
        {
            if (Alive(handler))
            {
                handler.ToggleFinalLoopLevel(false);
            }
        }

        if (levelHandlers.Count > 0 && Alive(levelHandlers[^1]))
        {
            levelHandlers[^1].ToggleFinalLoopLevel(true);
        }
    }

    /// <summary>The part list itself, not a copy.</summary>
    public List<LevelPartManager> ReturnSubLevels() => levelHandlers;
}
