namespace TrioSplash.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's log: plain text lines at three levels. Lines go to every sink and are kept in
/// memory so tests (and the trace tools) can read them.
/// </summary>
public sealed class Log
{
    // Room for the lines of a good stretch of play up front: a list that grows allocates inside a frame.
    private readonly List<LogLine> _lines = new(4096);
    private readonly List<Action<LogLine>> _sinks = new();
    private readonly List<StreamWriter> _files = new();
    private bool _unflushed;

    /// <summary>How many lines are kept in memory; older lines are dropped first.</summary>
    public int Capacity { get; set; } = 100_000;

    public IReadOnlyList<LogLine> Lines => _lines;

    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (_lines.Count >= Capacity)
        {
            _lines.RemoveRange(0, Capacity / 10 + 1);
        }

        _lines.Add(line);
        _unflushed = _files.Count > 0;
        foreach (var sink in _sinks)
        {
            try
            {
                sink(line);
            }
            catch (IOException)
            {
                // A log file that cannot be written must never stop the game.
            }
        }

        if (level != LogLevel.Info)
        {
            Flush();
        }
    }

    /// <summary>Writes out what the log files hold back; the runtime calls it once a frame.</summary>
    public void Flush()
    {
        if (!_unflushed)
        {
            return;
        }

        _unflushed = false;
        foreach (var file in _files)
        {
            try
            {
                file.Flush();
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A log file stops taking ordinary lines at this size; warnings and errors still go in.</summary>
    public long MaxFileBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>
    /// Adds a sink that writes "[level] text" lines to a file. Lines are flushed once a frame (warnings
    /// and errors at once), not one by one: a pulse logs a line, and a flush per line is a write to disk.
    /// The file of the previous run is kept as <paramref name="previousPath"/>. A link or a special
    /// file in the log's place is refused with a warning: the log is never written through it.
    /// Returns false when no file is written.
    /// </summary>
    public bool AddFileSink(string path, string? previousPath = null)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        StreamWriter writer;
        try
        {
            if (Services.SafeFiles.Refusal(Services.SafeFiles.Inspect(path).Kind) is { } why)
            {
                Warning("No log file is written this session: " + path + " is left alone, " + why + ".");
                return false;
            }

            // An empty log (a run killed before its first flush) does not push out the one before it.
            if (previousPath is not null && Services.SafeFiles.Inspect(path).Size > 0)
            {
                Services.SafeFiles.Rotate(path, previousPath);
            }

            // Created fresh, so nothing planted in its place since the look above is written through;
            // a log that could not be moved aside is added to rather than lost.
            var stays = Services.SafeFiles.Inspect(path).Kind == Services.FileKind.Regular;
            var stream = new FileStream(path, stays && previousPath is not null ? FileMode.Append : stays ? FileMode.Truncate : FileMode.CreateNew,
                FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning("No log file is written this session: " + path + " cannot be opened (" + e.Message + ").");
            return false;
        }

        FilePath ??= path;
        _files.Add(writer);
        long written = 0;
        var full = false;
        AddSink(line =>
        {
            if (full && line.Level == LogLevel.Info)
            {
                return;
            }

            writer.Write(Prefix(line.Level));
            writer.WriteLine(line.Text);
            written += line.Text.Length + 12;
            if (!full && written > MaxFileBytes)
            {
                full = true;
                writer.WriteLine("[warning] The log file is full; only warnings and errors are written to it from now on.");
            }
        });
        return true;
    }

    /// <summary>The log file being written, or null when there is none.</summary>
    public string? FilePath { get; private set; }

    public bool Contains(string text) => _lines.Exists(l => l.Text == text);

    public int Count(string text) => _lines.FindAll(l => l.Text == text).Count;

    public void Clear() => _lines.Clear();

    public static string Format(LogLine line) => Prefix(line.Level) + line.Text;

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
