using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;

namespace TrioSplash.Game.Replays;

/// <summary>What a recording notes about its game, and the checks that a replay meets the same game.</summary>
public static class ReplaySetup
{
    /// <summary>
    /// The header of a new recording. Take <paramref name="start"/> before the game reads or writes its saves
    /// (before the runtime is made, after a reset).
    /// </summary>
    public static ReplayHeader Header(GameContent content, ReplayStart start, int seed, int? level, bool autoplay,
        BotStrategy bot = BotStrategy.Planner) => new()
    {
        Format = ReplayFormat.Version,
        Game = ReplayFormat.GameVersion,
        Seed = seed,
        Level = level,
        Autoplay = autoplay,
        Bot = autoplay ? bot.ToString() : null,
        Content = ContentFingerprint.Of(content),
        Start = start,
    };

    /// <summary>Throws <see cref="ReplayException"/> saying why, when the replay was made by another game version or content.</summary>
    public static void Verify(ReplayFile file, GameContent content)
    {
        var header = file.Header;
        if (header.Game is { } game && game != ReplayFormat.GameVersion)
        {
            throw new ReplayException(file.Name + " was recorded with TrioSplash " + game + "; this is TrioSplash " + ReplayFormat.GameVersion +
                                      ". A replay plays back only in the version that recorded it.");
        }

        if (header.Content is { } recorded && ContentFingerprint.Differences(recorded, ContentFingerprint.Of(content)) is { } changes)
        {
            throw new ReplayException(file.Name + " was recorded with other levels (" + changes +
                                      "). A replay plays back only with the content it was recorded with.");
        }

        _ = Bot(file);
    }

    /// <summary>The scene options the replay's game was started with.</summary>
    public static GameSceneOptions SceneOptions(ReplayFile file) => new()
    {
        StartLevel = file.Header.Level,
        Autoplay = file.Header.Autoplay,
        BotStrategy = Bot(file),
    };

    /// <summary>The lines of a check that is left out, for the log (hand-written replays leave them out).</summary>
    public static IEnumerable<string> Unchecked(ReplayFile file)
    {
        if (file.Header.Game is null)
        {
            yield return "Replay " + file.Name + " names no game version; not checked.";
        }

        if (file.Header.Content is null)
        {
            yield return "Replay " + file.Name + " has no content fingerprint; the levels are not checked.";
        }

        if (file.Header.Start is null)
        {
            yield return "Replay " + file.Name + " has no starting saves; it starts from a fresh game.";
        }
    }

    private static BotStrategy Bot(ReplayFile file)
    {
        if (file.Header.Bot is null)
        {
            return BotStrategy.Planner;
        }

        return Enum.TryParse<BotStrategy>(file.Header.Bot, ignoreCase: false, out var bot) && Enum.IsDefined(bot)
            ? bot
            : throw new ReplayException(file.Name + " line 1: the autoplay bot \"" + file.Header.Bot + "\" is not known to this game.");
    }
}
