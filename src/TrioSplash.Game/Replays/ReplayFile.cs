using System.Numerics;
using System.Reflection;

namespace TrioSplash.Game.Replays;

/// <summary>What the replay files are: a JSON-lines file, a header line then frames, timed inputs and an end line.</summary>
public static class ReplayFormat
{
    /// <summary>The value of the header's "replay" member: the mark of one of our files.</summary>
    public const string Kind = "TrioSplash";

    /// <summary>The format version this game writes and reads. Any other is refused.</summary>
    public const int Version = 1;

    /// <summary>Frame length of a hand-written replay, which gives no frames of its own.</summary>
    public const double ScriptFrameTime = 1.0 / 60.0;

    /// <summary>How long a hand-written replay without an end line runs past its last input.</summary>
    public const double ScriptTail = 5.0;

    /// <summary>Tolerance of the time tests, the same as the scheduler's.</summary>
    public const double TimeTolerance = 1e-5;

    /// <summary>The game's version (major.minor.patch); a replay plays back only in the version that recorded it.</summary>
    public static string GameVersion { get; } = ReadGameVersion();

    private static string ReadGameVersion()
    {
        var v = typeof(ReplayFormat).Assembly.GetName().Version;
        return v is null ? "0.0.0" : v.ToString(3);
    }
}

public enum ReplayInputKind
{
    /// <summary>The pointer as the host reported it before a frame: position, button down/up, viewport size.</summary>
    Pointer,

    /// <summary>A host control such as "restart" or "settings" (keys, not taps).</summary>
    Command,

    /// <summary>A tap delivered to the live object of that name (a swimmer, usually).</summary>
    TapNamed,

    /// <summary>A press and release at a screen point.</summary>
    TapAt,
}

/// <summary>One input of a replay, with the line it came from for messages.</summary>
public readonly record struct ReplayInput(
    ReplayInputKind Kind,
    Vector2 Point = default,
    bool Down = false,
    bool Up = false,
    Vector2 Viewport = default,
    string? Name = null,
    int Line = 0)
{
    public static ReplayInput Pointer(Vector2 point, bool down, bool up, Vector2 viewport) =>
        new(ReplayInputKind.Pointer, point, down, up, viewport);

    public static ReplayInput Command(string name) => new(ReplayInputKind.Command, Name: name);

    public static ReplayInput Tap(string objectName) => new(ReplayInputKind.TapNamed, Name: objectName);
}

/// <summary>Frames of one length; the inputs (if any) come before the first of them.</summary>
public sealed class ReplayFrames
{
    public long FirstFrame { get; init; }

    public double Delta { get; init; }

    public int Count { get; init; } = 1;

    public List<ReplayInput> Inputs { get; init; } = new();

    public int Line { get; init; }
}

/// <summary>An input given by game time instead of by frame (hand-written replays).</summary>
public readonly record struct ReplayTimedInput(double Time, ReplayInput Input);

/// <summary>The state of the data directory when the recording started: the save files byte for byte.</summary>
public sealed class ReplayStart
{
    /// <summary>File name in the data directory to its bytes.</summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
}

/// <summary>The header line: what a replay needs to start the same game again.</summary>
public sealed class ReplayHeader
{
    public int Format { get; init; } = ReplayFormat.Version;

    /// <summary>The recording game's version; null in a hand-written file (then not checked).</summary>
    public string? Game { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Level to start at (1-based, part 1), or null for the saved progress.</summary>
    public int? Level { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>The autoplay bot's strategy, when it plays.</summary>
    public string? Bot { get; init; }

    /// <summary>Content file name to its fingerprint; null in a hand-written file (then not checked).</summary>
    public SortedDictionary<string, string>? Content { get; init; }

    /// <summary>The save files to start from; null starts from none (a fresh game).</summary>
    public ReplayStart? Start { get; init; }
}

/// <summary>A replay read from its file.</summary>
public sealed class ReplayFile
{
    public required string Name { get; init; }

    public required ReplayHeader Header { get; init; }

    public List<ReplayFrames> Frames { get; } = new();

    public List<ReplayTimedInput> Timed { get; } = new();

    /// <summary>True when the file has its end line (a recording cut short by a crash has none).</summary>
    public bool HasEnd { get; set; }

    /// <summary>The game time the recording ended at, from the end line.</summary>
    public double? EndTime { get; set; }

    /// <summary>Total frames the frame lines give.</summary>
    public long FrameCount => Frames.Count == 0 ? 0 : Frames[^1].FirstFrame + Frames[^1].Count;

    /// <summary>The file was recorded frame by frame (else it is a script of timed inputs).</summary>
    public bool IsRecorded => Frames.Count > 0;
}
