using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrioSplash.Engine;
using TrioSplash.Engine.Physics;

namespace TrioSplash.Bench;

/// <summary>
/// One physics step with N kinematic swimmer capsules moved by setting their positions (as spline
/// followers do), then three rays per swimmer (front, left, right) against the swimmer layer, and a few
/// static trigger volumes on the track. The cost should grow about linearly with N (each ray walks the
/// collision tree, so a query costs log N). <see cref="MoveAndStepOnly"/> and <see cref="RaysOnly"/> split it.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int SwimmerLayer = 6;
    private const float Spacing = 2.5f;
    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private Transform[] _swimmers = [];
    private Vector3[] _home = [];
    private int _step;

    [Params(100, 1000, 10000)]
    public int Swimmers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N")),
        });
        var scene = _host.Scene;
        _physics = _host.Runtime.Physics;
        _physics.DebugLinesEnabled = false;
        var perRow = (int)MathF.Ceiling(MathF.Sqrt(Swimmers));
        _swimmers = new Transform[Swimmers];
        _home = new Vector3[Swimmers];
        for (var i = 0; i < Swimmers; i++)
        {
            var home = new Vector3((i % perRow - perRow / 2f) * Spacing, 0, (i / perRow - perRow / 2f) * Spacing);
            var obj = scene.CreateObject("Swimmer " + i, home);
            obj.Layer = SwimmerLayer;
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 3f;
            capsule.Center = new Vector3(0, 1, -0.14f);
            _swimmers[i] = obj.Transform;
            _home[i] = home;
        }

        // Junction and end-point volumes along the rows.
        for (var j = 0; j < Math.Max(4, Swimmers / 50); j++)
        {
            var gate = scene.CreateObject("Junction " + j, new Vector3((j % perRow - perRow / 2f) * Spacing, 0, (j / perRow - perRow / 2f) * Spacing * 8));
            gate.Tag = "Junction";
            var box = gate.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2, 2, 2);
        }

        for (var i = 0; i < 20; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void MoveAndStepOnly()
    {
        _step++;
        var offset = 0.6f * MathF.Sin(_step * 0.05f);
        for (var i = 0; i < _swimmers.Length; i++)
        {
            _swimmers[i].Position = _home[i] + new Vector3(0, 0, offset);
        }

        _physics.Step(GameClock.FixedDeltaTime);
    }

    [Benchmark]
    public int RaysOnly()
    {
        var mask = 1 << SwimmerLayer;
        var hits = 0;
        for (var i = 0; i < _swimmers.Length; i++)
        {
            var t = _swimmers[i];
            var origin = t.Position + new Vector3(0, 1, 0);
            var forward = t.Forward;
            hits += _physics.Raycast(origin + forward * 0.2f, forward, out _, 2.5f, mask) ? 1 : 0;
            hits += _physics.Raycast(origin + new Vector3(-0.4f, 0, 0), forward, out _, 2.5f, mask) ? 1 : 0;
            hits += _physics.Raycast(origin + new Vector3(0.4f, 0, 0), forward, out _, 2.5f, mask) ? 1 : 0;
        }

        return hits;
    }

    /// <summary>The whole physics step of a frame: move, step, then each swimmer's three rays.</summary>
    [Benchmark]
    public int Step()
    {
        MoveAndStepOnly();
        return RaysOnly();
    }
}
