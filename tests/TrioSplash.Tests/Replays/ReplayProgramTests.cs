/*
 * Runs the built game as a separate process to check recording, replaying and rack tracing from
 * the command line. The usual path is to record into one data directory, replay the file into
 * another, and compare what the two runs printed and saved. Other tests feed in files written by
 * hand, damaged or valid, and check the exit code and messages. The last two call
 * CommandLine.Parse directly, without starting a process.
 */
using TrioSplash.Desktop;
using TrioSplash.Tests.Desktop;
using TrioSplash.Game.Replays;

namespace TrioSplash.Tests.Replays;

/// <summary>The three flags on the built program, as a player, a designer or CI uses them.</summary>
public sealed class ReplayProgramTests
{
    [Fact]
    public void A_headless_recording_replays_headless_with_the_same_trace_and_saves()
    {
        var dir = GameProcess.TempDir();
        var replay = Path.Combine(dir, "session.jsonl");

        // Each run gets its own data directory, so the saves, analytics and logs of both can be
        // compared afterwards.
        var recorded = GameProcess.Run(["--headless", "--data-dir", Path.Combine(dir, "a"), "--level", "3", "--autoplay", "--seconds", "25",
            "--record", replay, "--trace-rack"]);
        // The replay is given no level, autoplay or length: all of these have to come from the
        // recording.
        var replayed = GameProcess.Run(["--headless", "--data-dir", Path.Combine(dir, "b"), "--replay", replay, "--trace-rack"]);

        Assert.True(recorded.ExitCode == 0, recorded.Output + recorded.Error);
        Assert.True(replayed.ExitCode == 0, replayed.Output + replayed.Error);
        var trace = recorded.Trace;
        // Requiring a won part makes sure the comparisons below cover real play and not two empty
        // traces.
        Assert.Contains(trace, l => l.StartsWith("part won t=", StringComparison.Ordinal));
        // The pattern accepts a rack line with zero or more colour names separated by a comma and
        // a space, or a won or lost line, each with exactly two decimals.
        Assert.All(trace, l => Assert.Matches(@"^(rack t=[0-9]+\.[0-9]{2} \[((Blue|Green|Orange|Purple|Red|Yellow)(, (Blue|Green|Orange|Purple|Red|Yellow))*)?\]|part (won|lost) t=[0-9]+\.[0-9]{2})$", l));
        Assert.Equal(trace, replayed.Trace);
        Assert.Equal(GameProcess.Saves(Path.Combine(dir, "a")), GameProcess.Saves(Path.Combine(dir, "b")));
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "a", "analytics.jsonl")), File.ReadAllText(Path.Combine(dir, "b", "analytics.jsonl")));
        Assert.Equal(GameLog(Path.Combine(dir, "a")), GameLog(Path.Combine(dir, "b")));
        Assert.Empty(replayed.ErrorLines);
    }

    [Fact]
    public void Each_launch_without_a_seed_deals_anew_and_its_recording_still_replays_exactly()
    {
        var dir = GameProcess.TempDir();
        // ToList runs each launch once. Left lazy, the query would start the processes again each
        // time runs is read.
        var runs = new[] { "a", "b" }.Select(n => (Name: n, Replay: Path.Combine(dir, n + ".jsonl"),
            Result: GameProcess.Run(["--headless", "--data-dir", Path.Combine(dir, n), "--level", "6", "--autoplay", "--seconds", "12",
                "--record", Path.Combine(dir, n + ".jsonl"), "--trace-rack"]))).ToList();

        var seeds = runs.Select(r =>
        {
            Assert.True(r.Result.ExitCode == 0, r.Result.Output + r.Result.Error);
            var logged = File.ReadAllLines(Path.Combine(dir, r.Name, "game.log")).Single(l => l.Contains("Seed ", StringComparison.Ordinal));
            // The 5 skips "Seed " itself, and the rest of the line is parsed whole, so the number
            // has to be the last thing on its log line.
            var seed = int.Parse(logged[(logged.IndexOf("Seed ", StringComparison.Ordinal) + 5)..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(seed, ReplayJson.Parse(r.Replay, File.ReadAllText(r.Replay)).Header.Seed);
            return seed;
        }).ToList();
        Assert.NotEqual(seeds[0], seeds[1]);

        // The second recording goes into a third, unused directory, so nothing left by the first
        // two runs can help it match.
        var replayed = GameProcess.Run(["--headless", "--data-dir", Path.Combine(dir, "c"), "--replay", runs[1].Replay, "--trace-rack"]);
        Assert.True(replayed.ExitCode == 0, replayed.Output + replayed.Error);
        Assert.NotEmpty(replayed.Trace);
        Assert.Equal(runs[1].Result.Trace, replayed.Trace);
    }

    // The log of a run, without the lines that say where it recorded or replayed, or name its data directory.
    private static List<string> GameLog(string dir) => File.ReadAllLines(Path.Combine(dir, "game.log"))
        .Where(l => !l.Contains("replay", StringComparison.OrdinalIgnoreCase))
        .Select(l => l.Replace(dir, "DATA", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_damaged_replay_is_refused_with_its_line_and_nothing_is_played()
    {
        var dir = GameProcess.TempDir();
        var replay = Path.Combine(dir, "damaged.jsonl");
        File.WriteAllText(replay, "{\"replay\":\"TrioSplash\",\"format\":1,\"level\":1}\n{\"t\":1,\"tap\":\"Swimmer_0\"}\n{\"t\":2,\"tap\":\n");
        var data = Path.Combine(dir, "data");

        var r = GameProcess.Run(["--headless", "--data-dir", data, "--replay", replay]);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("TrioSplash: damaged.jsonl line 3: not valid JSON", r.Error, StringComparison.Ordinal);
        // The damage is on the last line, so a missing directory shows that the whole file is read
        // before anything is created.
        Assert.False(Directory.Exists(data), "a refused replay must not touch the data directory");
    }

    [Fact]
    public void A_hand_written_replay_taps_by_name_and_warns_of_a_tap_it_cannot_deliver()
    {
        var dir = GameProcess.TempDir();
        var replay = Path.Combine(dir, "script.jsonl");
        File.WriteAllText(replay, """
            {"replay": "TrioSplash", "format": 1, "level": 1}
            {"t": 4.0, "tap": "Swimmer_0"}
            {"t": 4.5, "tap": "Swimmer_77"}
            {"t": 6, "end": true}
            """);

        var r = GameProcess.Run(["--headless", "--data-dir", Path.Combine(dir, "data"), "--replay", replay, "--trace-rack", "--frame-stats"]);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // The tap at 4.0 s reaches the rack in its own frame, so the first trace line has the same
        // time.
        Assert.StartsWith("rack t=4.00 [", r.Trace[0], StringComparison.Ordinal);
        // A name that matches nothing gives only a warning with the file's line number. The run
        // goes on to its end line and exits with 0.
        Assert.Contains("[warning] Replay script.jsonl line 3: nothing named \"Swimmer_77\" to tap at t=4.50.", r.Output, StringComparison.Ordinal);
        Assert.Matches("frames=359 ", r.Output); // 6 s of 1/60 s frames, the first counted apart
    }

    /// <summary>
    /// The expected text is only the start of the message, so "--replay takes the level" covers the
    /// longer sentence above it. In the last row --headless follows --replay and is not taken as
    /// its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay", "a.jsonl", "--record", "b.jsonl" }, "--record and --replay cannot be combined")]
    [InlineData(new[] { "--replay", "a.jsonl", "--level", "2" }, "--replay takes the level, seed, autoplay and starting saves from the recording")]
    [InlineData(new[] { "--replay", "a.jsonl", "--seed", "2" }, "--replay takes the level")]
    [InlineData(new[] { "--replay", "a.jsonl", "--autoplay" }, "--replay takes the level")]
    [InlineData(new[] { "--record" }, "--record needs a value.")]
    [InlineData(new[] { "--replay", "--headless" }, "--replay needs a value.")]
    public void Conflicting_or_incomplete_replay_flags_are_refused(string[] args, string error)
    {
        Assert.Null(CommandLine.Parse(args, out var message));
        Assert.StartsWith(error, message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_flags_are_read()
    {
        var o = CommandLine.Parse(["--record", "s.jsonl", "--trace-rack", "--autoplay"], out _)!;
        // The cast gives the null a type, without which the expected tuple would have none.
        Assert.Equal(("s.jsonl", true, (string?)null), (o.RecordPath, o.TraceRack, o.ReplayPath));
        // Unlike --level, --seed and --autoplay, the flags --headless and --seconds may go with
        // --replay.
        Assert.Equal("r.jsonl", CommandLine.Parse(["--replay", "r.jsonl", "--headless", "--seconds", "3"], out _)!.ReplayPath);
    }

}
