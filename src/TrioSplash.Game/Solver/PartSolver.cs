using System.Text;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Solver;

public enum SolveVerdict
{
    /// <summary>A sequence of taps wins the part; the result carries it.</summary>
    Winnable,

    /// <summary>No sequence of taps wins the part.</summary>
    Unwinnable,

    /// <summary>The search ran out of its budget, or the part uses a feature the model cannot follow.</summary>
    Undecided,
}

/// <summary>One tap of a witness: which swimmer, and the game time (from the part's start) it is tapped at.</summary>
public readonly record struct WitnessTap(int Number, string Name, double Time);

public sealed class SolveResult
{
    internal SolveResult(SolveVerdict verdict, List<WitnessTap> taps, List<List<SwimmerColorType>> racks, int nodes, string? reason)
    {
        Verdict = verdict;
        Taps = taps;
        Racks = racks;
        Nodes = nodes;
        Reason = reason;
    }

    public SolveVerdict Verdict { get; }

    /// <summary>The winning taps in order (empty unless winnable).</summary>
    public IReadOnlyList<WitnessTap> Taps { get; }

    /// <summary>The rack the model expects once each tap has landed and any triple has left, left to right.</summary>
    public IReadOnlyList<List<SwimmerColorType>> Racks { get; }

    /// <summary>States the search expanded.</summary>
    public int Nodes { get; }

    public string? Reason { get; }
}

/// <summary>
/// Decides whether a dealt level part can be won and finds the taps that win it. The player's only
/// choice is which waiting swimmer to tap next; between taps the track moves up as the game moves it
/// (<see cref="TrackState"/>) and the rack keeps colours together, clears triples and is lost when it
/// fills without one. A depth-first search over those choices remembers the states it has seen lose.
/// </summary>
public static class PartSolver
{
    /// <summary>States one search may expand (a few tenths of a second at most).</summary>
    public const int DefaultBudget = 50_000;

    /// <summary>Shortest gap the witness leaves between two taps.</summary>
    public const double TapGap = 0.35;

    /// <summary>From a tap until the swimmer has landed on its tile (squash, then the jump).</summary>
    public const double LandTime = 0.2 + 0.45;

    /// <summary>From a landing that completes a triple until the rack has closed up behind it.</summary>
    public const double MatchTime = 1.3;

    public static SolveResult Solve(TrackModel model, IReadOnlyList<SwimmerColorType> deal, int budget = DefaultBudget)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(deal);
        if (model.Unsupported is { } why)
        {
            return new SolveResult(SolveVerdict.Undecided, new(), new(), 0, why);
        }

        if (deal.Count < model.SwimmerCount)
        {
            return new SolveResult(SolveVerdict.Unwinnable, new(), new(), 0, "fewer colours than swimmers");
        }

