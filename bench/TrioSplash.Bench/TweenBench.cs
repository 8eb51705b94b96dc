using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrioSplash.Engine;
using TrioSplash.Engine.Tweens;

namespace TrioSplash.Bench;

/// <summary>
/// The tween load the game reserves for: 200 running tweens (moves, jumps, scales, rotations,
/// float and camera-size tweens, shakes) and 125 sequences of two to three tweens and a callback,
/// all looping so the set stays steady. One benchmark call advances them by one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;
    private int _callbacks;

    [Params(200)]
    public int Tweens { get; set; }

    [Params(125)]
    public int Sequences { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N")),
        });
        _runtime = _host.Runtime;
        var engine = _runtime.Tweens;
        engine.SetCapacity(Tweens * 2, Sequences);
        var scene = _runtime.Scene;
        var cam = scene.CreateObject("cam").AddComponent<TrioSplash.Engine.Looks.Camera>();
        var values = new float[Tweens];

        for (var i = 0; i < Tweens; i++)
        {
            var tr = scene.CreateObject("t" + i, new Vector3(i, 0, 0)).Transform;
            var duration = 0.2f + ((i % 7) * 0.1f);
            var index = i;
            Tween tween = (i % 8) switch
            {
                0 => tr.Move(new Vector3(i, 3, 0), duration),
                1 => tr.Jump(new Vector3(i + 2, 0, 1), 4f, 1, duration),
                2 => tr.Scale(1.3f, duration),
                3 => tr.Rotate(new Vector3(0, 180, 0), duration),
                4 => tr.LocalMove(new Vector3(i, 0, 2), duration),
                5 => engine.To(() => values[index], v => values[index] = v, 1f, duration),
                6 => cam.OrthoSize(6f + (i % 3), duration),
                _ => tr.ShakePosition(duration, new Vector3(0.3f, 0.3f, 0f)),
            };
            tween.SetEase((Ease)(1 + (i % 35)), 1.7f).SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart);
        }

        for (var i = 0; i < Sequences; i++)
        {
            var tr = scene.CreateObject("s" + i, new Vector3(0, i, 0)).Transform;
            var seq = engine.Sequence();
            seq.Append(tr.Move(new Vector3(1, i, 0), 0.15f))
                .Join(tr.Scale(1.12f, 0.15f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InCubic))
                .AppendCallback(() => _callbacks++)
                .Append(tr.LocalRotate(new Vector3(0, 90, 0), 0.2f));
            seq.SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart);
        }

        // warm up: every loop turn and callback path has run
        for (var f = 0; f < 600; f++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Advances the clock by one frame and runs the tween update.</summary>
    [Benchmark]
    public void Frame()
    {
        _runtime.Clock.Advance(HeadlessHost.FrameTime);
        _runtime.Tweens.Update();
    }
}
