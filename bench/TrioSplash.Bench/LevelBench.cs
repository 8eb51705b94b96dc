using BenchmarkDotNet.Attributes;
using TrioSplash.Engine;
using TrioSplash.Game.Content;

namespace TrioSplash.Bench;

/// <summary>
/// Content costs: reading and checking every level file (once per run), and building the game scene
/// with one template per level (at every start and restart).
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    private string _contentDir = null!;
    private GameContent _content = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _contentDir = GameContent.FindContentDirectory() ?? throw new InvalidOperationException("no content folder above " + Environment.CurrentDirectory);
        _content = GameContent.Load(_contentDir);
        _host = new HeadlessHost(new RuntimeOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N")),
        });
        _host.Runtime.Log.Capacity = 1_000;
        GameSceneBuilder.Start(_host.Runtime, _content);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int LoadAndCheckContent() => GameContent.Load(_contentDir).Levels.Count;

    /// <summary>A scene reload: the whole game scene with every level template, built again.</summary>
    [Benchmark]
    public int RebuildGameScene()
    {
        _host.Runtime.ReloadScene();
        _host.Step();
        return _host.Scene.Objects.Count;
    }
}
