using BenchmarkDotNet.Attributes;
using TrioSplash.Game.Content;
using TrioSplash.Game.Session;

namespace TrioSplash.Bench;

/// <summary>
/// Content costs: reading and checking every level file (once per run), and building the game scene
/// with one template per level (at every start and restart); and a frame of a game the bot plays.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    private string _contentDir = null!;
    private GameSession _session = null!;
    private GameSession _played = null!;

    [GlobalSetup]
    public void Setup()
    {
        _contentDir = GameContent.FindContentDirectory() ?? throw new InvalidOperationException("no content folder above " + Environment.CurrentDirectory);
        var content = GameContent.Load(_contentDir);
        _session = new GameSession(new GameSessionOptions { Content = content, DataDirectory = NewDataDirectory() });
        _session.Runtime.Log.Capacity = 1_000;
        _session.Step();

        // The bot plays the first level; measured frames are those of the running part.
        _played = new GameSession(new GameSessionOptions { Content = content, DataDirectory = NewDataDirectory(), Level = 1, Autoplay = true });
        _played.Runtime.Log.Capacity = 1_000;
        _played.RunFor(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        _played.Dispose();
    }

    [Benchmark]
    public int LoadAndCheckContent() => GameContent.Load(_contentDir).Levels.Count;

    /// <summary>A scene reload: the whole game scene with every level template, built again.</summary>
    [Benchmark]
    public int RebuildGameScene()
    {
        _session.Runtime.ReloadScene();
        _session.Step();
        return _session.Scene.Objects.Count;
    }

    /// <summary>One 1/60 s frame of a session the bot plays (after the level, the game goes on behind its result screen).</summary>
    [Benchmark]
    public double PlayedFrame()
    {
        _played.Step();
        return _played.Time;
    }

    private static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N"));
}
