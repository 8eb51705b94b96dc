using System.Text.Json;

namespace TrioSplash.Engine.Services;

/// <summary>Where analytics events go. The default sink appends JSON lines to a file.</summary>
public interface IAnalyticsSink
{
    void Send(string eventName, IReadOnlyDictionary<string, object?> fields, double gameTime);
}

/// <summary>Appends one JSON object per event to a file, e.g. analytics.jsonl in the data directory.</summary>
public sealed class JsonLinesAnalyticsSink(string path) : IAnalyticsSink
{
    public string Path { get; } = path;

    public void Send(string eventName, IReadOnlyDictionary<string, object?> fields, double gameTime)
    {
        var record = new Dictionary<string, object?> { ["event"] = eventName, ["t"] = Math.Round(gameTime, 4) };
        foreach (var (k, v) in fields)
        {
            record[k] = v;
        }

        File.AppendAllText(Path, JsonSerializer.Serialize(record) + "\n");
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
