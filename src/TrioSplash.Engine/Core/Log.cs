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
    private readonly List<LogLine> _lines = new();
    private readonly List<Action<LogLine>> _sinks = new();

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
    }

    public bool Contains(string text) => _lines.Exists(l => l.Text == text);

    public int Count(string text) => _lines.FindAll(l => l.Text == text).Count;

    public void Clear() => _lines.Clear();

    /// <summary>A sink that writes "[level] text" lines to a file, appending.</summary>
    public static Action<LogLine> FileSink(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var writer = new StreamWriter(path, append: false) { AutoFlush = true };
        return line => writer.WriteLine(Format(line));
    }

    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warning] " + line.Text,
        LogLevel.Error => "[error] " + line.Text,
        _ => "[info] " + line.Text,
    };
}
