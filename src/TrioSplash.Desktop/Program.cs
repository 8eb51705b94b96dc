using System.Diagnostics;
using TrioSplash.Engine;
using TrioSplash.Game.Replays;

namespace TrioSplash.Desktop;

public static class Program
{
    private static readonly DateTime ProcessStart = StartTime();

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("TrioSplash: " + error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (!options.Headless && DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine("TrioSplash: " + noDisplay);
            return 3;
        }

        var stats = new FrameStats();
        GameSession session;
        try
        {
            session = new GameSession(options);
        }
        catch (ReplayException e)
        {
            Console.Error.WriteLine("TrioSplash: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data directory that is a file, or one we may not write: say so instead of a stack trace.
            Console.Error.WriteLine("TrioSplash: cannot use the data directory " +
                                    Path.GetFullPath(options.DataDirectory ?? Engine.Services.AppServices.DefaultDataDirectory()) + ": " + e.Message);
            return 5;
        }

        int exit;
        using (session)
        {
            exit = options.Headless ? RunHeadless(session, stats) : new WindowHost(session, options, stats).Run();
        }

        if (options.FrameStats)
        {
            Console.WriteLine(stats.Summary());
        }

        return exit;
    }

    private static int RunHeadless(GameSession session, FrameStats stats)
    {
        var clock = Stopwatch.StartNew();
        var first = true;
        while (!session.QuitRequested)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            session.Frame(HeadlessHost.FrameTime);
            if (first)
            {
                stats.MarkFirstFrame(MillisecondsSinceStart());
                first = false;
            }
            else
            {
                stats.AddFrame(clock.Elapsed.TotalMilliseconds - start);
            }
        }

        return 0;
    }

    internal static double MillisecondsSinceStart() => (DateTime.UtcNow - ProcessStart).TotalMilliseconds;

    private static DateTime StartTime()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }
}
