using System.Globalization;
using System.Text;
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Rack;

namespace TrioSplash.Game.Replays;

/// <summary>
/// Prints the rack of the part in play whenever it changes, <c>rack t=3.52 [Red, Green, Green]</c>, and each
/// part's outcome, <c>part won t=12.35</c> / <c>part lost t=8.02</c>. Times are game seconds with two
/// decimals in the invariant culture; the rack is looked at after every frame.
/// </summary>
public sealed class RackTracer : IDisposable
{
    private readonly Runtime _runtime;
    private readonly Action<string> _output;
    private readonly List<SwimmerColorType> _shown = new();
    private readonly List<SwimmerColorType> _now = new();
    private readonly List<string> _outcomes = new();
    private readonly StringBuilder _line = new();
    private SwimmerPlacingSystem? _traced;
    private LevelPartManager? _tracedPart;

    public RackTracer(Runtime runtime, Action<string> output)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(output);
        _runtime = runtime;
        _output = output;
        PartOutcomes.Of(runtime).Decided += OnOutcome;
    }

    /// <summary>Looks at the rack after a frame and prints what changed.</summary>
    public void AfterFrame()
    {
        var rack = CurrentRack();
        _now.Clear();
        if (rack is not null)
        {
            foreach (var swimmer in rack.ReturnSelectedSwimmers())
            {
                if (swimmer is not null)
                {
                    _now.Add(swimmer.GetSwimmerColor());
                }
            }
        }

        if (!_now.SequenceEqual(_shown))
        {
            _shown.Clear();
            _shown.AddRange(_now);
            _output(Format(_runtime.Clock.Time, _shown));
        }

        foreach (var outcome in _outcomes)
        {
            _output(outcome);
        }

        _outcomes.Clear();
    }

    /// <summary>The line for a rack: <c>rack t=SECONDS [Colour, Colour, ...]</c>.</summary>
    public static string Format(double time, IReadOnlyList<SwimmerColorType> rack)
    {
        var b = new StringBuilder("rack t=").Append(Seconds(time)).Append(" [");
        for (var i = 0; i < rack.Count; i++)
        {
            if (i > 0)
            {
                b.Append(", ");
            }

            b.Append(rack[i].ToString());
        }

        return b.Append(']').ToString();
    }

    public static string Seconds(double time) => time.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The rack of the part the level manager shows. A lost part keeps being traced until the scene is built
    /// again: the manager resets its part index at a loss, but the full rack is still what the player sees.
    /// </summary>
    private SwimmerPlacingSystem? CurrentRack()
    {
        var scene = _runtime.Scene;
        if (Component.Alive(_traced) && _traced!.Scene == scene && Component.Alive(_tracedPart) && _tracedPart!.isLevelFailed)
        {
            return _traced;
        }

        LevelPartManager? part = null;
        if (scene.FindFirst<LevelManager>() is { } manager)
        {
            var index = manager.ReturnDerivedLevelIndex();
            var parts = manager.subLevelsList;
            if (index >= 0 && index < parts.Count && Component.Alive(parts[index]))
            {
                part = parts[index];
            }
        }

        var rack = part is not null ? part.ReturnSwimmerPlacingSystem() : scene.FindFirst<SwimmerPlacingSystem>();
        _traced = Component.Alive(rack) ? rack : null;
        _tracedPart = part ?? _traced?.levelPartManager;
        return _traced;
    }

    private void OnOutcome(LevelPartManager part, bool won)
    {
        if (!Component.Alive(part))
        {
            return;
        }

        _line.Clear();
        _outcomes.Add(_line.Append(won ? "part won t=" : "part lost t=").Append(Seconds(_runtime.Clock.Time)).ToString());
    }

    public void Dispose() => PartOutcomes.Of(_runtime).Decided -= OnOutcome;
}
