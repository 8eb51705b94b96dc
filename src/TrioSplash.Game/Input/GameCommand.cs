namespace TrioSplash.Game.Input;

/// <summary>The game's own controls besides the pointer: what a key (or a recorded command) asks for.</summary>
public enum GameCommand
{
    /// <summary>Restart the level, as the game's restart control does.</summary>
    Restart,

    /// <summary>Open the settings screen, or close it when it is open.</summary>
    Settings,

    /// <summary>Move the keyboard highlight to the next waiting swimmer (Tab, Right, Down).</summary>
    HighlightNext,

    /// <summary>Move the keyboard highlight to the previous waiting swimmer (Shift+Tab, Left, Up).</summary>
    HighlightPrevious,

    /// <summary>Enter or Space: tap the highlighted swimmer, or press the shown result screen's button.</summary>
    Confirm,

    /// <summary>Turn the colour symbols on or off (the settings screen's switch).</summary>
    Symbols,

    /// <summary>Read the content folder again and rebuild the level shown from it (a designer's edit, save, reload).</summary>
    ReloadContent,

    /// <summary>Mark the swimmer to tap next for a moment.</summary>
    Hint,
}

/// <summary>The names commands have in replay files.</summary>
public static class GameCommands
{
    public static string Name(GameCommand command) => command switch
    {
        GameCommand.Restart => "restart",
        GameCommand.Settings => "settings",
        GameCommand.HighlightNext => "highlight-next",
        GameCommand.HighlightPrevious => "highlight-previous",
        GameCommand.Confirm => "confirm",
        GameCommand.Symbols => "symbols",
        GameCommand.ReloadContent => "reload-content",
        GameCommand.Hint => "hint",
        _ => throw new ArgumentOutOfRangeException(nameof(command), command, null),
    };

    public static bool TryParse(string? name, out GameCommand command)
    {
        foreach (var c in Enum.GetValues<GameCommand>())
        {
            if (Name(c) == name)
            {
                command = c;
                return true;
            }
        }

        command = default;
        return false;
    }

    /// <summary>The known names, for messages: "restart, settings, ...".</summary>
    public static string Known => string.Join(", ", Enum.GetValues<GameCommand>().Select(Name));
}

/// <summary>What became of a tap.</summary>
public enum TapResult
{
    /// <summary>A screen button under the point was pressed.</summary>
    Button,

    /// <summary>The tap goes to the park (to the object named, or to whatever is under the point).</summary>
    Park,

    /// <summary>No live, shown object of that name.</summary>
    NotFound,

    /// <summary>A shown screen covers the point or the object; the tap stops there.</summary>
    BehindScreen,

    /// <summary>Nothing under the point takes a tap.</summary>
    Nothing,

    /// <summary>The session plays a replay; live input does not reach it.</summary>
    Ignored,
}
