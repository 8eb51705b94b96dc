using System.Globalization;
using TrioSplash.Engine;
using TrioSplash.Game.Core;

namespace TrioSplash.Game.Swimmers;

/// <summary>One colour of a part's configuration: which colour and how many triples of it.</summary>
[Serializable]
public sealed class SwimmerColorCount
{
    public SwimmerColorType colorToUseInScene;
    public int pairsOfThree;
}

/// <summary>
/// Turns the swimmers placed under <see cref="swimmerTransParent"/> into the part's playing set:
/// gathers and names them, deals the configured colours, and keeps the list of those still on the track.
/// </summary>
public sealed class SwimmerSpawnerSystem : Component
{
    public List<SwimmerColorCount> swimmerColorCounts = new();
    public List<Swimmer> spawnnedSwimmers = new();
    public List<SwimmerColorType> swimmerColorTypes = new();
    public Transform? swimmerTransParent;
    public bool randomizeColor;
    public int currentColorIndex;
    public int currentNoOfSwimmers;
    public int totalNoOfPairs;

    /// <summary>
    /// The part as the solver sees it, with where it stands in the game; set when the level is built.
    /// With it the deal is proven winnable (and dealt again when it is not); without it the colours are
    /// shuffled from the game's random source as they come.
    /// </summary>
    public Solver.PartDealSource? dealSource;

    /// <summary>The deal once made: the colours, how many shuffles it took and the winning taps.</summary>
    public Solver.DealOutcome? dealOutcome;

    /// <summary>Game time at which the part's swimmers started to move.</summary>
    public double startedAt;

    /// <summary>The part's swimmers in number order, as gathered; the witness names them.</summary>
    public List<Swimmer> dealtSwimmers = new();

    protected override void Awake()
    {
        startedAt = Runtime.Clock.Time;
        InitColorsData();
        InitPairsData();
        dealtSwimmers = new List<Swimmer>(spawnnedSwimmers);
        SpawnSwimmerAtStart();
    }

    /// <summary>Decides the deal ahead of the part's creation (while the loading screen shows).</summary>
    public void PrepareDeal()
    {
        if (dealSource is null || dealOutcome is not null)
        {
            return;
        }

        InitColorsData();
        var source = dealSource;
        var random = new RandomSource(Solver.FairDeal.DealSeed(Runtime.Random.Seed, source.Level, source.Part, Math.Max(0, Runtime.SceneLoads - 1)));
        dealOutcome = Solver.FairDeal.Deal(source.Model, swimmerColorTypes, randomizeColor, random);
        var result = dealOutcome.Result;
        var where = "level " + (source.Level + 1).ToString(CultureInfo.InvariantCulture) + " part " + (source.Part + 1).ToString(CultureInfo.InvariantCulture);
        if (result.Verdict == Solver.SolveVerdict.Winnable)
        {
            Runtime.Log.Info("Deal " + where + ": proven winnable" + (dealOutcome.Deals > 1
                ? " after " + (dealOutcome.Deals - 1).ToString(CultureInfo.InvariantCulture) + " redeal(s)"
                : ""));
        }
        else
        {
            Runtime.Log.Warning("Deal " + where + ": not proven winnable after " + dealOutcome.Deals.ToString(CultureInfo.InvariantCulture) +
                " deal(s) (" + (result.Reason ?? result.Verdict.ToString()) + ")");
        }
    }

    /// <summary>Builds the colour list: each configured colour three times per triple, in configuration order.</summary>
    public void InitColorsData()
    {
        swimmerColorTypes.Clear();
        foreach (var entry in swimmerColorCounts)
        {
            if (entry is null)
            {
                continue;
            }

            var count = 3 * entry.pairsOfThree;
            for (var i = 0; i < count; i++)
            {
                swimmerColorTypes.Add(entry.colorToUseInScene);
            }
        }
    }

    /// <summary>Gathers the direct children of the swimmer parent in sibling order and names them.</summary>
    public void InitPairsData()
    {
        spawnnedSwimmers.Clear();
        currentNoOfSwimmers = 0;
        if (swimmerTransParent is not null)
        {
            for (var i = 0; i < swimmerTransParent.ChildCount; i++)
            {
                var child = swimmerTransParent.GetChild(i);
                var swimmer = child.SceneObject.GetComponent<Swimmer>();
                if (swimmer is null)
                {
                    Runtime.Log.Error("SwimmerSpawnerSystem: child '" + child.Name + "' of swimmerTransParent has no Swimmer; it is not dealt.");
                    continue;
                }

                child.SceneObject.Name = Solver.TrackModel.SwimmerName(currentNoOfSwimmers);
                AddInSpawnnedList(swimmer);
            }
        }

        totalNoOfPairs = spawnnedSwimmers.Count / 3;
    }

    /// <summary>Shuffles the colour list when asked, then deals it to the swimmers in order.</summary>
    public void SpawnSwimmerAtStart()
    {
        if (dealSource is not null)
        {
            PrepareDeal();
            swimmerColorTypes = new List<SwimmerColorType>(dealOutcome!.Colors);
        }
        else if (randomizeColor)
        {
            var keyed = new List<(float Key, SwimmerColorType Color)>(swimmerColorTypes.Count);
            foreach (var color in swimmerColorTypes)
            {
                keyed.Add((Runtime.Random.Value, color));
            }

            // OrderBy is a stable sort: equal keys keep their list order.
            swimmerColorTypes = keyed.OrderBy(static k => k.Key).Select(static k => k.Color).ToList();
        }

        foreach (var swimmer in spawnnedSwimmers)
        {
            if ((uint)currentColorIndex >= (uint)swimmerColorTypes.Count)
            {
                // Fewer colours than swimmers (or a stale stored index): the rest keep their colour.
                Runtime.Log.Error("SwimmerSpawnerSystem: no colour at index " +
                    currentColorIndex.ToString(CultureInfo.InvariantCulture) + " of swimmerColorTypes (" +
                    swimmerColorTypes.Count.ToString(CultureInfo.InvariantCulture) +
                    " entries) for " + swimmer.Name + "; check swimmerColorCounts and currentColorIndex.");
                break;
            }

            swimmer.SetSwimmerColor(swimmerColorTypes[currentColorIndex]);
            if (currentColorIndex >= spawnnedSwimmers.Count)
            {
                break;
            }

            currentColorIndex++;
        }
    }

    public void AddInSpawnnedList(Swimmer swimmer)
    {
        if (swimmer is null || spawnnedSwimmers.Contains(swimmer))
        {
            return;
        }

        spawnnedSwimmers.Add(swimmer);
        currentNoOfSwimmers++;
    }

    public void RemoveFromTheSpawnnedList(Swimmer swimmer)
    {
        if (spawnnedSwimmers.Remove(swimmer))
        {
            currentNoOfSwimmers--;
        }
    }

    /// <summary>The live list of the part's swimmers still on the track.</summary>
    public List<Swimmer> ReturnSpawnnedSwimmerList() => spawnnedSwimmers;
}
