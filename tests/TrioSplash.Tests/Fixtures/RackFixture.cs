using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Tests.Fixtures;

/// <summary>A game session with one level part built in code; tap swimmers and run the clock.</summary>
public sealed class RackFixture : IDisposable
{
    public RackFixture(PartBuilder builder, int seed = 1)
    {
        Host = new TestGame(new GameSessionOptions
        {
            Seed = seed,
            Scene = scene =>
            {
                scene.Runtime.Random.Reseed(seed);
                Part = builder.Build(scene);
            },
        });
        Host.Step();
    }

    public TestGame Host { get; }

    public BuiltPart Part { get; private set; } = null!;

    public Runtime Runtime => Host.Runtime;

    public double Time => Host.Time;

    public static PartBuilder Colors(params (SwimmerColorType Color, int Triples)[] colors) => new PartBuilder().WithColors(colors);

    /// <summary>Taps the first waiting swimmer of the colour; fails when there is none.</summary>
    public Swimmer Tap(SwimmerColorType color)
    {
        var swimmer = Part.Waiting(color) ?? throw new InvalidOperationException("no waiting " + color + " swimmer");
        Part.Tap(swimmer);
        return swimmer;
    }

    /// <summary>
    /// Puts swimmers of these colours on the rack as if they had landed long ago: in the list, on
    /// their tiles, tiles marked, nothing in flight.
    /// </summary>
    public List<Swimmer> Seat(params SwimmerColorType[] colors)
    {
        var seated = new List<Swimmer>();
        foreach (var color in colors)
        {
            var swimmer = Part.Waiting(color) ?? throw new InvalidOperationException("no waiting " + color + " swimmer");
            var index = Part.Placing.selectedSwimmers.Count;
            var tile = Part.Tiles[index];
            Part.Placing.AddInSelectedList(index, swimmer);
            swimmer.tileToHold = tile;
            swimmer.prevIndex = index;
            swimmer.isSelectable = false;
            tile.SetContainingStatus(true);
            Part.Spawner.RemoveFromTheSpawnnedList(swimmer);
            swimmer.Transform.Position = tile.ReturnSwimmerHoldingPoint()!.Position;
            seated.Add(swimmer);
        }

        return seated;
    }

    public void Step() => Host.Step();

    public void Run(double seconds) => Host.Run(seconds);

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);

    public int Faults => Runtime.Log.Lines.Count(l => l.Text.StartsWith("Unhandled error", StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}
