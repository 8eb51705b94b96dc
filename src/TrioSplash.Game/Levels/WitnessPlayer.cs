using System.Globalization;
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Solver;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Levels;

/// <summary>
/// Plays a part's winning taps through the real game: each swimmer by name, at its time or, when the
/// game is slower than the model, as soon as it waits and the rack has settled. Where the game leaves
/// the model's line it hands the part to the other player and notes why.
/// </summary>
public sealed class WitnessPlayer
{
    /// <summary>Seconds past a tap's time after which a swimmer that is still not waiting counts as a parting of the ways.</summary>
    public const double Patience = 8.0;

    /// <summary>
    /// The same while another swimmer waits and the rack has room: a player would be tapping by then.
    /// Well above the lateness of the shipped proofs (2.2 s at most on seeds 1 to 100).
    /// </summary>
    public const double PatienceWhileOthersWait = 4.0;

    private LevelPartManager? _part;
    private int _next;

    /// <summary>The first difference between model and game, or null.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Witness taps the game took.</summary>
    public int Taps { get; private set; }

    /// <summary>The game left the proof's line (a swimmer that never came to wait, a rack the model did not expect): the part was handed to the other player.</summary>
    public bool GaveUp { get; private set; }

    private bool _gaveUpHere;

    /// <summary>Whether the part has a witness to play; false hands the part to another player.</summary>
    public static bool HasWitness(LevelPartManager? part) =>
        Component.Alive(part) && part!.ReturnSwimmerSpawnnerSystem()?.dealOutcome?.Result is { Verdict: SolveVerdict.Winnable };

    /// <summary>Taps the next swimmer of the witness when it is due; true when the witness drives this part.</summary>
    public bool Update(LevelPartManager? part, double now)
    {
        if (!HasWitness(part))
        {
            return false;
        }

        var spawner = part!.ReturnSwimmerSpawnnerSystem()!;
        var result = spawner.dealOutcome!.Result;
        if (!ReferenceEquals(part, _part))
        {
            _part = part;
            _next = 0;
            _gaveUpHere = false;
        }

        if (_gaveUpHere)
        {
            return false;
        }

        if (part.isLevelFailed)
        {
            return true;
        }

        if (_next >= result.Taps.Count)
        {
            // Every proof tap is made, yet a swimmer still waits: the game dealt a swimmer the proof never had.
            if (WaitingSwimmer(spawner, null) is { } left)
            {
                return HandOver(part, string.Create(CultureInfo.InvariantCulture,
                    $"part {PartNumber(part)}, after the last tap: {left.SceneObject.Name} still waits; game {RackLine(now, Colors(part.ReturnSwimmerPlacingSystem()))}"));
            }

            return true;
        }

        var tap = result.Taps[_next];
        var due = spawner.startedAt + tap.Time;
        if (now < due)
        {
            return true;
        }

        var swimmer = tap.Number < spawner.dealtSwimmers.Count ? spawner.dealtSwimmers[tap.Number] : null;
        var placing = part.ReturnSwimmerPlacingSystem();
        if (!Component.Alive(swimmer) || !swimmer!.isSelectable || !swimmer.SceneObject.ActiveInHierarchy || placing is null || !Settled(part))
        {
            var others = placing is not null && placing.ReturnCurrentNoOfSwimmers() < placing.ReturnTileProfileList().Count && WaitingSwimmer(spawner, swimmer) is not null;
            if (now > due + (others ? PatienceWhileOthersWait : Patience))
            {
                return HandOver(part, string.Create(CultureInfo.InvariantCulture,
                    $"part {PartNumber(part)}, tap {_next + 1} ({tap.Name}) due at {tap.Time:0.00} s: the swimmer is not waiting; game {RackLine(now, Colors(placing))}"));
            }

            return true;
        }

        if (_next > 0)
        {
            var expected = result.Racks[_next - 1];
            if (!RackIs(placing, expected))
            {
                // The proof was made for the model's rack; from another rack it may lose or wait forever.
                return HandOver(part, string.Create(CultureInfo.InvariantCulture,
                    $"part {PartNumber(part)}, before tap {_next + 1} ({tap.Name}): model {RackLine(now, expected)}, game {RackLine(now, Colors(placing))}"));
            }
        }

        swimmer.OnTap();
        if (swimmer.ReturnTileToHold() is null)
        {
            // A slot still held a moment refuses a tap; one refused past the patience will not be taken.
            return now <= due + Patience || HandOver(part, string.Create(CultureInfo.InvariantCulture,
                $"part {PartNumber(part)}, tap {_next + 1} ({tap.Name}) due at {tap.Time:0.00} s: the game refuses the tap; game {RackLine(now, Colors(placing))}"));
        }

        _next++;
        Taps++;
        return true;
    }

    /// <summary>The game has left the proof's line: the other player goes on from here, and the log says why, once per part.</summary>
    private bool HandOver(LevelPartManager part, string reason)
    {
        Divergence ??= reason;
        GaveUp = _gaveUpHere = true;
        part.Runtime.Log.Warning("Autoplay leaves the proof and plays on its own: " + reason);
        return false;
    }

    private static Swimmer? WaitingSwimmer(SwimmerSpawnerSystem spawner, Swimmer? except)
    {
        foreach (var s in spawner.ReturnSpawnnedSwimmerList())
        {
            if (Component.Alive(s) && !ReferenceEquals(s, except) && s.isSelectable && s.SceneObject.ActiveInHierarchy)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>No swimmer in the air, no triple leaving, no walk under way.</summary>
    public static bool Settled(LevelPartManager part)
    {
        var placing = part.ReturnSwimmerPlacingSystem();
        var matching = part.ReturnSwimmerMatchingSystem();
        if (placing is null || matching is null || matching.ReturnIsMatchingBool() || matching.ReturnIsResettingBool())
        {
            return false;
        }

        foreach (var s in placing.ReturnSelectedSwimmers())
        {
            if (Component.Alive(s) && (s.isTweeningTowardsTile || s.isMatched))
            {
                return false;
            }
        }

        return true;
    }

    private static int PartNumber(LevelPartManager part) => LevelManager.Instance.subLevelsList.IndexOf(part) + 1;

    private static string RackLine(double time, IReadOnlyList<SwimmerColorType> rack) =>
        "rack t=" + time.ToString("0.00", CultureInfo.InvariantCulture) + " [" + string.Join(", ", rack) + "]";

    // The colours of the rack's live swimmers, in order, against a list: read in place, as the witness
    // looks at every frame a tap of it is refused.
    private static bool RackIs(Rack.SwimmerPlacingSystem placing, List<SwimmerColorType> expected)
    {
        var n = 0;
        foreach (var s in placing.ReturnSelectedSwimmers())
        {
            if (!Component.Alive(s))
            {
                continue;
            }

            if (n >= expected.Count || expected[n] != s.GetSwimmerColor())
            {
                return false;
            }

            n++;
        }

        return n == expected.Count;
    }

    private static List<SwimmerColorType> Colors(Rack.SwimmerPlacingSystem? placing)
    {
        var list = new List<SwimmerColorType>();
        if (placing is null)
        {
            return list;
        }

        foreach (Swimmer s in placing.ReturnSelectedSwimmers())
        {
            if (Component.Alive(s))
            {
                list.Add(s.GetSwimmerColor());
            }
        }

        return list;
    }
}
