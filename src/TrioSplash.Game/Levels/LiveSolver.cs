using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Solver;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Levels;

/// <summary>
/// Runs the solver on the part as it stands on screen: where each swimmer is on its path, what the tubes
/// still hold and what is on the rack. Gives the swimmer to tap next on a winning line, or none when the
/// model cannot win from here (or cannot read this part).
/// </summary>
public sealed class LiveSolver
{
    /// <summary>States the live search may expand: small enough to run between two frames.</summary>
    public const int Budget = 20_000;

    private LevelPartManager? _part;
    private (int OnTrack, int OnRack, int Matched, int Waiting)? _signature;
    private Swimmer? _next;
    private SolveVerdict _verdict = SolveVerdict.Undecided;

    /// <summary>What the latest search found.</summary>
    public SolveVerdict Verdict => _verdict;

    /// <summary>The swimmer to tap next on a winning line from the state on screen, or null.</summary>
    public Swimmer? Next(LevelPartManager? part)
    {
        if (!Component.Alive(part) || part!.ReturnSwimmerSpawnnerSystem() is not { dealOutcome: not null, dealSource: not null } spawner ||
            part.ReturnSwimmerPlacingSystem() is not { } placing)
        {
            return null;
        }

        // Searched again only when something on the track or the rack changed.
        var signature = Signature(spawner, placing);
        if (ReferenceEquals(part, _part) && _signature == signature)
        {
            return Component.Alive(_next) ? _next : null;
        }

        _part = part;
        _signature = signature;
        var model = spawner.dealSource.Model;
        var numbers = new Dictionary<Swimmer, int>();
        for (var i = 0; i < spawner.dealtSwimmers.Count; i++)
        {
            numbers[spawner.dealtSwimmers[i]] = i;
        }

        var deal = spawner.dealtSwimmers.Select(s => Component.Alive(s) ? s.GetSwimmerColor() : SwimmerColorType.Blue).ToList();
        var paths = new List<List<(int Number, float Distance)>>();
        for (var p = 0; p < model.Paths.Length; p++)
        {
            paths.Add(new List<(int, float)>());
        }

        var parked = new HashSet<Swimmer>();
        var tubes = part.SceneObject.GetComponentsInChildren<SwimmerRuntimeSpawner>(includeInactive: true);
        var tubeLeft = new List<int>();
        foreach (var tube in tubes)
        {
            tubeLeft.Add(tube.randomSurfers.Count);
            parked.UnionWith(tube.randomSurfers);
        }

        foreach (var s in spawner.ReturnSpawnnedSwimmerList())
        {
            if (!Component.Alive(s) || parked.Contains(s) || !numbers.TryGetValue(s, out var n) || s.GetSpline() is not { } spline)
            {
                continue;
            }

            var p = model.PathIndex(TrackModel.PathName(spline.SceneObject.Name));
            if (p < 0)
            {
                _next = null;
                _verdict = SolveVerdict.Undecided;
                return null;
            }

            var path = model.Paths[p];
            var distance = (float)(s._splineFollower?.Percent ?? 0) * path.Length;
            paths[p].Add((n, s.isSelectable ? Math.Max(distance, path.Stop) : Math.Min(distance, path.Stop)));
        }

        foreach (var q in paths)
        {
            q.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        }

        var rack = new List<SwimmerColorType>();
        foreach (var s in placing.ReturnSelectedSwimmers())
        {
            if (Component.Alive(s) && !s.isMatched)
            {
                rack.Add(s.GetSwimmerColor());
            }
        }

        var state = TrackState.FromLive(model, paths, tubeLeft);
        var result = PartSolver.SolveFrom(model, deal, state, rack, Budget);
        _verdict = result.Verdict;
        _next = result.Verdict == SolveVerdict.Winnable && result.Taps.Count > 0 ? spawner.dealtSwimmers[result.Taps[0].Number] : null;
        return _next;
    }

    // Counts, not text: the bot asks at every frame it waits, and the answer must cost nothing.
    private static (int OnTrack, int OnRack, int Matched, int Waiting) Signature(SwimmerSpawnerSystem spawner, Rack.SwimmerPlacingSystem placing)
    {
        var waiting = 0;
        foreach (var s in spawner.ReturnSpawnnedSwimmerList())
        {
            if (Component.Alive(s) && s.isSelectable)
            {
                waiting++;
            }
        }

        var matched = 0;
        foreach (var s in placing.ReturnSelectedSwimmers())
        {
            if (Component.Alive(s) && s.isMatched)
            {
                matched++;
            }
        }

        return (spawner.ReturnSpawnnedSwimmerList().Count, placing.ReturnSelectedSwimmers().Count, matched, waiting);
    }
}
