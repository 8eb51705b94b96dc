using TrioSplash.Engine;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Solver;

/// <summary>The deal of one part, with how many shuffles it took and what the solver found.</summary>
public sealed record DealOutcome(List<SwimmerColorType> Colors, int Deals, SolveResult Result);

/// <summary>
/// Deals a part's colours so that the part can be won: a shuffle that the solver proves unwinnable, or
/// cannot decide within its budget, is shuffled again from the same random source, up to
/// <see cref="MaxDeals"/> times. The budget counts search states, not wall time, so a seed always gives
/// the same deal on every machine.
/// </summary>
public static class FairDeal
{
    public const int MaxDeals = 20;

    /// <summary>States all the shuffles of one part may expand together, so the loading screen never waits long.</summary>
    public const int PartBudget = 150_000;

    /// <summary>
    /// The seed of one part's own deal source, from the game's seed, where the part is and how many times
    /// the scene was loaded before (a retry deals anew; the first load is attempt 0).
    /// </summary>
    public static int DealSeed(int seed, int level, int part, int attempt = 0)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)attempt * 0x27D4EB2Fu;
            h ^= (uint)(level + 1) * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)(part + 1) * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    /// <summary>The shuffle of the spawner: one uniform key per entry, a stable sort by key.</summary>
    public static List<SwimmerColorType> Shuffle(IReadOnlyList<SwimmerColorType> colors, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(random);
        var keyed = new List<(float Key, SwimmerColorType Color)>(colors.Count);
        foreach (var color in colors)
        {
            keyed.Add((random.Value, color));
        }

        return keyed.OrderBy(static k => k.Key).Select(static k => k.Color).ToList();
    }

    public static DealOutcome Deal(TrackModel model, IReadOnlyList<SwimmerColorType> colors, bool randomize, RandomSource random, int budget = PartSolver.DefaultBudget)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (!randomize)
        {
            var ordered = colors.ToList();
            return new DealOutcome(ordered, 1, PartSolver.Solve(model, ordered, budget));
        }

        DealOutcome? last = null;
        var left = PartBudget;
        for (var n = 1; n <= MaxDeals && left > 0; n++)
        {
            var shuffled = Shuffle(colors, random);
            var result = PartSolver.Solve(model, shuffled, Math.Min(budget, left));
            left -= Math.Max(1, result.Nodes);
            last = new DealOutcome(shuffled, n, result);
            if (result.Verdict == SolveVerdict.Winnable || model.Unsupported is not null)
            {
                return last;
            }
        }

        return last!;
    }
}

/// <summary>What a part's spawner needs to deal fairly: the part's model and where the part stands in the game.</summary>
public sealed class PartDealSource(TrackModel model, int level, int part)
{
    public TrackModel Model { get; } = model;

    /// <summary>0-based level index in the content's level list.</summary>
    public int Level { get; } = level;

    /// <summary>0-based part index within the level.</summary>
    public int Part { get; } = part;
}
