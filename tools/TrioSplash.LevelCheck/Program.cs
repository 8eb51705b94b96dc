/*
 * Acts as a gate on the game's levels: Main loads the content, plays the combinations of level,
 * seed and mode in parallel through PlayOnce, and only then walks the results in level order to
 * print and judge them. What counts against the content is collected as text in one list, and the
 * exit code after the plays depends on whether that list is empty. PlayOnce describes one game as
 * a Run record, Options turns the command line into settings or null, and Curve judges the win
 * rates without knowing how they were measured.
 */
using System.Collections.Concurrent;
using System.Globalization;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;
using TrioSplash.Game.Solver;

namespace TrioSplash.LevelCheck;

/// <summary>
/// Checks every level file, proves every part's deal winnable on each seed, replays each proof (the
/// witness) through a real headless game, and plays every level with a beginner-like bot and the planner.
/// Prints one line per level:
/// <c>level 5: seeds 100 proven 100 witness-won 100 beginner 62% planner 98% mean 41.2 s</c>.
/// Fails on a file problem, a seed without a proof, a witness the game does not win, a level whose
/// ordered deal cannot be won, or a difficulty curve that breaks its rules.
/// </summary>
public static class Program
{
    /// <summary>
    /// The limits in this text are written out by hand and not taken from Curve, so a change to a
    /// rule there has to be repeated here.
    /// </summary>
    public const string Usage =
        """
        Usage: LevelCheck [--content DIR] [--level N] [--seeds N] [--jobs N] [--verbose]

          --content DIR  check the content folder DIR (its game.json and levels/); without it, the
                         content beside the program, else the nearest content/ above the working directory
          --level N      play only level N (1-based, in game.json's order); every file is still checked
          --seeds N      prove, replay and play each level on seeds 1 to N (default 100)
          --jobs N       games played side by side (default: one per core)
          --verbose      print the outcome of every play
          --help         show this text

        Prints each problem (file, JSON path, reason; a file with one is left out of the game) and each
        warning. Then, per level and seed, proves every part's deal winnable (after redeals), replays the
        proof's taps through a real game, and plays the level with a beginner-like bot (one tap a second)
        and the planner; one line per level:
          level 5: seeds 100 proven 100 witness-won 100 beginner 62% planner 98% mean 41.2 s
        (mean: the beginner's mean time to win). Exit code 0 when there is no problem, every seed is
        proven, every proof wins and the beginner's win rates keep the curve (level 1 at least 95 %,
        level 12 within 25-50 %, from one level to the next up at most 10 points and down at most 20;
        level 5 won by the planner on at least 95 % and by the beginner at least 20 points less; judged
        on 100 seeds or more); 1
        otherwise; 2 for a bad argument or a missing folder.
        """;

    public static int Main(string[] args)
    {
        // Help is recognised only as the sole argument. Next to other options it reaches
        // Options.Parse, which does not know it, and ends as a usage error with code 2.
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(Usage);
            return 0;
        }

        var options = Options.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var dir = options.ContentDirectory ?? GameContent.FindContentDirectory();
        // A folder counts as content only if it holds the game file, whether it was named or found
        // by the search.
        if (dir is null || !File.Exists(Path.Combine(dir, GameContent.GameFileName)))
        {
            Console.Error.WriteLine(options.ContentDirectory is null
                ? "No content folder found (looked beside the program and above the working directory)."
                : "--content " + options.ContentDirectory + ": no " + GameContent.GameFileName + " there.");
            return 2;
        }

        var content = GameContent.Load(dir);
        Console.WriteLine("Content: " + dir);
        Console.WriteLine(content.Levels.Count + " playable levels, " + content.Problems.Count + " problems, " + content.Warnings.Count + " warnings");
        foreach (var problem in content.Problems)
        {
            Console.WriteLine("  PROBLEM " + problem);
        }

        foreach (var warning in content.Warnings)
        {
            Console.WriteLine("  WARNING " + warning);
        }

