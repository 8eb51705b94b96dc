using System.Diagnostics;

namespace TrioSplash.Tests.Desktop;

/// <summary>Runs the built game as its own process, as a player or CI would.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public IEnumerable<string> ErrorLines =>
            (Output + "\n" + Error).Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal));

        /// <summary>The rack and part lines of a run with rack tracing on.</summary>
        public List<string> Trace =>
            Output.Split('\n').Select(l => l.TrimEnd('\r'))
                .Where(l => l.StartsWith("rack t=", StringComparison.Ordinal) || l.StartsWith("part ", StringComparison.Ordinal)).ToList();
    }

    /// <summary>The save files in a data directory, by name, as base64 so that two can be compared.</summary>
    public static SortedDictionary<string, string> Saves(string dir) => new(
        Directory.GetFiles(dir).Where(f => TrioSplash.Game.Core.SaveFiles.IsSaveFileName(Path.GetFileName(f)))
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f))), StringComparer.Ordinal);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "TrioSplash.dll");

    /// <summary>The xvfb-run on the PATH, or null when there is none.</summary>
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    // Window tests run in parallel: each virtual display is looked for from a number of its own, so two
    // starting at once do not both take the first free one.
    private static int _displaySearch = 400 + Random.Shared.Next(0, 400) * 8;

    public static Result Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string?>? environment = null,
        int timeoutSeconds = 120)
    {
        ProcessStartInfo start;
        if (underXvfb)
        {
            start = new ProcessStartInfo(XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed."));
            var from = Interlocked.Add(ref _displaySearch, 8).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", from, "-s", "-screen 0 1280x1024x24", "dotnet", GameDll })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start = new ProcessStartInfo("dotnet");
            start.ArgumentList.Add(GameDll);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                start.Environment[k] = v;
            }
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not end within " + timeoutSeconds + " s.");
        }

        return new Result(process.ExitCode, output.Result, error.Result);
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }

        return null;
    }
}

/// <summary>A test that needs a window: it starts its own virtual display, and is skipped only without xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.XvfbRun is null)
        {
            Skip = "xvfb-run is not installed, so no virtual display can be started for the window test " +
                   "(Debian: apt-get install xvfb xauth; .ci/run installs it).";
        }
    }
}
