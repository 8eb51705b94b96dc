using System.Numerics;
using BenchmarkDotNet.Attributes;
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Replays;

namespace TrioSplash.Bench;

/// <summary>
/// What recording and tracing add to a frame: a window frame recorded (its own length and a pointer move,
/// so a line is written), a steady headless frame recorded (joins the current run), and the rack trace
/// looking at a rack of seven that did not change.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private HeadlessHost _host = null!;
    private ReplayRecorder _recorder = null!;
    private RackTracer _tracer = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N")),
        });
        var part = new PartBuilder().WithColors((SwimmerColorType.Red, 3), (SwimmerColorType.Blue, 3), (SwimmerColorType.Green, 3))
            .Build(_host.Runtime.Scene);
        _host.Step();
        for (var i = 0; i < 7; i++)
        {
            var swimmer = part.Spawner.ReturnSpawnnedSwimmerList()[0];
            part.Placing.AddInSelectedList(part.Placing.selectedSwimmers.Count, swimmer);
            part.Spawner.RemoveFromTheSpawnnedList(swimmer);
        }

        _tracer = new RackTracer(_host.Runtime, static _ => { });
        _tracer.AfterFrame();
        _recorder = new ReplayRecorder(Stream.Null, new ReplayHeader { Level = 1 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tracer.Dispose();
        _recorder.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void RecordWindowFrame()
    {
        _n++;
        _recorder.Pointer(new Vector2(_n % 540, 480), false, false, new Vector2(540, 960));
        _recorder.Frame(0.016 + (_n % 7) * 0.0001);
    }

    [Benchmark]
    public void RecordSteadyFrame() => _recorder.Frame(HeadlessHost.FrameTime);

    [Benchmark]
    public void TraceUnchangedRack() => _tracer.AfterFrame();
}
