using BenchmarkDotNet.Attributes;
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;

namespace TrioSplash.Bench;

/// <summary>
/// A frame of a level part with 60 swimmers: 30 riding the track, 23 waiting at end points and 7 on
/// the rack, three of which are in the middle of a match (rising, drifting, the routine waiting).
/// </summary>
[MemoryDiagnoser]
public class RackBench
{
    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;
    private BuiltPart _part = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N")),
        });
        _runtime = _host.Runtime;

        // Long choreography durations keep the match under way for the whole run.
        var builder = new PartBuilder
        {
            TrackSwimmers = 30,
            YPosDur = 1e6f,
            MergingDur = 1e6f,
            ScalingDur = 1e6f,
            DelayBwMatch = 1e6f,
        }.WithColors((SwimmerColorType.Red, 2), (SwimmerColorType.Blue, 2), (SwimmerColorType.Green, 2),
            (SwimmerColorType.Orange, 2), (SwimmerColorType.Yellow, 2));
        _part = builder.Build(_runtime.Scene);
        foreach (var swimmer in _part.Swimmers.Skip(30))
        {
            swimmer._splineFollower!.followSpeed = 0.001f;
        }

        _host.Step();
        foreach (var color in new[] { SwimmerColorType.Red, SwimmerColorType.Red, SwimmerColorType.Red, SwimmerColorType.Blue,
                     SwimmerColorType.Green, SwimmerColorType.Orange, SwimmerColorType.Yellow })
        {
            Seat(color);
        }

        _part.Matching.CheckMatchOfSwimmers();
        // Past the first removal and the closing walk's start: the rise runs, the routine waits.
        _host.Run(2);
        if (!_part.Matching.isMatching)
        {
            throw new InvalidOperationException("the match is not under way");
        }
    }

    private void Seat(SwimmerColorType color)
    {
        var swimmer = _part.Waiting(color)!;
        var index = _part.Placing.selectedSwimmers.Count;
        var tile = _part.Tiles[index];
        _part.Placing.AddInSelectedList(index, swimmer);
        swimmer.tileToHold = tile;
        swimmer.isSelectable = false;
        tile.SetContainingStatus(true);
        _part.Spawner.RemoveFromTheSpawnnedList(swimmer);
        swimmer.Transform.Position = tile.ReturnSwimmerHoldingPoint()!.Position;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of 1/60 s: physics, followers, recount, drift, tweens, routines.</summary>
    [Benchmark]
    public void Frame() => _runtime.Frame(HeadlessHost.FrameTime);
}
