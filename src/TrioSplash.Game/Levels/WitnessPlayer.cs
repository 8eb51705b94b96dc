using System.Globalization;
using TrioSplash.Engine;
using TrioSplash.Game.Core;
using TrioSplash.Game.Solver;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Levels;

/// <summary>
/// Plays a part's winning taps through the real game: each swimmer by name, at its time or, when the
/// game is slower than the model, as soon as it waits and the rack has settled. Notes the first rack
/// where the game differs from the model.
/// </summary>
public sealed class WitnessPlayer
{
    /// <summary>Seconds past a tap's time after which a swimmer that is still not waiting counts as a parting of the ways.</summary>
    public const double Patience = 8.0;

    private LevelPartManager? _part;
    private int _next;

    /// <summary>The first difference between model and game, or null.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Witness taps the game took.</summary>
    public int Taps { get; private set; }

    /// <summary>A witness swimmer never came to wait: the part was handed to the other player.</summary>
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

        if (_next >= result.Taps.Count || part.isLevelFailed)
        {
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
            if (now > due + Patience)
            {
                Divergence ??= string.Create(CultureInfo.InvariantCulture,
                    $"part {PartNumber(part)}, tap {_next + 1} ({tap.Name}) due at {tap.Time:0.00} s: the swimmer is not waiting; game {RackLine(now, Colors(placing))}");

                // The game left the proof's line: the other player goes on from here.
                GaveUp = _gaveUpHere = true;
                return false;
            }

            return true;
        }

        if (_next > 0 && Divergence is null)
        {
            var expected = result.Racks[_next - 1];
            var actual = Colors(placing);
            if (!expected.SequenceEqual(actual))
            {
                Divergence = string.Create(CultureInfo.InvariantCulture,
                    $"part {PartNumber(part)}, before tap {_next + 1} ({tap.Name}): model {RackLine(now, expected)}, game {RackLine(now, actual)}");
            }
        }

        swimmer.OnTap();
        if (swimmer.ReturnTileToHold() is not null)
        {
            _next++;
            Taps++;
        }

        return true;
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
