using System.Globalization;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;

namespace TrioSplash.LevelCheck;

/// <summary>
/// Checks every level file, then plays every level headless with the autoplay bots over several seeds
/// and prints how often each bot wins and how long it takes. Fails when a file has a problem, when a
/// level is never won, or when one of the first three levels is not won by the greedy bot on most seeds.
/// </summary>
public static class Program
{
    public const string Usage =
        """
        Usage: LevelCheck [--content DIR] [--level N] [--seeds N] [--verbose]

          --content DIR  check the content folder DIR (its game.json and levels/); without it, the
                         content beside the program, else the nearest content/ above the working directory
          --level N      play only level N (1-based, in game.json's order); every file is still checked
          --seeds N      play each level on seeds 1 to N with each bot (default 8)
          --verbose      print the outcome of every play
          --help         show this text

        Prints each problem (file, JSON path, reason; a file with one is left out of the game) and each
        warning, then plays every level with the greedy and the planner bot. Exit code 0 when there is no
        problem and every level is won, 1 otherwise, 2 for a bad argument or a missing folder.
        """;

    public static int Main(string[] args)
    {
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

        var failures = content.Problems.Count;
        var header = string.Format(CultureInfo.InvariantCulture, "{0,-5} {1,-22} {2,5} {3,8} {4,7} {5,12} {6,12} {7,10} {8,10}",
            "level", "name", "parts", "swimmers", "colours", "greedy wins", "planner wins", "greedy s", "planner s");
        Console.WriteLine();
        Console.WriteLine(header);
        Console.WriteLine(new string('-', header.Length));
        for (var i = 0; i < content.Levels.Count; i++)
        {
            if (options.Level is { } only && only != i + 1)
            {
                continue;
            }

            var level = content.Levels[i];
            var parts = level.Data.parts!;
            var swimmers = parts.Sum(p => p.swimmers!.Sum(s => s.count ?? LevelDefaults.SwimmerCount));
            var colours = parts.SelectMany(p => p.swimmerColorCounts!)
                .Where(c => (c.pairsOfThree ?? 0) > 0)
                .Select(c => LevelValidator.ParseColor(c.colorToUseInScene))
                .Distinct()
                .Count();
            var greedy = Play(content, i, BotStrategy.Greedy, options);
            var planner = Play(content, i, BotStrategy.Planner, options);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-5} {1,-22} {2,5} {3,8} {4,7} {5,12} {6,12} {7,10} {8,10}",
                i + 1, Cut(level.Data.name ?? level.FileName, 22), parts.Count, swimmers, colours,
                greedy.Wins + "/" + options.Seeds, planner.Wins + "/" + options.Seeds, greedy.MeanTime, planner.MeanTime));

            if (greedy.Wins + planner.Wins == 0)
            {
                Console.WriteLine("  FAIL level " + (i + 1) + " (" + level.FileName + ") was never won: " + planner.LastOutcome);
                failures++;
            }

            if (i < 3 && greedy.Wins * 2 <= options.Seeds)
            {
                Console.WriteLine("  FAIL level " + (i + 1) + " is won by the greedy bot on only " + greedy.Wins + " of " + options.Seeds + " seeds");
                failures++;
            }
        }

        Console.WriteLine();
        Console.WriteLine(failures == 0 ? "Level check passed." : "Level check FAILED: " + failures + " problem(s).");
        return failures == 0 ? 0 : 1;
    }

    private static string Cut(string text, int width) => text.Length <= width ? text : text[..(width - 1)] + "…";

    private sealed record Result(int Wins, string MeanTime, string LastOutcome);

    private static Result Play(GameContent content, int levelIndex, BotStrategy strategy, Options options)
    {
        var wins = 0;
        var times = new List<double>();
        var last = "";
        for (var seed = 1; seed <= options.Seeds; seed++)
        {
            var (won, time, outcome) = PlayOnce(content, levelIndex, strategy, seed);
            last = outcome;
            if (options.Verbose)
            {
                Console.WriteLine("    level " + (levelIndex + 1) + " " + strategy + " seed " + seed + ": " + outcome);
            }

            if (won)
            {
                wins++;
                times.Add(time);
            }
        }

        var mean = times.Count == 0 ? "-" : times.Average().ToString("0.0", CultureInfo.InvariantCulture);
        return new Result(wins, mean, last);
    }

    /// <summary>One headless attempt at one level; game time is capped so a stuck level ends.</summary>
    public static (bool Won, double Time, string Outcome) PlayOnce(GameContent content, int levelIndex, BotStrategy strategy, int seed)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "triosplash-levelcheck", Guid.NewGuid().ToString("N"));
        var parts = content.Levels[levelIndex].Data.parts!.Count;
        var limit = 45.0 + 90.0 * parts;
        try
        {
            using var session = new GameSession(new GameSessionOptions
            {
                Content = content, DataDirectory = dataDir, Seed = seed, Level = levelIndex + 1, Autoplay = true, Bot = strategy,
            });
            while (session.Time < limit)
            {
                session.Step();
                var outcomes = session.Outcomes;
                if (outcomes.Count > 0 && !outcomes[^1].Won)
                {
                    return (false, session.Time, "lost part " + outcomes[^1].Part + " at " +
                                                 session.Time.ToString("0.0", CultureInfo.InvariantCulture) + " s");
                }

                if (outcomes.Count(o => o.Won) >= parts)
                {
                    return (true, session.Time, "won in " + session.Time.ToString("0.0", CultureInfo.InvariantCulture) + " s");
                }

                if (session.Runtime.SceneLoads > 1)
                {
                    return (false, session.Time, "the scene was reloaded");
                }
            }

            return (false, session.Time, "no result after " + limit + " s (part " + (session.Outcomes.Count + 1) + ")");
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class Options
    {
        public int Seeds { get; private set; } = 8;

        public string? ContentDirectory { get; private set; }

        public int? Level { get; private set; }

        public bool Verbose { get; private set; }

        public static Options? Parse(string[] args)
        {
            var o = new Options();
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                        o.Seeds = n;
                        i++;
                        break;
                    case "--content" when i + 1 < args.Length:
                        o.ContentDirectory = args[++i];
                        break;
                    case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], out var l) && l > 0:
                        o.Level = l;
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
