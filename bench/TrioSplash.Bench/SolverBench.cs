using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using TrioSplash.Game.Content;

namespace TrioSplash.Bench;

/// <summary>
/// The solver on every shipped part: proving (with redeals) the deal of one seed. The figures that count
/// are per part over 100 seeds (goal: p99 under 100 ms, no deal over 1 s); <see cref="Report"/> prints
/// them (run the bench with <c>solver-report</c>), the benchmark below times a whole part's 100 seeds.
/// </summary>
[MemoryDiagnoser]
public class SolverBench
{
    private GameContent _content = null!;

    public static IEnumerable<string> Parts()
    {
        var content = GameContent.Load(GameContent.FindContentDirectory() ?? throw new InvalidOperationException("no content folder"));
        for (var l = 0; l < content.Levels.Count; l++)
        {
            for (var p = 0; p < content.Levels[l].Data.parts!.Count; p++)
            {
                yield return (l + 1) + "." + (p + 1);
            }
        }
    }

    [ParamsSource(nameof(Parts))]
    public string Part { get; set; } = "1.1";

    [GlobalSetup]
    public void Setup() => _content = GameContent.Load(GameContent.FindContentDirectory()!);

    /// <summary>Deals and proves 100 seeds of the part.</summary>
    [Benchmark]
    public int HundredSeeds()
    {
        var (l, p) = Split(Part);
        var deals = 0;
        for (var seed = 1; seed <= 100; seed++)
        {
            deals += SolverContent.Deal(_content.Levels[l].Data.parts![p], _content.Config, seed, l, p).Deals;
        }

        return deals;
    }

    private static (int Level, int Part) Split(string part)
    {
        var dot = part.IndexOf('.', StringComparison.Ordinal);
        return (int.Parse(part[..dot], CultureInfo.InvariantCulture) - 1, int.Parse(part[(dot + 1)..], CultureInfo.InvariantCulture) - 1);
    }

    /// <summary>Per part: the wall time of each of 100 seeds' deals, as p50, p99 and max, and the redeals.</summary>
    public static void Report()
    {
        var content = GameContent.Load(GameContent.FindContentDirectory() ?? throw new InvalidOperationException("no content folder"));

        // Warm the code paths once so the first part does not pay for the JIT.
        _ = SolverContent.Deal(content.Levels[0].Data.parts![0], content.Config, 1, 0, 0);
        var all = new List<double>();
        Console.WriteLine("part    p50 ms   p99 ms   max ms  redeals  states(max)");
        for (var l = 0; l < content.Levels.Count; l++)
        {
            var parts = content.Levels[l].Data.parts!;
            for (var p = 0; p < parts.Count; p++)
            {
                var times = new List<double>();
                var redeals = 0;
                var states = 0;
                for (var seed = 1; seed <= 100; seed++)
                {
                    var watch = Stopwatch.StartNew();
                    var deal = SolverContent.Deal(parts[p], content.Config, seed, l, p);
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    redeals += deal.Deals - 1;
                    states = Math.Max(states, deal.Result.Nodes);
                }

                times.Sort();
                all.AddRange(times);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{l + 1,2}.{p + 1,-3} {times[49],8:0.00} {times[98],8:0.00} {times[99],8:0.00} {redeals,8} {states,12}"));
            }
        }

        all.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all     {all[all.Count / 2],8:0.00} {all[(int)(all.Count * 0.99)],8:0.00} {all[^1],8:0.00}"));
    }
}
