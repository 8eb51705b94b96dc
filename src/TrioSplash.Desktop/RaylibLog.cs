using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TrioSplash.Engine;

namespace TrioSplash.Desktop;

/// <summary>
/// raylib's own messages go into the game log instead of straight to the terminal: its information goes to
/// game.log only, and so do its audio warnings (the game says once, in its own words, that it runs silent).
/// Lines that come before the game's log exists wait for it.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly List<LogLine> Early = new();
    private static readonly Lock Gate = new();
    private static Log? _log;
    private static bool _installed;

    /// <summary>Takes over raylib's messages; call before the window opens.</summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>From now on raylib's messages go to this log; the ones that came before go there first.</summary>
    public static void AttachTo(Log log)
    {
        lock (Gate)
        {
            _log = log;
            foreach (var line in Early)
            {
                log.Write(line.Level, line.Text);
            }

            Early.Clear();
        }
    }

    public static void Detach()
    {
        lock (Gate)
        {
            _log = null;
        }
    }

    /// <summary>The game log's level for a raylib message.</summary>
    public static LogLevel LevelOf(TraceLogLevel level, string text) => level switch
    {
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        TraceLogLevel.Warning when !text.StartsWith("AUDIO:", StringComparison.Ordinal) => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    // raylib may call from its audio thread as well as the main one.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            var line = new LogLine(LevelOf((TraceLogLevel)level, message), "raylib: " + message);
            lock (Gate)
            {
                if (_log is { } log)
                {
                    log.Write(line.Level, line.Text);
                }
                else if (Early.Count < 500)
                {
                    Early.Add(line);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception must not cross into native code.
        }
    }
}
