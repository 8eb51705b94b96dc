using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace TrioSplash.Game.Replays;

/// <summary>
/// Writes a replay while the game runs: the header at once, then for every frame its delta and the inputs the
/// host reported before it. Runs of equal frames without input share one line. Each line is flushed when
/// written, so a session that crashes leaves a file that plays up to the crash. A frame allocates nothing.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    // A run is written at least every 10 s of 1/60 s frames, so a crash loses little.
    private const int MaxRun = 600;

    private readonly Stream _stream;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;
    private readonly List<ReplayInput> _pending = new();
    private long _frames;
    private double _time;
    private long _runStart;
    private double _runDelta;
    private int _runCount;
    private ReplayInput? _lastPointer;
    private bool _closed;

    public ReplayRecorder(Stream stream, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        _stream = stream;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = false });
        _stream.Write(Encoding.UTF8.GetBytes(ReplayJson.HeaderLine(header)));
        _stream.WriteByte((byte)'\n');
        _stream.Flush();
    }

    /// <summary>Creates (or replaces) the file; IO errors come out as <see cref="ReplayException"/>.</summary>
    public static ReplayRecorder Create(string path, ReplayHeader header)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            return new ReplayRecorder(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException("Cannot write the replay " + path + ": " + e.Message);
        }
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _frames;

    /// <summary>
    /// The pointer as the host hands it to the game before a frame. Kept only when something changed: a
    /// press, a release, a move or another viewport size.
    /// </summary>
    public void Pointer(Vector2 point, bool down, bool up, Vector2 viewport)
    {
        if (!down && !up && _lastPointer is { } last && last.Point == point && last.Viewport == viewport)
        {
            return;
        }

        var input = ReplayInput.Pointer(point, down, up, viewport);
        _lastPointer = input;
        _pending.Add(input);
    }

    /// <summary>A host control (restart, settings) used before the coming frame.</summary>
    public void Command(string name) => _pending.Add(ReplayInput.Command(name));

    /// <summary>A tap handed straight to a named object before the coming frame.</summary>
    public void Tap(string objectName) => _pending.Add(ReplayInput.Tap(objectName));

    /// <summary>Records the frame about to run with this delta and the inputs since the last frame.</summary>
    public void Frame(double deltaTime)
    {
        if (_closed)
        {
            return;
        }

        if (_pending.Count == 0 && _runCount > 0 && deltaTime.Equals(_runDelta) && _runCount < MaxRun)
        {
            _runCount++;
        }
        else
        {
            FlushRun();
            if (_pending.Count > 0)
            {
                WriteFrames(_frames, deltaTime, 1, _pending);
                _pending.Clear();
            }
            else
            {
                _runStart = _frames;
                _runDelta = deltaTime;
                _runCount = 1;
            }
        }

        _frames++;
        _time += deltaTime;
    }

    /// <summary>Writes what is left and the end line. Later frames are not recorded.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        FlushRun();
        _json.Reset();
        ReplayJson.WriteEnd(_json, _frames, _time);
        WriteBuffered();
        _closed = true;
    }

    private void FlushRun()
    {
        if (_runCount == 0)
        {
            return;
        }

        WriteFrames(_runStart, _runDelta, _runCount, Array.Empty<ReplayInput>());
        _runCount = 0;
    }

    private void WriteFrames(long first, double delta, int count, IReadOnlyList<ReplayInput> inputs)
    {
        _json.Reset();
        ReplayJson.WriteFrames(_json, first, delta, count, inputs);
        WriteBuffered();
    }

    private void WriteBuffered()
    {
        _json.Flush();
        _stream.Write(_buffer.WrittenSpan);
        _stream.WriteByte((byte)'\n');
        _stream.Flush();
        _buffer.ResetWrittenCount();
    }

    public void Dispose()
    {
        Close();
        _json.Dispose();
        _stream.Dispose();
    }
}
