using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;

namespace TrioSplash.Game.Session;

public sealed partial class GameSession
{
    /// <summary>The content folder the session reads (again on a reload), or null when its content came ready-made.</summary>
    public string? ContentDirectory { get; }

    /// <summary>What the latest content reload found wrong (shown on screen, logged).</summary>
    public IReadOnlyList<ContentProblem> ReloadProblems { get; private set; } = [];

    /// <summary>
    /// Reads the content folder again and rebuilds the level shown, at the part shown, from it. When the
    /// file of that level no longer loads, the level plays on as it was and its problems are shown over it.
    /// Not while a replay is recorded or played: the replay would no longer match its content.
    /// </summary>
    private bool ReloadContent()
    {
        if (ContentDirectory is null)
        {
            Log.Warning("Content reload: this session was given its content ready-made, there is no folder to read again.");
            return false;
        }

        if (_recorder is not null || _player is not null)
        {
            Log.Warning("Content reload is off while a replay is recorded or played.");
            return false;
        }

        var content = GameContent.Load(ContentDirectory);
        ReloadProblems = content.Problems;
        string? shownFile = null;
        var part = 1;
        if (Content is not null && Scene.FindFirst<LevelManager>() is { } manager &&
            manager.baseLevelIndex >= 0 && manager.baseLevelIndex < Content.Levels.Count)
        {
            shownFile = Content.Levels[manager.baseLevelIndex].FileName;
            part = manager.derivedLevelIndex + 1;
        }

        var index = shownFile is null ? -1 : content.Levels.FindIndex(l => l.FileName == shownFile);
        if (shownFile is not null && index < 0)
        {
            foreach (var problem in content.Problems)
            {
                Log.Error("Content problem: " + problem);
            }

            Log.Warning("Content reload: " + shownFile + " does not load, so the level shown plays on as it was.");
            GameSceneBuilder.ShowProblems(Scene, content.Problems);
            return true;
        }

        int? level = index >= 0 ? index + 1 : null;
        var parts = index >= 0 ? content.Levels[index].Data.parts?.Count ?? 1 : 1;
        Content = content;
        Log.Info("Content reloaded from " + ContentDirectory + ": " + content.Levels.Count + " levels, " + content.Problems.Count + " problems");
        SceneBuilder = GameSceneBuilder.Start(Runtime, content, new GameSceneOptions
        {
            StartLevel = level,
            StartPart = Math.Clamp(part, 1, Math.Max(parts, 1)),
            Autoplay = _options.Autoplay,
            BotStrategy = _options.Bot,
        });
        return true;
    }
}