        return SolveFrom(model, deal, TrackState.Start(model), new int[6], budget, []);
    }

    /// <summary>
    /// Solves from a state of play: the track as it stands and the colours on the rack (left to right).
    /// Times in the result count from that moment.
    /// </summary>
    internal static SolveResult SolveFrom(TrackModel model, IReadOnlyList<SwimmerColorType> deal, TrackState start, IReadOnlyList<SwimmerColorType> rackNow, int budget = DefaultBudget)
    {
        ArgumentNullException.ThrowIfNull(rackNow);
        if (model.Unsupported is { } why)
        {
            return new SolveResult(SolveVerdict.Undecided, new(), new(), 0, why);
        }

        var counts = new int[6];
        foreach (var c in rackNow)
        {
            counts[(int)c] = (counts[(int)c] + 1) % 3;
        }

        return SolveFrom(model, deal, start, counts, budget, rackNow);
    }

    private static SolveResult SolveFrom(TrackModel model, IReadOnlyList<SwimmerColorType> deal, TrackState start, int[] counts, int budget, IReadOnlyList<SwimmerColorType> rackNow)
    {
        var search = new Search(model, deal, budget);
        var won = search.Explore(start, counts, counts.Sum(), 0.0);
        if (search.OutOfBudget && !won)
        {
            return new SolveResult(SolveVerdict.Undecided, new(), new(), search.Nodes, "search budget spent");
        }

        if (!won)
        {
            return new SolveResult(SolveVerdict.Unwinnable, new(), new(), search.Nodes, null);
        }

        search.Path.Reverse();
        var racks = new List<List<SwimmerColorType>>();
        var rack = new List<SwimmerColorType>();
        foreach (var c in rackNow)
        {
            RackColors.Place(rack, c);
        }

        foreach (var tap in search.Path)
        {
            RackColors.Place(rack, deal[tap.Number]);
            racks.Add(new List<SwimmerColorType>(rack));
        }

        return new SolveResult(SolveVerdict.Winnable, search.Path, racks, search.Nodes, null);
    }

    private sealed class Search(TrackModel model, IReadOnlyList<SwimmerColorType> deal, int budget)
    {
        private readonly HashSet<string> _lost = new();
        private readonly StringBuilder _key = new();

        public List<WitnessTap> Path { get; } = new();

        public int Nodes { get; private set; }

        public bool OutOfBudget { get; private set; }

        /// <summary>True when the part can be won from here; the taps are then added to <see cref="Path"/>, last first.</summary>
        public bool Explore(TrackState track, int[] rack, int onRack, double earliest)
        {
            if (onRack == 0 && track.Remaining() == 0)
            {
                return true;
            }

            if (++Nodes > budget)
            {
                OutOfBudget = true;
                return false;
            }

            var key = Key(track, rack);
            if (_lost.Contains(key))
            {
                return false;
            }

            var waiting = new List<int>();
            track.Waiting(waiting);

            // Completing a triple first never hurts where the ways are fixed: it only frees slots.
            if (!model.HasRouting)
            {
                foreach (var s in waiting)
                {
                    if (rack[(int)deal[s]] == 2)
                    {
                        waiting.Clear();
                        waiting.Add(s);
                        break;
                    }
                }
            }

            waiting.Sort((a, b) => Priority(rack, b).CompareTo(Priority(rack, a)));
            foreach (var s in waiting)
            {
                if (OutOfBudget)
                {
                    return false;
                }

                var c = (int)deal[s];
                var completes = rack[c] == 2;
                if (!completes && onRack + 1 >= model.Slots)
                {
                    continue; // the rack would fill without a triple
                }

                var time = Math.Max(earliest, track.Ready[s]);
                var next = track.Clone();
                next.Tap(s, time);
                rack[c] = completes ? 0 : rack[c] + 1;
                var after = time + LandTime + (completes ? MatchTime : 0);

                // The next tap waits for the rack to settle and the track to come to rest.
                var nextEarliest = Math.Max(time + TapGap, Math.Max(after, model.HasRouting || model.Tubes.Length > 0 ? next.SettledAt : 0));
                var won = Explore(next, rack, completes ? onRack - 2 : onRack + 1, nextEarliest);
                rack[c] = completes ? 2 : rack[c] - 1;
                if (won)
                {
                    Path.Add(new WitnessTap(s, TrackModel.SwimmerName(s), Math.Round(time, 2)));
                    return true;
                }
            }

            if (!OutOfBudget)
            {
                _lost.Add(key);
            }

            return false;
        }

        private int Priority(int[] rack, int s) => rack[(int)deal[s]];

        private string Key(TrackState track, int[] rack)
        {
            _key.Clear();
            foreach (var c in rack)
            {
                _key.Append((char)('0' + c));
            }

            track.AppendKey(_key);
            return _key.ToString();
        }
    }
}

/// <summary>The rack's rules on colours alone: where a swimmer goes, and the triple that leaves.</summary>
public static class RackColors
{
    /// <summary>Inserts a colour as the placing system does and takes away the leftmost triple it makes.</summary>
    public static void Place(List<SwimmerColorType> rack, SwimmerColorType color)
    {
        ArgumentNullException.ThrowIfNull(rack);
        var positions = new List<int>();
        for (var i = 0; i < rack.Count; i++)
        {
            if (rack[i] == color)
            {
                positions.Add(i);
            }
        }

        var at = rack.Count;
        if (positions.Count > 0)
        {
            at = positions[^1] + 1;
            for (var k = 0; k + 1 < positions.Count; k++)
            {
                if (Math.Abs(positions[k + 1] - positions[k]) == 1)
                {
                    at = positions[k + 1] + 1;
                    break;
                }
            }
        }

        rack.Insert(at, color);
        for (var i = 0; i + 2 < rack.Count; i++)
        {
            if (rack[i] == rack[i + 1] && rack[i] == rack[i + 2])
            {
                rack.RemoveRange(i, 3);
                return;
            }
        }
    }
}
