using BenchmarkDotNet.Attributes;
using TrioSplash.Engine;
using TrioSplash.Engine.Audio;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Bench;

/// <summary>What the screens cost a frame: collecting the game's UI for drawing; and rendering the sounds once.</summary>
[MemoryDiagnoser]
public class PresentationBench
{
    private readonly List<UIElement> _elements = new();
    private HeadlessHost _host = null!;
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new RuntimeOptions { DataDirectory = _dataDirectory });
        _host.Runtime.LoadScene(scene => GameScreens.Build(scene, new SettingsHolders()));
        _host.Run(3.5);
    }

    /// <summary>The renderer's per-frame walk over every screen element, into a list it keeps.</summary>
    [Benchmark]
    public int CollectScreens()
    {
        ScreenSpace.CollectElements(_host.Scene, _elements);
        return _elements.Count;
    }

    /// <summary>Rendering every game sound and the 8 s music loop from their recipes (done once per run, then cached).</summary>
    [Benchmark]
    public int RenderAllSounds()
    {
        var samples = 0;
        foreach (var recipe in GameSounds.Library.Recipes.Values)
        {
            samples += SoundSynthesizer.Render(recipe).Samples.Length;
        }

        return samples;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dataDirectory, recursive: true);
    }
}
