using System.Text.Json;

namespace TrioSplash.Engine.Services;

/// <summary>Where analytics events go. The default sink appends JSON lines to a file.</summary>
public interface IAnalyticsSink
{
    void Send(string eventName, IReadOnlyDictionary<string, object?> fields, double gameTime);
}

/// <summary>
/// Appends one JSON object per event to a file, e.g. analytics.jsonl in the data directory. At
/// <see cref="MaxBytes"/> the file becomes "name.1" (one old file kept) and a new one begins. A link
/// or a special file in its place is refused, never written through.
/// </summary>
public sealed class JsonLinesAnalyticsSink(string path) : IAnalyticsSink
{
    private long _size = -1;

    public string Path { get; } = path;

    public long MaxBytes { get; init; } = 4L * 1024 * 1024;

    public void Send(string eventName, IReadOnlyDictionary<string, object?> fields, double gameTime)
    {
        var record = new Dictionary<string, object?> { ["event"] = eventName, ["t"] = Math.Round(gameTime, 4) };
        foreach (var (k, v) in fields)
        {
            record[k] = v;
        }

        var line = System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record) + "\n");
        if (_size < 0)
        {
            _size = SafeFiles.Inspect(Path).Size;
        }

        if (_size > 0 && _size + line.Length > MaxBytes)
        {
            SafeFiles.Rotate(Path, Path + ".1");
            _size = SafeFiles.Inspect(Path).Size;
        }

        using (var stream = SafeFiles.OpenAppend(Path))
        {
            stream.Write(line);
        }

        _size += line.Length;
    }
}

/// <summary>Records sent events in memory; for tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public List<(string Event, Dictionary<string, object?> Fields)> Events { get; } = new();

    public void Send(string eventName, IReadOnlyDictionary<string, object?> fields, double gameTime) =>
        Events.Add((eventName, new Dictionary<string, object?>(fields)));
}

/// <summary>The game's door to analytics. A failing sink is reported once and never stops the game.</summary>
public sealed class AnalyticsPort(IAnalyticsSink sink, Log log)
{
    private bool _failureReported;

    public IAnalyticsSink Sink { get; } = sink;

    public double GameTime { get; set; }

    public void Send(string eventName, IReadOnlyDictionary<string, object?> fields)
    {
        try
        {
            Sink.Send(eventName, fields, GameTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_failureReported)
            {
                _failureReported = true;
                log.Warning("Analytics events cannot be written and are dropped from now on: " + e.Message);
            }
        }
    }
}
