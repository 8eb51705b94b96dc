using TrioSplash.Engine;
using TrioSplash.Engine.Splines;
using TrioSplash.Game.Core;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Levels;

public enum BotStrategy
{
    /// <summary>Taps the waiting swimmer whose colour has the most swimmers on the rack; first one on ties.</summary>
    Greedy,

    /// <summary>
    /// Reads the queues on the track as a player would and searches for a sequence of taps that clears
    /// them; falls back to a careful greedy choice with random ties when the search finds none.
    /// </summary>
    Planner,

    /// <summary>
    /// Plays like a beginner: one tap a second; completes a triple when it can, else adds to a pair,
    /// else taps a waiting swimmer at random.
    /// </summary>
    Beginner,
}

/// <summary>Plays the current level part by tapping waiting swimmers, like a player would.</summary>
public sealed class AutoplayBot : Component, IUpdatable
{
    public BotStrategy strategy = BotStrategy.Planner;

    /// <summary>Seconds between two taps.</summary>
    public float tapInterval = 0.3f;

    /// <summary>Play a part's proven winning taps when its deal has them; the strategy plays the rest.</summary>
    public bool followWitness = true;

    /// <summary>The planner asks the solver about the state on screen first, and plans on its own where it cannot say.</summary>
    public bool useSolver = true;

    private readonly LiveSolver _live = new();
    private Swimmer? _liveAwaited;
    private double _liveAwaitedSince;

    /// <summary>Plays the witnesses.</summary>
    public WitnessPlayer Witness { get; } = new();

    private readonly List<Swimmer> _waiting = new();
    private readonly int[] _onRack = new int[6];
    private readonly int[] _waitingOfColor = new int[6];
    private double _nextTap;
    private double _lastFull = double.NegativeInfinity;

    /// <summary>The rack-full test looks twice, 1.75 s apart; keep clear of a second full rack that long.</summary>
    private const double FullRackCooldown = 2.0;

    /// <summary>Seconds a result screen is read before its button is pressed.</summary>
    public float resultPause = 1.0f;

    private double _resultSeen = double.NaN;

    /// <summary>Seconds between two taps of the beginner.</summary>
    public const float BeginnerInterval = 1.0f;

    /// <summary>Taps made so far, the witness's included.</summary>
    public int Taps => _taps + Witness.Taps;

    private int _taps;

    /// <summary>Continue or Retry presses made so far.</summary>
    public int ResultPresses { get; private set; }

    public void Update()
    {
        if (PressResultButton())
        {
            return;
        }

        if (Runtime.Clock.Time < _nextTap || !GameManager.Instance.canPlayGame || LoadingScreenShown())
        {
            return;
        }

        if (followWitness && Witness.Update(CurrentPart(), Runtime.Clock.Time))
        {
            return;
        }

        var choice = Choose();
        if (choice is null)
        {
            return;
        }

        _nextTap = Runtime.Clock.Time + (strategy == BotStrategy.Beginner ? BeginnerInterval : tapInterval);
        _taps++;
        var placing = CurrentPart()?.ReturnSwimmerPlacingSystem();
        choice.OnTap();
        if (placing is not null && placing.ReturnCurrentNoOfSwimmers() >= placing.ReturnTileProfileList().Count)
        {
            _lastFull = Runtime.Clock.Time;
        }
    }

    /// <summary>
    /// A player reads the result screen, then presses its button: Continue after a win, Retry after a
    /// loss. True while a result screen is up, so nothing else is tapped behind it.
    /// </summary>
    private bool PressResultButton()
    {
        if (!Presentation.UIManager.Exists)
        {
            return false;
        }

        var ui = Presentation.UIManager.Instance;
        var panel = Shown(ui.levelCompletePanel) ? ui.levelCompletePanel : Shown(ui.levelFailPanel) ? ui.levelFailPanel : null;
        if (panel is null)
        {
            _resultSeen = double.NaN;
            return false;
        }

        if (double.IsNaN(_resultSeen))
        {
            _resultSeen = Runtime.Clock.Time;
        }

        if (Runtime.Clock.Time - _resultSeen < resultPause)
        {
            return true;
        }

        foreach (var button in panel.SceneObject.GetComponentsInChildren<Engine.UI.UIButton>())
        {
            if (button.Click())
            {
                ResultPresses++;
                _resultSeen = double.NaN;
                break;
            }
        }

        return true;
    }

