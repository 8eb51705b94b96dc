using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Levels;

public enum BotStrategy
{
    /// <summary>Taps the waiting swimmer whose colour has the most swimmers on the rack; first one on ties.</summary>
    Greedy,

    /// <summary>Greedy, but keeps room for a new colour's triple and breaks ties at random.</summary>
    Planner,
}

/// <summary>Plays the current level part by tapping waiting swimmers, like a player would.</summary>
public sealed class AutoplayBot : Component, IUpdatable
{
    public BotStrategy strategy = BotStrategy.Planner;

    /// <summary>Seconds between two taps.</summary>
    public float tapInterval = 0.3f;

    private readonly List<Swimmer> _waiting = new();
    private readonly int[] _onRack = new int[6];
    private readonly int[] _waitingOfColor = new int[6];
    private double _nextTap;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    public void Update()
    {
        if (Runtime.Clock.Time < _nextTap || !GameManager.Instance.canPlayGame || LoadingScreenShown())
        {
            return;
        }

        var choice = Choose();
        if (choice is null)
        {
            return;
        }

        _nextTap = Runtime.Clock.Time + tapInterval;
        Taps++;
        choice.OnTap();
    }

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
