using TrioSplash.Engine;
using TrioSplash.Engine.Audio;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Replays;

namespace TrioSplash.Game.Session;

/// <summary>How a game session starts. Every field is optional; the defaults are a plain start of the game.</summary>
public sealed record GameSessionOptions
{
    /// <summary>
    /// Content already loaded. The session takes its own copy of the data assets (progress holders, colour
    /// table), so sessions started from one loaded content never share state.
    /// </summary>
    public GameContent? Content { get; init; }

    /// <summary>The content folder to load when <see cref="Content"/> is not given; else the one found beside the program.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Start at this level (1-based, part 1), or null for the saved progress.</summary>
    public int? Level { get; init; }

    /// <summary>With <see cref="Level"/>: start at this part of it (1-based). A recording always starts at part 1.</summary>
    public int Part { get; init; } = 1;

    public int Seed { get; init; } = 1;

    /// <summary>Saves, preferences, log and analytics go here; null is the per-user directory (a replay: a fresh temporary one).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>A bot taps the waiting swimmers.</summary>
    public bool Autoplay { get; init; }

    public BotStrategy Bot { get; init; } = BotStrategy.Planner;

    /// <summary>Delete the saved progress and settings before starting.</summary>
    public bool Reset { get; init; }

    /// <summary>Show the cards that explain a level's new mechanics (a player's own game; not for bots or replays).</summary>
    public bool TeachingCards { get; init; }

    /// <summary>Write a replay of the session to this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Write a replay of the session to this stream (left open); taken instead of <see cref="RecordPath"/>.</summary>
    public Stream? RecordTo { get; init; }

    /// <summary>Play this replay file; the live pointer and keys are then ignored.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Play this replay, already read; taken instead of <see cref="ReplayPath"/>.</summary>
    public ReplayFile? Replay { get; init; }

    /// <summary>Receives the rack trace lines (<c>rack t=...</c>, <c>part won t=...</c>) after every frame.</summary>
    public Action<string>? TraceRack { get; init; }

    /// <summary>Game seconds after which <see cref="GameSession.QuitRequested"/> turns true, or null for no limit.</summary>
    public double? Seconds { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>The lowest level echoed to the console; the log file keeps every line.</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Info;

    public bool LogToFile { get; init; }

    /// <summary>Where sounds and music go; headless they are only recorded.</summary>
    public IAudioPort? AudioPort { get; init; }

    /// <summary>
    /// A scene of its own built in place of the game's, and no content loaded: a part or screen made by hand
    /// for a test or a benchmark. It cannot be recorded or replayed.
    /// </summary>
    public Action<Scene>? Scene { get; init; }

    /// <summary>What to show when no content folder exists (the window's stand-in park); without it the session refuses to start.</summary>
    public Action<Scene>? SceneWithoutContent { get; init; }

    /// <summary>
    /// One compacting garbage collection once a level is built, behind the loading screen (see
    /// <see cref="GameSession.HeapCompactions"/>). Tests that start many games switch it off.
    /// </summary>
    public bool CompactHeapAfterLevelBuild { get; init; } = true;

    /// <summary>A fault inside a callback fails the frame it happened in (tests); for players it is logged and the game goes on.</summary>
    public bool ThrowFaults { get; init; }
}
