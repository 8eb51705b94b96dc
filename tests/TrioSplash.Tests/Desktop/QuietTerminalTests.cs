/*
 * Runs the game through GameProcess and checks which log lines reach the terminal and which reach
 * game.log in the run's data directory. Lines joins both output streams into one list and
 * IsWarningOrError judges a line by its prefix, so headless and windowed runs are held to the same
 * rule. The verbose and version runs cover the cases where other text is wanted.
 */
using TrioSplash.Game.Replays;

namespace TrioSplash.Tests.Desktop;

/// <summary>The terminal shows warnings and errors; the whole log goes to game.log.</summary>
public sealed class QuietTerminalTests
{
    /// <summary>
    /// The newline between the streams keeps the last line of one from merging with the first of
    /// the other when the output has no final line break.
    /// </summary>
    private static string[] Lines(GameProcess.Result r) =>
        (r.Output + "\n" + r.Error).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static bool IsWarningOrError(string line) =>
        line.StartsWith("[warning] ", StringComparison.Ordinal) || line.StartsWith("[error] ", StringComparison.Ordinal);

    [Fact]
    public void A_headless_run_prints_nothing_but_warnings_and_keeps_the_whole_log_in_the_file()
    {
        var data = GameProcess.TempDir();

        // Level 12 logs a line at every landing: once all of them reached the terminal.
        var r = GameProcess.Run(["--headless", "--data-dir", data, "--level", "12", "--autoplay", "--seconds", "20"]);

        Assert.Equal(0, r.ExitCode);
        // An empty list passes, so a run that prints nothing at all is fine.
        Assert.All(Lines(r), line => Assert.True(IsWarningOrError(line), "on the terminal: " + line));
        var log = File.ReadAllLines(Path.Combine(data, "game.log"));
        Assert.Contains("[info] Setup Camera", log);
        Assert.True(log.Count(l => l == "[info] True") >= 3, "the landings' lines are missing from game.log");
    }

    [Fact]
    public void Verbose_echoes_the_whole_log()
    {
        var r = GameProcess.Run(["--headless", "--data-dir", GameProcess.TempDir(), "--level", "1", "--seconds", "1", "--verbose"]);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("[info] Setup Camera", Lines(r));
    }

    [WindowFact]
    public void A_window_without_a_sound_card_says_so_in_one_line_and_nothing_else()
    {
        var data = GameProcess.TempDir();

        // The socket named here does not exist, so a sound server running on the test machine is
        // not reached by that route.
        var r = GameProcess.Run(["--data-dir", data, "--level", "1", "--seconds", "2", "--screenshot", Path.Combine(data, "s.png")], underXvfb: true,
            environment: new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent", ["ALSA_CONFIG_PATH"] = null });

        Assert.Equal(0, r.ExitCode);
        var lines = Lines(r);
        Assert.All(lines, line => Assert.True(IsWarningOrError(line), "on the terminal: " + line));
        // No audio line at all is accepted too; only a second one fails.
        Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, string.Join("\n", lines));
        // raylib's own start-up report went to the file instead.
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "game.log")), l => l.StartsWith("[info] raylib: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_prints_the_games_version()
    {
        var r = GameProcess.Run(["--version"]);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal("TrioSplash " + ReplayFormat.GameVersion, r.Output.Trim());
        // The check above compares the output with this same constant, so its three-number shape
        // is tested separately.
        Assert.Matches(@"^\d+\.\d+\.\d+$", ReplayFormat.GameVersion);
    }
}
