/*
 * Checks how the program starts, fails and ends, mostly by running the built game through
 * GameProcess.Run and reading its exit code and output. The exit codes tell the failures apart: 2
 * for a content folder that cannot be used, 3 for no usable display, 5 for a bad data directory.
 * The fault report is tested in process instead, by calling Program.ReportFault with a caught
 * exception. Runs that get as far as needing a data directory are given one under a fresh
 * temporary folder, so logs and saves do not mix.
 */
using TrioSplash.Desktop;

namespace TrioSplash.Tests.Desktop;

public sealed class ProgramTests
{
    [Fact]
    public void A_bad_argument_prints_the_problem_and_the_usage_and_fails()
    {
        var r = GameProcess.Run(["--level", "zero"]);

        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--level needs a whole number", r.Error);
        // After a bad argument the usage goes to the error stream; --help prints it to standard
        // output and succeeds.
        Assert.Contains("Usage:", r.Error);
    }

    [Fact]
    public void A_content_folder_given_on_the_command_line_is_played_and_one_without_game_json_is_refused()
    {
        var dir = GameProcess.TempDir();
        var pack = Path.Combine(dir, "pack");
        var shipped = TrioSplash.Game.Content.GameContent.FindContentDirectory()!;
        foreach (var file in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            // The relative path keeps the levels folder in place, which the expected message names
            // as levels/level03.json.
            var to = Path.Combine(pack, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        // The pack's own level 3 has a problem: the game reports it from the pack, and plays level 2 of the pack.
        var level3 = Path.Combine(pack, "levels", "level03.json");
        // The file stays valid JSON and only the value falls below its minimum of 1. The pattern
        // depends on the file's spacing: without a match the level stays as shipped and the
        // expected problem is not reported.
        File.WriteAllText(level3, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(level3), "\"mainCamSize\": [0-9]+", "\"mainCamSize\": 0"));
        var r = GameProcess.Run(["--headless", "--content", pack, "--level", "2", "--seconds", "1", "--data-dir", Path.Combine(dir, "data")]);
        Assert.Equal(0, r.ExitCode);
        // The two streams are joined because the test does not mind which one carries the message.
        Assert.Contains("Content problem: levels/level03.json $.parts[0].mainCamSize: must be at least 1, not 0", r.Output + r.Error);

        // dir holds the pack one level down, so this also shows that game.json is not searched for
        // in subfolders.
        var none = GameProcess.Run(["--headless", "--content", dir, "--seconds", "1", "--data-dir", Path.Combine(dir, "data")]);
        Assert.Equal(2, none.ExitCode);
        Assert.Contains("no game.json there", none.Error);
    }

    [Fact]
    public void Help_prints_the_usage()
    {
        var r = GameProcess.Run(["--help"]);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--autoplay", r.Output);
    }

    [Theory]
    [InlineData(null, "No display found")]
    [InlineData(":77", "The display \":77\" cannot be used (no X server answers there")]
    public void Without_a_usable_display_the_game_says_so_instead_of_crashing(string? display, string message)
    {
        if (!OperatingSystem.IsLinux())
        {
            // On other systems the test passes without checking anything.
            return;
        }

        var data = GameProcess.TempDir();
        // A null value removes the variable from the child's environment. WAYLAND_DISPLAY is
        // removed in both cases, or a Wayland session on the test machine could offer a display.
        var r = GameProcess.Run(["--data-dir", data, "--seconds", "1"],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, r.ExitCode);
        Assert.Contains(message, r.Error);
        // The refusal comes before a log is made in the data directory.
        Assert.False(File.Exists(Path.Combine(data, "game.log")));
    }

    [Fact]
    public void A_fault_that_ends_the_program_goes_to_the_log_with_its_stack_and_the_old_log_is_kept()
    {
        var data = GameProcess.TempDir();
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "game.log"), "[info] the run before\n");
        var terminal = new StringWriter();
        Exception fault;
        try
        {
            // The exception has to be really thrown: .NET fills in the stack trace on throwing,
            // and the log is searched for this method's name.
            throw new InvalidOperationException("the renderer lost its mesh");
        }
        catch (InvalidOperationException e)
        {
            fault = e;
        }

        var exit = Program.ReportFault(fault, null, new GameOptions { DataDirectory = data }, terminal);

        Assert.Equal(1, exit);
        var log = File.ReadAllText(Path.Combine(data, "game.log"));
        Assert.StartsWith("[error] The game stopped on an unexpected error: System.InvalidOperationException: the renderer lost its mesh", log, StringComparison.Ordinal);
        Assert.Contains(nameof(A_fault_that_ends_the_program_goes_to_the_log_with_its_stack_and_the_old_log_is_kept), log);
        // The earlier log is moved aside whole, which is why the new one can begin with the error.
        Assert.Equal("[info] the run before\n", File.ReadAllText(Path.Combine(data, "game.log.1")));
        Assert.Contains("The details are in the log: " + Path.Combine(Path.GetFullPath(data), "game.log"), terminal.ToString());
    }

    [Fact]
    public void A_data_directory_that_cannot_be_used_is_reported_without_a_crash()
    {
        // A plain file stands where a directory is expected, so the directory can be neither
        // created nor used.
        var file = Path.Combine(GameProcess.TempDir(), "not-a-directory");
        File.WriteAllText(file, "");

        var r = GameProcess.Run(["--headless", "--data-dir", file, "--seconds", "1"]);

        Assert.Equal(5, r.ExitCode);
        Assert.Contains("cannot use the data directory", r.Error);
        // .NET stack trace lines begin this way, so the user must see only the message.
        Assert.DoesNotContain("   at ", r.Error);
    }

    [Fact]
    public void Headless_runs_the_given_game_time_and_prints_frame_stats()
    {
        var data = GameProcess.TempDir();
        var r = GameProcess.Run(["--headless", "--data-dir", data, "--seconds", "2", "--frame-stats"]);

        Assert.Equal(0, r.ExitCode);
        // ErrorLines looks through both streams, so an error that was logged without changing the
        // exit code still fails the test.
        Assert.Empty(r.ErrorLines);
        // 2 s of 1/60 s frames: the first is counted apart as the first frame.
        Assert.Matches(@"frames=119 mean_ms=[0-9.]+ p99_ms=[0-9.]+ first_frame_ms=[0-9.]+ logic_mean_us=[0-9.]+ logic_p99_us=[0-9.]+ draw_mean_ms=0.000 draw_p99_ms=0.000", r.Output);
        Assert.True(File.Exists(Path.Combine(data, "game.log")));
    }
}
