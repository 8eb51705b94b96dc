/*
 * Measures one host step while many followers advance along twenty shared zig-zag paths. Setup
 * builds the scene for each follower count and steps it ten times; measured frames carry on from
 * that state, so followers keep moving from frame to frame and are not put back.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrioSplash.Engine;
using TrioSplash.Engine.Splines;

namespace TrioSplash.Bench;

/// <summary>One frame of followers moving along curved splines that carry junction nodes.</summary>
[MemoryDiagnoser]
public class SplineFollowerBench
{
    private HeadlessHost _host = null!;
    private string _dataDirectory = "";

    [Params(100, 1000, 10000)]
    public int Followers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new RuntimeOptions { DataDirectory = _dataDirectory });
        var scene = _host.Scene;
        var paths = new List<SplinePath>();
        for (var s = 0; s < 20; s++)
        {
            var path = scene.CreateObject("path " + s).AddComponent<SplinePath>();
            // Long zig-zags: followers at 1 unit/s never reach the end during a run.
            path.ControlPoints = Enumerable.Range(0, 60).Select(i => new Vector3(i * 100f, 0, (i % 2) * 40f + s * 10f)).ToList();
            paths.Add(path);
            // Nodes sit at points 5, 10 and so on to 55: eleven per path, within the indices 0 to
            // 59.
            for (var n = 5; n < 60; n += 5)
            {
                var node = scene.CreateObject("node").AddComponent<JunctionNode>();
                node.connections.Add(new NodeConnection { spline = path, pointIndex = n });
            }
        }

        // The fixed seed repeats the same starting places in every run, so results stay
        // comparable.
        var random = new System.Random(1);
        for (var f = 0; f < Followers; f++)
        {
            var follower = scene.CreateObject("swimmer").AddComponent<SplineFollower>();
            // Dealt out in turn: 100 followers put 5 on each path, 10000 put 500.
            follower.spline = paths[f % paths.Count];
            follower.followSpeed = 1f;
            follower.SetPercent(random.NextDouble() * 0.5);
            follower.onNode += static passed => _ = passed.Count;
        }

        // Warm up: first-frame callbacks, tables, node lists.
        _host.RunFrames(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, so it is finished with its data directory before that is deleted.
        _host.Dispose();
        Directory.Delete(_dataDirectory, recursive: true);
    }
}
