namespace TrioSplash.Tests.Desktop;

public sealed class ProgramTests
{
    [Fact]
    public void A_bad_argument_prints_the_problem_and_the_usage_and_fails()
    {
        var r = GameProcess.Run(["--level", "zero"]);

        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--level needs a whole number", r.Error);
        Assert.Contains("Usage:", r.Error);
    }

    [Fact]
    public void Help_prints_the_usage()
    {
        var r = GameProcess.Run(["--help"]);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--autoplay", r.Output);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = GameProcess.TempDir();
        var r = GameProcess.Run(["--data-dir", data, "--seconds", "1"],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, r.ExitCode);
        Assert.Contains("No display found", r.Error);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_used_is_reported_without_a_crash()
    {
        var file = Path.Combine(GameProcess.TempDir(), "not-a-directory");
        File.WriteAllText(file, "");

        var r = GameProcess.Run(["--headless", "--data-dir", file, "--seconds", "1"]);

        Assert.Equal(5, r.ExitCode);
        Assert.Contains("cannot use the data directory", r.Error);
        Assert.DoesNotContain("   at ", r.Error);
    }

    [Fact]
    public void Headless_runs_the_given_game_time_and_prints_frame_stats()
    {
        var data = GameProcess.TempDir();
        var r = GameProcess.Run(["--headless", "--data-dir", data, "--seconds", "2", "--frame-stats"]);

        Assert.Equal(0, r.ExitCode);
        Assert.Empty(r.ErrorLines);
        // 2 s of 1/60 s frames: the first is counted apart as the first frame.
        Assert.Matches(@"frames=119 mean_ms=[0-9.]+ p99_ms=[0-9.]+ first_frame_ms=[0-9.]+", r.Output);
        Assert.True(File.Exists(Path.Combine(data, "game.log")));
    }
}
