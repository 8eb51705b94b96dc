using TrioSplash.Engine;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Game.Aids;

/// <summary>
/// Fills in the screens' notes: the level's name on the loading screen, and on the result screens the
/// time the level took (from the end of the loading screen to the last part's outcome) and the next
/// level's name (after a win) or this level's name (after a loss).
/// </summary>
public sealed class LevelNotes : Component, ILateUpdatable
{
    private PartOutcomes? _outcomes;
    private ScreenNotes? _notes;
    private double? _playStarted;
    private double? _playEnded;
    private string? _levelName;
    private bool _loadingWritten;
    private bool _resultWritten;
    private int _levelNumber;

    /// <summary>Game seconds the level has been played, up to its outcome; null before play starts.</summary>
    public double? PlayTime => _playStarted is { } start ? (_playEnded ?? Runtime.Clock.Time) - start : null;

    protected override void Awake()
    {
        _outcomes = PartOutcomes.Of(Runtime);
        _outcomes.Decided += OnDecided;
    }

    protected override void OnDestroy()
    {
        if (_outcomes is not null)
        {
            _outcomes.Decided -= OnDecided;
        }
    }

    private void OnDecided(LevelPartManager part, bool won)
    {
        if (part.Scene == Scene && (!won || part.ReturnFinalLoopLevelBool()))
        {
            _playEnded ??= Runtime.Clock.Time;
        }
    }

    public void LateUpdate()
    {
        if (!Alive(_notes))
        {
            _notes = Scene.FindFirst<ScreenNotes>();
        }

        if (_notes is not { } notes || !UIManager.Exists)
        {
            return;
        }

        var ui = UIManager.Instance;
        var loading = Shown(ui.loadingPanel);
        if (loading && _levelName is null && LevelManager.Exists)
        {
            // Before the level is won the progression still names the level being played.
            var manager = LevelManager.Instance;
            _levelName = LevelName(manager, manager.ReturnBaseLevelIndex());
            _levelNumber = manager.ReturnLevelTextIndex() + 1;
        }

        if (loading && _levelName is not null && !_loadingWritten)
        {
            _loadingWritten = true;
            Set(notes.loadingLevelName, "Level " + _levelNumber + ": " + _levelName);
        }

        if (!loading && _playStarted is null)
        {
            _playStarted = Runtime.Clock.Time;
        }

        // Written once as a result screen comes up: a steady frame builds no strings.
        var complete = Shown(ui.levelCompletePanel);
        var failed = Shown(ui.levelFailPanel);
        if ((complete || failed) == _resultWritten)
        {
            return;
        }

        _resultWritten = complete || failed;
        if (complete && LevelManager.Exists)
        {
            var manager = LevelManager.Instance;
            Set(notes.completeTime, "Time " + ScreenNotes.FormatTime(PlayTime ?? 0));
            var next = LevelName(manager, manager.ReturnBaseLevelIndex());
            Set(notes.completeNextLevel, next is null ? "" : "Next: " + next);
        }

        if (failed)
        {
            Set(notes.failTime, "Time " + ScreenNotes.FormatTime(PlayTime ?? 0));
            Set(notes.failLevelName, string.IsNullOrEmpty(_levelName) ? "" : "Try again: " + _levelName);
        }
    }

    /// <summary>The name of the level template at that place of the level list, or null.</summary>
    public static string? LevelName(LevelManager manager, int index)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var list = manager.baseLevelsList;
        return index >= 0 && index < list.Count && SceneObject.Alive(list[index]) ? list[index].Name : null;
    }

    private static void Set(UIText? text, string value)
    {
        if (Alive(text) && text!.Text != value)
        {
            text.Text = value;
        }
    }

    private static bool Shown(PanelGroup? panel) => Alive(panel) && panel!.IsShown;
}
