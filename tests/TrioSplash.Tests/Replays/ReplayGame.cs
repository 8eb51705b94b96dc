using System.Globalization;
using System.Numerics;
using TrioSplash.Game.Content;
using TrioSplash.Game.Input;
using TrioSplash.Game.Replays;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Replays;

/// <summary>A game session that records into memory or plays a replay, with its rack trace and what it leaves behind.</summary>
internal sealed class ReplayGame : IDisposable
{
    private ReplayGame(GameSessionOptions options)
    {
        Session = TestSession.Start(options with { TraceRack = Trace.Add });
    }

    public GameSession Session { get; }

    public List<string> Trace { get; } = new();

    public MemoryStream? Recording { get; private init; }

    public static GameContent ShippedContent() =>
        GameContent.Load(GameContent.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));

    /// <summary>Starts a game and records it into <see cref="Recording"/>.</summary>
    public static ReplayGame Record(string dataDirectory, int seed, GameContent content, int? level, bool autoplay)
    {
        var recording = new MemoryStream();
        return new ReplayGame(new GameSessionOptions
        {
            DataDirectory = dataDirectory, Seed = seed, Content = content, Level = level, Autoplay = autoplay, RecordTo = recording,
        })
        {
            Recording = recording,
        };
    }

    /// <summary>Checks and starts a replay as the program does: saves restored, the recorded seed, level and bot.</summary>
    public static (ReplayGame Game, ReplayPlayer Player) Replay(string dataDirectory, ReplayFile file, GameContent content)
    {
        var game = new ReplayGame(new GameSessionOptions { DataDirectory = dataDirectory, Content = content, Replay = file });
        return (game, game.Session.Replay!);
    }

    public void Frame(double deltaTime) => Session.Frame(deltaTime);

    public void RunFrames(int frames, double deltaTime = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(deltaTime);
        }
    }

    public void Play(ReplayPlayer player)
    {
        Assert.Same(player, Session.Replay);
        Session.RunToEnd();
    }

    /// <summary>Closes the recording and reads it back.</summary>
    public ReplayFile FinishRecording(string name = "session.jsonl")
    {
        Session.Recorder!.Close();
        return ReplayJson.Parse(name, RecordingText());
    }

    private string RecordingText() => Recording is null ? "" : System.Text.Encoding.UTF8.GetString(Recording.ToArray());

    /// <summary>The save files of the data directory, name to bytes.</summary>
    public SortedDictionary<string, byte[]> Saves() => StartState.Capture(Session.DataDirectory).Files;

    /// <summary>The log without the lines that name the data directory (each run has its own).</summary>
    public List<string> LogLines() =>
        Session.Log.Lines.Select(l => l.Level + " " + l.Text.Replace(Session.DataDirectory, "DATA", StringComparison.Ordinal)).ToList();

    /// <summary>What a finished run leaves behind. The session is disposed.</summary>
    public Outcome Finish()
    {
        var file = Recording is null ? null : FinishRecording();
        var outcome = new Outcome(RecordingText(), file, Trace.ToList(), Saves(), LogLines(), SceneSnapshot());
        Dispose();
        return outcome;
    }

    public sealed record Outcome(string Text, ReplayFile? File, List<string> Trace, SortedDictionary<string, byte[]> Saves, List<string> Log,
        List<string> Scene);

    /// <summary>Every live object of the scene with its exact pose: what a frame would draw.</summary>
    public List<string> SceneSnapshot() => Session.Scene.Objects
        .Where(o => o.IsAlive)
        .Select(o => string.Create(CultureInfo.InvariantCulture,
            $"{o.Name} {o.ActiveInHierarchy} {o.Layer} {o.Transform.Position.X:R} {o.Transform.Position.Y:R} {o.Transform.Position.Z:R} {o.Transform.Rotation} {o.Transform.LocalScale}"))
        .ToList();

    /// <summary>A control (the restart key) as a host uses it before a frame.</summary>
    public void Command(GameCommand command) => Assert.True(Session.Command(command));

    /// <summary>The pointer as a host hands it over before a frame, in layout pixels.</summary>
    public void Pointer(Vector2 point, bool down, bool up) => Session.Pointer(point, down, up);

    public void Dispose() => TestSession.End(Session);
}