        var failures = new List<string>();
        // Content problems count as failures from the start, so the check cannot pass with one
        // present even if all the plays go well.
        failures.AddRange(content.Problems.Select(p => "problem: " + p));
        // Indices are zero-based here and in the run keys, while the option and the printed lines
        // count from 1; --level 5 selects index 4.
        var levels = Enumerable.Range(0, content.Levels.Count).Where(i => options.Level is null || options.Level == i + 1).ToList();
        var seeds = Enumerable.Range(1, options.Seeds).ToList();

        // Every run is its own game session; sessions share nothing, so they run side by side.
        var runs = new ConcurrentDictionary<(int Level, int Seed, Mode Mode), Run>();
        // One job per level, seed and mode: 12 levels on 100 seeds make 3600 games.
        var work = levels.SelectMany(l => seeds.SelectMany(s => new[] { Mode.Witness, Mode.Beginner, Mode.Planner }.Select(m => (l, s, m)))).ToList();
        // Returns only when all jobs are done, so the code below can read any key without waiting.
        // The jobs write to the dictionary at the same time, which is why it is a concurrent one.
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs },
            job => runs[job] = PlayOnce(content, job.l, job.m, job.s));

        var rates = new Dictionary<int, (double Beginner, double Planner)>();
        Console.WriteLine();
        foreach (var i in levels)
        {
            var parts = content.Levels[i].Data.parts!;
            var proven = 0;
            for (var p = 0; p < parts.Count; p++)
            {
                // Only parts that do not randomize their colours are tested here, once per level
                // with seed 1 and outside the seed loop. Parts with random colours are covered by
                // the proofs made for each seed in PlayOnce.
                if (!parts[p].randomizeColor && SolverContent.Deal(parts[p], content.Config, 1, i, p).Result.Verdict != SolveVerdict.Winnable)
                {
                    failures.Add($"level {i + 1} part {p + 1}: its ordered deal cannot be won");
                }
            }

            var witnessWon = 0;
            foreach (var seed in seeds)
            {
                var run = runs[(i, seed, Mode.Witness)];
                if (run.Proven)
                {
                    proven++;
                }
                else
                {
                    // An unproven seed is reported here and nowhere else: the branches below need
                    // a proof, so such a seed neither counts as a witness win nor gets a second
                    // failure.
                    failures.Add($"level {i + 1} seed {seed}: {run.Unproven}");
                }

                if (run.Won && run.Proven)
                {
                    witnessWon++;
                }
                else if (run.Proven)
                {
                    // Proven but not won means the game and the solver's model disagree somewhere,
                    // or play left the line. The recorded divergence says where, when there is
                    // one.
                    failures.Add($"level {i + 1} part {run.Part} seed {seed}: the witness did not win ({run.Outcome}); {run.Divergence ?? "model and game agree on every rack"}");
                }

                if (options.Verbose)
                {
                    Console.WriteLine($"    level {i + 1} seed {seed}: witness {run.Outcome}, beginner {runs[(i, seed, Mode.Beginner)].Outcome}, planner {runs[(i, seed, Mode.Planner)].Outcome}");
                }
            }

            var beginner = seeds.Select(s => runs[(i, s, Mode.Beginner)]).ToList();
            var planner = seeds.Select(s => runs[(i, s, Mode.Planner)]).ToList();
            // 100.0 makes this a floating-point division, and the options accept only a positive
            // seed count, so the divisor is at least 1. With 62 wins on 100 seeds the rate is 62.
            var b = 100.0 * beginner.Count(r => r.Won) / seeds.Count;
            var pl = 100.0 * planner.Count(r => r.Won) / seeds.Count;
            rates[i] = (b, pl);
            // Only won games enter the mean. With no win there is nothing to average, and a dash
            // is printed, since Average throws on an empty list.
            var times = beginner.Where(r => r.Won).Select(r => r.Time).ToList();
            var mean = times.Count == 0 ? "-" : times.Average().ToString("0.0", CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {i + 1}: seeds {seeds.Count} proven {proven} witness-won {witnessWon} beginner {b:0}% planner {pl:0}% mean {mean} s"));
        }

        // The curve is a claim about win rates: fewer seeds than this measure mostly chance.
        if (options.Level is null && seeds.Count >= Curve.MinSeeds)
        {
            // Curve reads the rates by position, so it needs all levels in ascending order. That
            // is why a run limited by --level is not judged.
            failures.AddRange(Curve.Check(levels.Select(i => rates[i]).ToList()));
        }
        else if (options.Level is null)
        {
            Console.WriteLine($"(the difficulty curve is judged on {Curve.MinSeeds} seeds or more)");
        }

        Console.WriteLine();
        foreach (var failure in failures)
        {
            Console.WriteLine("  FAIL " + failure);
        }

        Console.WriteLine(failures.Count == 0 ? "Level check passed." : "Level check FAILED: " + failures.Count + " problem(s).");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Witness and Planner both run the planner strategy in the game; they differ in whether the
    /// bot is told to follow the proof's taps.
    /// </summary>
    private enum Mode
    {
        Witness,
        Beginner,
        Planner,
    }

    /// <summary>
    /// The result of one game. Part counts from 1 and names the part that was lost, last won or
    /// still open at the time limit. Proven is worked out only for witness runs and stays true for
    /// the other modes, so it says nothing about them.
    /// </summary>
    private sealed record Run(bool Won, double Time, string Outcome, int Part, bool Proven, string? Unproven, string? Divergence);

    // A witness run that the planner finished after the game left the proof's line does not count as the witness's win.
    private static Run Finished(Run run, AutoplayBot? bot) =>
        bot is { Witness.GaveUp: true } ? run with { Won = false, Outcome = run.Outcome + " (the planner took over)" } : run;

    /// <summary>One headless attempt at one level; game time is capped so a stuck level ends.</summary>
    private static Run PlayOnce(GameContent content, int levelIndex, Mode mode, int seed)
    {
        // A fresh directory for each game keeps the saves of games running side by side apart, and
        // keeps earlier progress out of the result.
        var dataDir = Path.Combine(Path.GetTempPath(), "triosplash-levelcheck", Guid.NewGuid().ToString("N"));
        var parts = content.Levels[levelIndex].Data.parts!;
        // In game seconds: a level of two parts gets 45 + 240 = 285.
        var limit = 45.0 + 120.0 * parts.Count;
        var proven = true;
        string? unproven = null;
        if (mode == Mode.Witness)
        {
            // Stops at the first part without a proof, so the reason names that part. The game is
            // still played afterwards.
            for (var p = 0; p < parts.Count && proven; p++)
            {
                var deal = SolverContent.Deal(parts[p], content.Config, seed, levelIndex, p);
                if (deal.Result.Verdict != SolveVerdict.Winnable)
                {
                    proven = false;
                    unproven = $"part {p + 1} not proven after {deal.Deals} deal(s) ({deal.Result.Reason ?? deal.Result.Verdict.ToString()})";
                }
            }
        }

        try
        {
            using var session = new GameSession(new GameSessionOptions
            {
                Content = content, DataDirectory = dataDir, Seed = seed, Level = levelIndex + 1, Autoplay = true,
                Bot = mode == Mode.Beginner ? BotStrategy.Beginner : BotStrategy.Planner,
            });
            AutoplayBot? bot = null;
            while (session.Time < limit)
            {
                session.Step();
                // The bot is searched for after each step until it turns up, then kept. The flag
                // is set at that moment, and is false for the beginner and planner modes.
                if (bot is null && session.Scene.FindFirst<AutoplayBot>() is { } found)
                {
                    bot = found;
                    bot.followWitness = mode == Mode.Witness;
                }

                var outcomes = session.Outcomes;
                var time = session.Time.ToString("0.0", CultureInfo.InvariantCulture);
                // Only the latest outcome is looked at. An attempt ends with its first loss, so
                // earlier entries can only be wins.
                if (outcomes.Count > 0 && !outcomes[^1].Won)
                {
                    return new Run(false, session.Time, "lost part " + outcomes[^1].Part + " at " + time + " s", outcomes[^1].Part, proven, unproven, bot?.Witness.Divergence);
                }

                if (session.PartsWon >= parts.Count)
                {
                    // Finished may still turn this win into a loss for the witness; losses and
                    // timeouts need no such correction.
                    return Finished(new Run(true, session.Time, "won in " + time + " s", parts.Count, proven, unproven, bot?.Witness.Divergence), bot);
                }
            }

            // Reached when time runs out. The open part is the one after the last decided part:
            // with one outcome recorded, it is part 2.
            var part = session.OutcomeCount + 1;
            return new Run(false, session.Time, "no result after " + limit + " s (part " + part + ")", part, proven, unproven, bot?.Witness.Divergence);
        }
        finally
        {
            try
            {
                // The session is disposed at the end of the try block, before this runs, so its
                // files are no longer in use by it.
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The defaults apply to options that are not given. A null Level means all levels, and a null
    /// ContentDirectory means a search.
    /// </summary>
    private sealed class Options
    {
        public int Seeds { get; private set; } = 100;

        public string? ContentDirectory { get; private set; }

        public int? Level { get; private set; }

        public int Jobs { get; private set; } = Environment.ProcessorCount;

        public bool Verbose { get; private set; }

        public static Options? Parse(string[] args)
        {
            var o = new Options();
            for (var i = 0; i < args.Length; i++)
            {
                // A case matches only when its guard holds too, so "--seeds 0", "--jobs x" or a
                // final "--level" without a value falls to the default and makes the whole parse
                // return null. When an option is repeated, the last value wins.
                switch (args[i])
                {
                    case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                        o.Seeds = n;
                        // Skips the value just read; otherwise the loop would take it for an
                        // option and reject it.
                        i++;
                        break;
                    case "--content" when i + 1 < args.Length:
                        o.ContentDirectory = args[++i];
                        break;
                    case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], out var l) && l > 0:
                        o.Level = l;
                        i++;
                        break;
                    case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var j) && j > 0:
                        o.Jobs = j;
                        i++;
                        break;
                    case "--verbose":
                        o.Verbose = true;
                        break;
                    default:
                        return null;
                }
            }

            return o;
        }
    }
}

