using System.Globalization;
using System.Numerics;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Content;
using TrioSplash.Game.Replays;

namespace TrioSplash.Tests.Replays;

/// <summary>
/// One run of the whole game on the headless host, as the program makes it: content loaded afresh (its
/// holders live for a process, and every run here is a new process), a data directory, the rack trace.
/// </summary>
internal sealed class ReplayGame : IDisposable
{
    private readonly RackTracer _tracer;

    private ReplayGame(string dataDirectory, int seed, GameContent content, GameSceneOptions options)
    {
        Content = content;
        Host = new TestHost(seed, dataDirectory);
        _tracer = new RackTracer(Host.Runtime, Trace.Add);

        // As the program does: shown screens keep the pointer from the park.
        Host.Runtime.Input.BlocksPointer = p => ScreenSpace.IsPointerOverUI(Host.Runtime.Scene, p);
        GameSceneBuilder.Start(Host.Runtime, content, options);
    }

    public TestHost Host { get; }

    public GameContent Content { get; }

    public List<string> Trace { get; } = new();

    public ReplayRecorder? Recorder { get; private set; }

    public MemoryStream? Recording { get; private set; }

    public static GameContent ShippedContent() =>
        GameContent.Load(GameContent.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found"));

    /// <summary>Starts a game and records it into <see cref="Recording"/>.</summary>
    public static ReplayGame Record(string dataDirectory, int seed, GameContent content, int? level, bool autoplay)
    {
        Directory.CreateDirectory(dataDirectory);
        var start = StartState.Capture(dataDirectory);
        var game = new ReplayGame(dataDirectory, seed, content, new GameSceneOptions { StartLevel = level, Autoplay = autoplay });
        game.Recording = new MemoryStream();
        game.Recorder = new ReplayRecorder(game.Recording, ReplaySetup.Header(content, start, seed, level, autoplay));
        return game;
    }

    /// <summary>Checks and starts a replay as the program does: saves restored, the recorded seed, level and bot.</summary>
    public static (ReplayGame Game, ReplayPlayer Player) Replay(string dataDirectory, ReplayFile file, GameContent content)
    {
        ReplaySetup.Verify(file, content);
        StartState.Restore(dataDirectory, file.Header.Start);
        var game = new ReplayGame(dataDirectory, file.Header.Seed, content, ReplaySetup.SceneOptions(file));
        return (game, new ReplayPlayer(file, game.Host.Runtime));
    }

    public void Frame(double deltaTime)
    {
        Recorder?.Frame(deltaTime);
        Host.Runtime.Frame(deltaTime);
        _tracer.AfterFrame();
    }

    public void RunFrames(int frames, double deltaTime = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(deltaTime);
        }
    }

    public void Play(ReplayPlayer player) => player.Run(_tracer.AfterFrame);

    /// <summary>Closes the recording and reads it back.</summary>
    public ReplayFile FinishRecording(string name = "session.jsonl")
    {
        Recorder!.Close();
        return ReplayJson.Parse(name, RecordingText());
    }

    private string RecordingText() => Recording is null ? "" : System.Text.Encoding.UTF8.GetString(Recording.ToArray());

    /// <summary>The save files of the data directory, name to bytes.</summary>
    public SortedDictionary<string, byte[]> Saves() => StartState.Capture(Host.DataDirectory).Files;

    /// <summary>The log without the lines that name the data directory (each run has its own).</summary>
    public List<string> LogLines() =>
        Host.Log.Lines.Select(l => l.Level + " " + l.Text.Replace(Host.DataDirectory, "DATA", StringComparison.Ordinal)).ToList();

    /// <summary>What a finished run leaves behind. The game is disposed: one game per process, as the program runs.</summary>
    public Outcome Finish()
    {
        var file = Recorder is null ? null : FinishRecording();
        var outcome = new Outcome(RecordingText(), file, Trace.ToList(), Saves(), LogLines(), SceneSnapshot());
        Dispose();
        return outcome;
    }

    public sealed record Outcome(string Text, ReplayFile? File, List<string> Trace, SortedDictionary<string, byte[]> Saves, List<string> Log,
        List<string> Scene);

    /// <summary>Every live object of the scene with its exact pose: what a frame would draw.</summary>
    public List<string> SceneSnapshot() => Host.Scene.Objects
        .Where(o => o.IsAlive)
        .Select(o => string.Create(CultureInfo.InvariantCulture,
            $"{o.Name} {o.ActiveInHierarchy} {o.Layer} {o.Transform.Position.X:R} {o.Transform.Position.Y:R} {o.Transform.Position.Z:R} {o.Transform.Rotation} {o.Transform.LocalScale}"))
        .ToList();

    /// <summary>A host control (the restart key) as a host uses it before a frame.</summary>
    public void Command(string name)
    {
        Recorder?.Command(name);
        Assert.True(new RuntimeReplayTarget(Host.Runtime).Command(name));
    }

    /// <summary>The pointer as a host hands it over before a frame: noted by the recorder, then given to the game.</summary>
    public void Pointer(Vector2 point, bool down, bool up, Vector2 viewport)
    {
        Recorder?.Pointer(point, down, up, viewport);
        new RuntimeReplayTarget(Host.Runtime).Pointer(point, down, up, viewport);
    }

    public void Dispose()
    {
        _tracer.Dispose();
        Recorder?.Dispose();
        Host.Dispose();
    }
}