    private static bool Shown(Engine.UI.PanelGroup? panel) => panel is not null && Alive(panel) && panel.IsShown && panel.Alpha > 0f;

    // Like a player, the bot cannot tap through the loading screen.
    private static bool LoadingScreenShown() =>
        Presentation.UIManager.Exists && Presentation.UIManager.Instance.loadingPanel is { } loading && Alive(loading) && loading.IsShown;

    /// <summary>The swimmer the bot would tap now, or null.</summary>
    public Swimmer? Choose()
    {
        var part = CurrentPart();
        var placing = part?.ReturnSwimmerPlacingSystem();
        var spawner = part?.ReturnSwimmerSpawnnerSystem();
        if (part is null || placing is null || spawner is null || !part.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        var rack = placing.ReturnSelectedSwimmers();
        var capacity = placing.ReturnTileProfileList().Count;
        if (rack.Count >= capacity)
        {
            return null;
        }

        Array.Clear(_onRack);
        Array.Clear(_waitingOfColor);
        foreach (var s in rack)
        {
            if (Alive(s) && !s.isMatched)
            {
                _onRack[(int)s.GetSwimmerColor()]++;
            }
        }

        _waiting.Clear();
        foreach (var s in spawner.ReturnSpawnnedSwimmerList())
        {
            if (Alive(s) && s.isSelectable && s.SceneObject.ActiveInHierarchy)
            {
                _waiting.Add(s);
                _waitingOfColor[(int)s.GetSwimmerColor()]++;
            }
        }

        if (_waiting.Count == 0)
        {
            return null;
        }

        var free = capacity - rack.Count;
        if (strategy == BotStrategy.Beginner)
        {
            return Beginner();
        }

        if (strategy == BotStrategy.Planner && useSolver)
        {
            // The solver on the state on screen: its next tap once that swimmer waits and the rack is still.
            var solved = _live.Next(part);
            if (_live.Verdict == Solver.SolveVerdict.Winnable)
            {
                if (solved is not null && solved.isSelectable && WitnessPlayer.Settled(part))
                {
                    return solved;
                }

                // The model can be wrong about a damaged part: a swimmer it waits for that does not come
                // within the witness's patience is left, and the bot plans on its own.
                if (!ReferenceEquals(solved, _liveAwaited))
                {
                    _liveAwaited = solved;
                    _liveAwaitedSince = Runtime.Clock.Time;
                }

                if (Runtime.Clock.Time - _liveAwaitedSince <= WitnessPlayer.Patience)
                {
                    return null;
                }
            }
        }

        if (strategy == BotStrategy.Planner)
        {
            // A triple about to leave frees its slots shortly; a nearly full rack waits for it.
            var pending = false;
            foreach (var sw in rack)
            {
                pending |= Alive(sw) && sw.isMatched;
            }

            for (var c = 0; c < 6; c++)
            {
                pending |= _onRack[c] >= 3;
            }

            if (pending && free <= 2)
            {
                return null;
            }

            // A rack that is full at a check and full again 1.75 s later loses even if a match came
            // in between, so the plan keeps one slot spare and fills the last one only now and then.
            var freeSlots = capacity - CountUnmatched(rack);
            var planned = Plan(part, spawner.ReturnSpawnnedSwimmerList(), freeSlots - 1);
            if (planned is null && Runtime.Clock.Time - _lastFull > FullRackCooldown)
            {
                planned = Plan(part, spawner.ReturnSpawnnedSwimmerList(), freeSlots);
            }

            if (planned is not null)
            {
                return planned;
            }
        }

        Swimmer? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in _waiting)
        {
            var c = (int)s.GetSwimmerColor();
            float score = _onRack[c] % 3;
            if (strategy == BotStrategy.Planner)
            {
                score = Score(_onRack[c] % 3, _waitingOfColor[c], free) + Runtime.Random.Value * 0.5f;
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    private Swimmer Beginner()
    {
        for (var want = 2; want >= 1; want--)
        {
            foreach (var s in _waiting)
            {
                if (_onRack[(int)s.GetSwimmerColor()] % 3 == want)
                {
                    return s;
                }
            }
        }

        return _waiting[Math.Min(_waiting.Count - 1, (int)(Runtime.Random.Value * _waiting.Count))];
    }

    private int CountUnmatched(List<Swimmer> rack)
    {
        var n = 0;
        foreach (var s in rack)
        {
            if (Alive(s) && !s.isMatched)
            {
                n++;
            }
        }

        return n;
    }

    private const int SearchBudget = 20000;
    private readonly List<List<Swimmer>> _lanes = new();
    private readonly HashSet<long> _dead = new();
    private int _nodes;
    private readonly Dictionary<Swimmer, int> _releaseRank = new();
    private LevelPartManager? _tubesOf;

    /// <summary>
    /// The track as queues: the swimmers of each path in the order they will arrive. A tap takes the
    /// front of a queue whose front is waiting; three of a colour on the rack leave it.
    /// </summary>
    private Swimmer? Plan(LevelPartManager part, List<Swimmer> onTrack, int freeSlots)
    {
        // Swimmers parked in a tube come out last first, onto the tube's path, after those riding it.
        if (!ReferenceEquals(_tubesOf, part))
        {
            _tubesOf = part;
            _releaseRank.Clear();
            foreach (var tube in part.SceneObject.GetComponentsInChildren<SwimmerRuntimeSpawner>(includeInactive: true))
            {
                for (var i = 0; i < tube.randomSurfers.Count; i++)
                {
                    if (tube.randomSurfers[i] is { } parked)
                    {
                        _releaseRank[parked] = tube.randomSurfers.Count - 1 - i;
                    }
                }
            }
        }

        if (!ReferenceEquals(_topologyOf, part))
        {
            _topologyOf = part;
            BuildTopology(part);
        }

        // Each swimmer queues on the lane it will wait at: its own path's, or the one its path runs
        // into (a merge takes the nearer one first, a split the emptier lane, as the junctions do).
        foreach (var lane in _byLane.Values)
        {
            lane.Clear();
        }

        _arrivals.Clear();
        foreach (var s in onTrack)
        {
            var spline = s.GetSpline();
            if (!Alive(s) || spline is null || (!s.SceneObject.ActiveInHierarchy && !_releaseRank.ContainsKey(s)))
            {
                continue;
            }

            _arrivals.Add((s, spline, Remaining(s, spline)));
        }

        _arrivals.Sort((a, b) => a.Remaining.CompareTo(b.Remaining));
        foreach (var (s, spline, _) in _arrivals)
        {
            var lane = spline;
            for (var hop = 0; hop < 4 && _next.TryGetValue(lane, out var next); hop++)
            {
                lane = next.Count == 1 ? next[0] : Emptiest(next);
            }

            if (!_byLane.TryGetValue(lane, out var list))
            {
                _byLane[lane] = list = new List<Swimmer>();
            }

            list.Add(s);
        }

        _lanes.Clear();
        foreach (var lane in _byLane.Values)
        {
            if (lane.Count > 0)
            {
                _lanes.Add(lane);
            }
        }

        if (_lanes.Count > 8)
        {
            return null;
        }

        var counts = new int[6];
        for (var c = 0; c < 6; c++)
        {
            counts[c] = _onRack[c] % 3;
        }

        var positions = new int[_lanes.Count];
        _dead.Clear();
        _nodes = 0;
        var order = Enumerable.Range(0, _lanes.Count).OrderBy(_ => Runtime.Random.Value).ToArray();
        foreach (var l in order)
        {
            // Only a waiting front can be tapped now; the rest of the search assumes the queues move up.
            if (_lanes[l].Count > 0 && _lanes[l][0].isSelectable && Try(l, counts, positions, freeSlots))
            {
                return _lanes[l][0];
            }
        }

        return null;
    }

    private bool Try(int lane, int[] counts, int[] positions, int free)
    {
        var c = (int)_lanes[lane][positions[lane]].GetSwimmerColor();
        var clears = counts[c] == 2;
        if (!clears && free <= 1)
        {
            return false; // the rack would fill without a match
        }

        counts[c] = clears ? 0 : counts[c] + 1;
        positions[lane]++;
        var won = Solve(counts, positions, clears ? free + 2 : free - 1);
        positions[lane]--;
        counts[c] = clears ? 2 : counts[c] - 1;
        return won;
    }

    private bool Solve(int[] counts, int[] positions, int free)
    {
        var left = false;
        for (var l = 0; l < _lanes.Count; l++)
        {
            left |= positions[l] < _lanes[l].Count;
        }

        if (!left)
        {
            return true;
        }

        if (++_nodes > SearchBudget)
        {
            return false;
        }

        var key = Key(counts, positions);
        if (_dead.Contains(key))
        {
            return false;
        }

        for (var l = 0; l < _lanes.Count; l++)
        {
            if (positions[l] < _lanes[l].Count && Try(l, counts, positions, free))
            {
                return true;
            }
        }

        _dead.Add(key);
        return false;
    }

    private readonly Dictionary<SplinePath, List<SplinePath>> _next = new();
    private readonly Dictionary<SplinePath, List<Swimmer>> _byLane = new();
    private readonly List<(Swimmer Swimmer, SplinePath Spline, double Remaining)> _arrivals = new();
    private LevelPartManager? _topologyOf;

    /// <summary>Which paths each path runs into: those that start where it ends.</summary>
    private void BuildTopology(LevelPartManager part)
    {
        _next.Clear();
        _byLane.Clear();
        var paths = part.SceneObject.GetComponentsInChildren<SplinePath>(includeInactive: true);
        foreach (var from in paths)
        {
            var end = from.EvaluatePosition(1);
            foreach (var to in paths)
            {
                if (!ReferenceEquals(from, to) && System.Numerics.Vector3.Distance(end, to.EvaluatePosition(0)) < 1f)
                {
                    if (!_next.TryGetValue(from, out var list))
                    {
                        _next[from] = list = new List<SplinePath>();
                    }

                    list.Add(to);
                }
            }
        }
    }

    /// <summary>Distance still to ride before the swimmer waits; parked swimmers come after every rider.</summary>
    private double Remaining(Swimmer s, SplinePath spline)
    {
        if (!s.SceneObject.ActiveInHierarchy && _releaseRank.TryGetValue(s, out var rank))
        {
            return 1e6 + rank;
        }

        var remaining = (1 - (s._splineFollower?.Percent ?? 0)) * spline.WorldLength;
        for (var hop = 0; hop < 4 && _next.TryGetValue(spline, out var next); hop++)
        {
            spline = next[0];
            remaining += spline.WorldLength;
        }

        return remaining;
    }

    private SplinePath Emptiest(List<SplinePath> lanes)
    {
        var best = lanes[0];
        var fewest = int.MaxValue;
        foreach (var lane in lanes)
        {
            var n = _byLane.TryGetValue(lane, out var list) ? list.Count : 0;
            if (n < fewest)
            {
                fewest = n;
                best = lane;
            }
        }

        return best;
    }

    private static long Key(int[] counts, int[] positions)
    {
        long key = 0;
        foreach (var c in counts)
        {
            key = key * 3 + c;
        }

        foreach (var p in positions)
        {
            key = key * 32 + Math.Min(p, 31);
        }

        return key;
    }

    private static float Score(int onRack, int waitingOfColor, int free)
    {
        if (onRack == 2)
        {
            return 100f;
        }

        if (onRack == 1)
        {
            // A pair needs one more slot for its third.
            return free >= 2 || waitingOfColor >= 2 ? 50f : 5f;
        }

        // A new colour is safe while a whole triple still fits, better when its partners already wait.
        var score = 10f + 3f * Math.Min(waitingOfColor, 3);
        return free >= 3 ? score : score - 40f;
    }

    private static LevelPartManager? CurrentPart()
    {
        var manager = LevelManager.Instance;
        var index = manager.ReturnDerivedLevelIndex();
        var parts = manager.subLevelsList;
        return index >= 0 && index < parts.Count && Alive(parts[index]) ? parts[index] : null;
    }
}