/// <summary>The difficulty curve's rules, on the beginner's win rate per level (in percent) and the planner's.</summary>
public static class Curve
{
    /// <summary>
    /// With 100 seeds one game is worth one percentage point. The limit is applied by Main; Check
    /// itself judges whatever rates it is given.
    /// </summary>
    public const int MinSeeds = 100;

    /// <summary>
    /// Expects the rates in level order, with level 1 at index 0. It collects all broken rules
    /// instead of stopping at the first, and an empty list gives no failures.
    /// </summary>
    public static List<string> Check(IReadOnlyList<(double Beginner, double Planner)> rates)
    {
        var failures = new List<string>();
        if (rates.Count == 0)
        {
            return failures;
        }

        if (rates[0].Beginner < 95)
        {
            failures.Add($"curve: the beginner wins level 1 on {rates[0].Beginner:0}%, less than 95%");
        }

        var last = rates[^1].Beginner;
        // Applied to the last level, and only from 12 levels on, so a shorter set is not held to
        // it. Exactly 25 and 50 pass.
        if (rates.Count >= 12 && (last < 25 || last > 50))
        {
            failures.Add($"curve: the beginner wins level {rates.Count} on {last:0}%, outside 25-50%");
        }

        for (var i = 1; i < rates.Count; i++)
        {
            // A positive change means the level is easier than the one before. From 60 to 72 is
            // +12 and fails, from 60 to 40 is -20 and just passes.
            var change = rates[i].Beginner - rates[i - 1].Beginner;
            if (change > 10)
            {
                failures.Add($"curve: level {i + 1} is {change:0} points easier for the beginner than level {i} (at most 10)");
            }

            if (change < -20)
            {
                failures.Add($"curve: level {i + 1} is {-change:0} points harder for the beginner than level {i} (at most 20)");
            }
        }

        if (rates.Count >= 5)
        {
            // Index 4 is level 5, which is why at least five rates are needed.
            var (b, p) = rates[4];
            if (p < 95)
            {
                failures.Add($"curve: the planner wins level 5 on {p:0}%, less than 95%");
            }

            // The gap must be at least 20 points: with the planner at 98 the beginner may win up
            // to 78, and 79 fails.
            if (b > p - 20)
            {
                failures.Add($"curve: on level 5 the beginner ({b:0}%) is within 20 points of the planner ({p:0}%)");
            }
        }

        return failures;
    }
}
