/*
 * Publishes the desktop project with the linux-x64 profile into a temporary folder, then runs the
 * resulting program from a different folder. The test goes in stages: what publish left on disk,
 * the version text, then a headless autoplayed level, so a failure points at the earliest broken
 * stage. Run starts each process and hands back its exit code and text, and RepositoryRoot finds
 * the project to publish.
 */
using System.Diagnostics;
using TrioSplash.Game.Replays;

namespace TrioSplash.Tests.Desktop;

/// <summary>A player's build: published self-contained, it runs from its own folder without the SDK's help.</summary>
public sealed class PublishedBuildTests
{
    [Fact]
    public void The_published_linux_build_runs_headless_from_its_own_folder_and_wins_the_first_level()
    {
        // On other systems the test returns early and is reported as passed, not as skipped.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var repo = RepositoryRoot();
        var output = GameProcess.TempDir();
        var publish = Run("dotnet", ["publish", Path.Combine(repo, "src", "TrioSplash.Desktop"), "-p:PublishProfile=linux-x64", "-o", output], repo, 280);
        Assert.True(publish.Code == 0, publish.Text);
        Assert.True(Directory.Exists(Path.Combine(output, "content", "levels")), "the content is not beside the program");
        Assert.True(File.Exists(Path.Combine(output, "libcoreclr.so")), "the build does not carry its own runtime");

        // Started from elsewhere, so that the content can only come from beside the program.
        var elsewhere = GameProcess.TempDir();
        var program = Path.Combine(output, "TrioSplash");
        var version = Run(program, ["--version"], elsewhere, 30);
        Assert.Equal("TrioSplash " + ReplayFormat.GameVersion, version.Text.Trim());
        var run = Run(program, ["--headless", "--level", "1", "--seed", "1", "--autoplay", "--seconds", "15", "--trace-rack",
            "--data-dir", Path.Combine(elsewhere, "data")], elsewhere, 60);
        Assert.True(run.Code == 0, run.Text);
        // The newline put before the text lets the pattern match on the very first line too, while
        // still demanding that it starts a line.
        Assert.Contains("\npart won t=", "\n" + run.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", run.Text, StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // Parent is null at the top of the file system, which ends the walk and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TrioSplash.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository (TrioSplash.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Text) Run(string file, string[] args, string workingDirectory, int timeoutSeconds)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both pipes are read while the process runs: a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // Publishing may start processes of its own; killing only the first could leave them
            // running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not end within " + timeoutSeconds + " s.");
        }

        // All of stdout comes before all of stderr, so the text is not in time order, and a word
        // on stderr also breaks the version check.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
