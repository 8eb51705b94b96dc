/*
 * Starts the game from the command line, runs it in a window or headless, and turns the result
 * into a process exit code. Main parses the options, checks the display and the content folder,
 * then loads the content on a background task while the host starts. Both hosts get their session
 * from StartSession, which waits for that task and turns expected start failures into a
 * SessionStartException carrying its own exit code. Other exceptions go to ReportFault, which logs
 * them and tells the terminal.
 */
using System.Diagnostics;
using TrioSplash.Engine;
using TrioSplash.Game.Content;
using TrioSplash.Game.Replays;
using TrioSplash.Game.Session;

namespace TrioSplash.Desktop;

/// <summary>
/// Exit codes set here: 0 for help, version or a finished headless run, 1 for an unexpected error,
/// 2 for bad arguments, a bad content folder or a replay error, 3 for no display, 5 for an unusable
/// data directory. A window run returns the host's own value.
/// </summary>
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

        if (options.Version)
        {
            Console.WriteLine("TrioSplash " + ReplayFormat.GameVersion);
            return 0;
        }

        // Must come before the window host is made, since opening a window without a display
        // crashes the process. Headless runs skip the check.
        if (!options.Headless && DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine("TrioSplash: " + noDisplay);
            return 3;
        }

        var stats = new FrameStats();

        // Reading the content takes a quarter of a second: it runs while the window opens.
        var contentDirectory = options.ContentDirectory is { } given ? Path.GetFullPath(given) : GameContent.FindContentDirectory();
        // Only a folder named on the command line is checked; the null-forgiving mark holds
        // because contentDirectory was then set from that option.
        if (options.ContentDirectory is not null && !File.Exists(Path.Combine(contentDirectory!, GameContent.GameFileName)))
        {
            Console.Error.WriteLine("TrioSplash: --content " + options.ContentDirectory + ": no " + GameContent.GameFileName +
                                    " there; a content folder holds game.json and a levels folder.");
            return 2;
        }

        // Null when no folder was found, in which case the session gets null content and DemoScene
        // as its scene. A failed load surfaces only when StartSession waits for the task.
        Task<GameContent>? preload = contentDirectory is null ? null : Task.Run(() => GameContent.Load(contentDirectory));
        int exit;
        GameSession? started = null;
        // Covers faults on other threads, which the catch blocks below cannot see. The lambda
        // captures the variable started, so it reports with whichever session exists when the
        // fault happens, or null before that.
        AppDomain.CurrentDomain.UnhandledException += (_, a) =>
        {
            if (a.ExceptionObject is Exception fault)
            {
                ReportFault(fault, started, options, Console.Error);
            }
        };

        try
        {
            if (options.Headless)
            {
                // The session is disposed on leaving this block, so before a catch below runs;
                // started still refers to it there.
                using var session = started = StartSession(options, preload, contentDirectory);
                exit = RunHeadless(session, stats);
            }
            else
            {
                // The host gets a factory, not a session, so it chooses when to start the game and
                // the preload can run meanwhile.
                exit = new WindowHost(() => started = StartSession(options, preload, contentDirectory), options, stats).Run();
            }
        }
        catch (SessionStartException e)
        {
            Console.Error.WriteLine("TrioSplash: " + e.Message);
            return e.ExitCode;
        }
        catch (Exception e)
        {
            return ReportFault(e, started, options, Console.Error);
        }

        if (options.FrameStats)
        {
            Console.WriteLine(stats.Summary());
        }

        return exit;
    }

    /// <summary>Starts the game; what keeps it from starting becomes a message and an exit code.</summary>
    private static GameSession StartSession(GameOptions options, Task<GameContent>? preload, string? contentDirectory)
    {
        try
        {
            // GetResult blocks until the preload ends and rethrows the task's own exception, not
            // an AggregateException, so the typed catches below can match it.
            return new GameSession(new GameSessionOptions
            {
                Content = preload?.GetAwaiter().GetResult(),
                ContentDirectory = contentDirectory,
                Level = options.Level,
                Part = options.Part,
                // Without --seed every launch deals anew; the session logs the seed and a recording keeps it.
                Seed = options.Seed ?? GameSession.NewSeed(),
                DataDirectory = options.DataDirectory,
                Autoplay = options.Autoplay,
                TeachingCards = true,
                Reset = options.Reset,
                RecordPath = options.RecordPath,
                ReplayPath = options.ReplayPath,
                TraceRack = options.TraceRack ? Console.WriteLine : null,
                Seconds = options.Seconds,
                LogToConsole = true,
                ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning,
                LogToFile = true,
                SceneWithoutContent = DemoScene.Build,
            });
        }
        catch (ReplayException e)
        {
            throw new SessionStartException(e.Message, 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data directory that is a file, or one we may not write: say so instead of a stack trace.
            throw new SessionStartException("cannot use the data directory " +
                Path.GetFullPath(options.DataDirectory ?? Engine.Services.AppServices.DefaultDataDirectory()) + ": " + e.Message, 5);
        }
    }

    /// <summary>
    /// Writes a fault that would end the program to game.log with its stack, and tells the terminal
    /// where. The log of this run is added to; without one a new log is begun (the previous kept).
    /// </summary>
    internal static int ReportFault(Exception fault, GameSession? session, GameOptions options, TextWriter terminal)
    {
        // Stays null when no log file could be opened, which makes the terminal message carry the
        // full stack instead.
        string? written = null;
        try
        {
            var text = "[error] The game stopped on an unexpected error: " + fault;
            if (session?.Runtime.Log.FilePath is { } logPath)
            {
                // Flushed first so that lines already logged come before the fault's text.
                session.Runtime.Log.Flush();
                using var stream = Engine.Services.SafeFiles.OpenAppend(logPath);
                using var writer = new StreamWriter(stream);
                writer.WriteLine(text);
                written = logPath;
            }
            else
            {
                var dir = session?.DataDirectory ?? Path.GetFullPath(options.DataDirectory ?? Engine.Services.AppServices.DefaultDataDirectory());
                var log = new Log();
                if (log.AddFileSink(Path.Combine(dir, Game.Core.SaveFiles.Log), Path.Combine(dir, Game.Core.SaveFiles.PreviousLog)))
                {
                    // The "[error] " prefix is cut here because this text goes through Log.Error;
                    // the branch above writes its line directly and keeps it.
                    log.Error(text["[error] ".Length..]);
                    log.Flush();
                    written = log.FilePath;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said on the terminal below instead.
        }

        terminal.WriteLine("TrioSplash: the game stopped on an unexpected error: " + fault.Message);
        terminal.WriteLine(written is not null
            ? "The details are in the log: " + written
            : "No log file could be written; the details follow." + Environment.NewLine + fault);
        return 1;
    }

    /// <summary>
    /// Steps the session by a fixed frame time without waiting, so it runs as fast as the machine
    /// allows. Quitting is checked before each frame.
    /// </summary>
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
                // The first frame sets only the start-up time and stays out of the histograms: a
                // run of 100 frames reports frames=99.
                stats.MarkFirstFrame(MillisecondsSinceStart());
                first = false;
            }
            else
            {
                // Headless, the whole frame is the game's logic; nothing is drawn.
                var length = clock.Elapsed.TotalMilliseconds - start;
                stats.AddFrame(length, logicMilliseconds: length);
            }
        }

        return 0;
    }

    /// <summary>
    /// Both times are UTC: DateTime subtraction ignores the kind, so a local start time would shift
    /// the result by the time zone offset.
    /// </summary>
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
            // When the system does not give the start time, counting begins when this field is
            // initialized, so first-frame times come out shorter.
            return DateTime.UtcNow;
        }
    }
}

/// <summary>The game could not start; the message says why.</summary>
internal sealed class SessionStartException : Exception
{
    public SessionStartException(string message, int exitCode) : base(message) => ExitCode = exitCode;

    public int ExitCode { get; }
}
