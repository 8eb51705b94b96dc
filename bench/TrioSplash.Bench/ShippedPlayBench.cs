using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;

namespace TrioSplash.Bench;

/// <summary>
/// Shipped parts played as a player plays them: the game's content, the bot tapping at a human pace,
/// from the part's first frame in play to its outcome. One operation plays one part; the columns give
/// the frames' own figures: µs per frame (median, p99), bytes in a frame without a tap, bytes per tap, and the bytes of
/// the frame that decides the part (it saves the progress, so it is counted apart from the quiet frames).
/// Run with <c>--filter *ShippedPlay*</c>; <c>TRIOSPLASH_PLAY_CASES=12-3,5-2</c> limits the cases.
/// </summary>
[Config(typeof(ShippedPlayConfig))]
public class ShippedPlayBench
{
    /// <summary>Seconds between two taps: a quick player, not the bot's own pace.</summary>
    public const float HumanTapInterval = 0.8f;

    /// <summary>A part that is neither won nor lost by then ends its run.</summary>
    private const double MaxPartSeconds = 120;

    private static GameContent? _content;
    private GameSession? _host;
    private AutoplayBot? _bot;
    private PartOutcome? _outcomePart;
    private string? _dataDirectory;

    /// <summary>"level-part": level 12 part 3, then the busiest part of every other level.</summary>
    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "12-3";

    public static IEnumerable<string> Cases()
    {
        if (Environment.GetEnvironmentVariable("TRIOSPLASH_PLAY_CASES") is { Length: > 0 } only)
        {
            foreach (var c in only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                yield return c;
            }

            yield break;
        }

        var content = Content();
        yield return "12-3";
        for (var l = 0; l < content.Levels.Count - 1; l++)
        {
            yield return (l + 1) + "-" + BusiestPart(content.Levels[l].Data);
        }
    }

    /// <summary>The part with the most swimmers (tubes, junctions and paths break ties; the later part after that).</summary>
    public static int BusiestPart(LevelFile level)
    {
        var best = 1;
        var bestScore = (-1, -1, -1, -1);
        for (var i = 0; i < level.parts!.Count; i++)
        {
            var p = level.parts[i];
            var swimmers = p.swimmers?.Sum(s => s.count ?? 1) ?? 0;
            var score = (swimmers, p.tubes?.Count ?? 0, p.junctions?.Count ?? 0, p.paths?.Count ?? 0);
            if (score.CompareTo(bestScore) >= 0)
            {
                bestScore = score;
                best = i + 1;
            }
        }

        return best;
    }

    private static GameContent Content() =>
        _content ??= GameContent.Load(GameContent.FindContentDirectory() ??
                                      throw new InvalidOperationException("no content folder above " + Environment.CurrentDirectory));

    /// <summary>Unmeasured plays of the part before BenchmarkDotNet's own rounds, at most.</summary>
    private const int MaxWarmPlays = 40;

    [GlobalSetup]
    public void Setup()
    {
        // A first play compiles every path the part takes, but the runtime recompiles hot methods with full
        // optimisation only later, on a background thread, and every new method it meets postpones that. A part
        // measured before then is timed at the first tier: the first part of a run and the one after it showed
        // medians 2-3x their steady ones. So play on, pausing for the compiler, until two whole plays and their
        // pauses compile nothing more.
        var quiet = 0;
        for (var play = 0; play < MaxWarmPlays && quiet < 2; play++)
        {
            var compiled = JitInfo.GetCompiledMethodCount();
            StartPart();
            PlayPart(new FrameSamples());
            DisposeHost();
            Thread.Sleep(200);
            quiet = JitInfo.GetCompiledMethodCount() == compiled ? quiet + 1 : 0;
        }
    }

    [IterationSetup]
    public void StartPart()
    {
        DisposeHost();
        var dash = Case.IndexOf('-', StringComparison.Ordinal);
        var level = int.Parse(Case.AsSpan(0, dash), CultureInfo.InvariantCulture);
        var part = int.Parse(Case.AsSpan(dash + 1), CultureInfo.InvariantCulture);
        _dataDirectory = Path.Combine(Path.GetTempPath(), "triosplash-bench", Guid.NewGuid().ToString("N"));
        _host = new GameSession(new GameSessionOptions
        {
            Content = Content(), DataDirectory = _dataDirectory, Seed = 1, Level = level, Part = part, Autoplay = true,
        });
        _host.Step();
        _bot = _host.Scene.FindFirst<AutoplayBot>() ?? throw new InvalidOperationException("no bot");
        _bot.tapInterval = HumanTapInterval;

        // Up to the first tap: the loading screen and the camera slide are not play.
        if (!_host.RunUntil(() => _bot.Taps > 0, 30))
        {
            throw new InvalidOperationException("the bot never tapped in part " + Case);
        }

        _outcomePart = null;
    }

    [IterationCleanup]
    public void EndPart() => DisposeHost();

    [GlobalCleanup]
    public void Cleanup() => DisposeHost();

    /// <summary>Plays the part to its outcome, frame by frame.</summary>
    [Benchmark]
    public int Play() => PlayPart(ShippedPlayResults.NewRun(Case));

    private int PlayPart(FrameSamples frames)
    {
        var host = _host!;
        var bot = _bot!;
        host.PartDecided += OnOutcome;
        try
        {
            var end = host.Time + MaxPartSeconds;
            var played = 0;
            while (_outcomePart is null && host.Time < end)
            {
                var taps = bot.Taps;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Step();
                var ticks = Stopwatch.GetTimestamp() - start;
                frames.Add(ticks * 1e6 / Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread() - bytes, bot.Taps - taps,
                    decided: _outcomePart is not null);
                played++;
            }

            return played;
        }
        finally
        {
            host.PartDecided -= OnOutcome;
        }
    }

    private void OnOutcome(PartOutcome outcome) => _outcomePart ??= outcome;

    private void DisposeHost()
    {
        _host?.Dispose();
        _host = null;
        if (_dataDirectory is not null && Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }

        _dataDirectory = null;
    }
}

/// <summary>
/// The frames of one case: their times, their allocations and whether the bot tapped in them. The frame that
/// decides the part saves the progress and reports the outcome: it is counted apart from the quiet frames.
/// </summary>
public sealed class FrameSamples
{
    // A part runs at most two minutes: 7,200 frames. Kept under the large-object size, so a new play does not
    // leave work for a full collection inside the frames of the next.
    private readonly List<double> _micros = new(8192);

    public long TapFrames { get; private set; }

    public long Taps { get; private set; }

    public long TapBytes { get; private set; }

    public long QuietFrames { get; private set; }

    public long QuietBytes { get; private set; }

    /// <summary>Quiet frames that allocated at all.</summary>
    public long QuietFramesAllocating { get; private set; }

    /// <summary>Frames without a tap in which the part was won or lost.</summary>
    public long OutcomeFrames { get; private set; }

    public long OutcomeBytes { get; private set; }

    public int Count => _micros.Count;

    public void Add(double micros, long bytes, int taps, bool decided = false)
    {
        _micros.Add(micros);
        if (taps > 0)
        {
            TapFrames++;
            Taps += taps;
            TapBytes += bytes;
        }
        else if (decided)
        {
            OutcomeFrames++;
            OutcomeBytes += bytes;
        }
        else
        {
            QuietFrames++;
            QuietBytes += bytes;
            if (bytes > 0)
            {
                QuietFramesAllocating++;
            }
        }
    }

    /// <summary>Adds the frames of another play.</summary>
    public void AddRange(FrameSamples other)
    {
        _micros.AddRange(other._micros);
        TapFrames += other.TapFrames;
        Taps += other.Taps;
        TapBytes += other.TapBytes;
        QuietFrames += other.QuietFrames;
        QuietBytes += other.QuietBytes;
        QuietFramesAllocating += other.QuietFramesAllocating;
        OutcomeFrames += other.OutcomeFrames;
        OutcomeBytes += other.OutcomeBytes;
    }

    public double Percentile(double fraction)
    {
        if (_micros.Count == 0)
        {
            return 0;
        }

        var sorted = _micros.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// The plays of each case, read by the columns (the benchmark runs in the host's process). BenchmarkDotNet also
/// calls the benchmark for its jitting and warm-up rounds; the columns read only the plays of its measured rounds,
/// which are the last ones.
/// </summary>
public static class ShippedPlayResults
{
    private static readonly Dictionary<string, List<FrameSamples>> ByCase = new();

    public static FrameSamples NewRun(string key)
    {
        lock (ByCase)
        {
            if (!ByCase.TryGetValue(key, out var runs))
            {
                ByCase[key] = runs = new List<FrameSamples>();
            }

            var run = new FrameSamples();
            runs.Add(run);
            return run;
        }
    }

    /// <summary>The last <paramref name="runs"/> plays of the case as one set of frames, or null before any.</summary>
    public static FrameSamples? Measured(string key, int runs)
    {
        lock (ByCase)
        {
            if (!ByCase.TryGetValue(key, out var all) || all.Count == 0)
            {
                return null;
            }

            var merged = new FrameSamples();
            for (var i = Math.Max(0, all.Count - runs); i < all.Count; i++)
            {
                merged.AddRange(all[i]);
            }

            return merged;
        }
    }
}

/// <summary>In process (so the columns can read the samples), a few iterations of one part each.</summary>
public sealed class ShippedPlayConfig : ManualConfig
{
    /// <summary>Measured rounds per case, one play each.</summary>
    public const int MeasuredRuns = 8;

    public ShippedPlayConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(1).WithIterationCount(MeasuredRuns).WithInvocationCount(1).WithUnrollFactor(1));
        AddColumn(
            new FrameColumn("Frame median µs", s => s.Percentile(0.5).ToString("0.0", CultureInfo.InvariantCulture)),
            new FrameColumn("Frame p99 µs", s => s.Percentile(0.99).ToString("0.0", CultureInfo.InvariantCulture)),
            new FrameColumn("Frames", s => s.Count.ToString(CultureInfo.InvariantCulture)),
            new FrameColumn("B/quiet frame", s => (s.QuietFrames == 0 ? 0 : (double)s.QuietBytes / s.QuietFrames).ToString("0.0", CultureInfo.InvariantCulture)),
            new FrameColumn("Quiet frames allocating", s => s.QuietFramesAllocating.ToString(CultureInfo.InvariantCulture)),
            new FrameColumn("Quiet allocating %", s => (s.QuietFrames == 0 ? 0 : 100.0 * s.QuietFramesAllocating / s.QuietFrames).ToString("0.0", CultureInfo.InvariantCulture)),
            new FrameColumn("B/tap", s => (s.Taps == 0 ? 0 : (double)s.TapBytes / s.Taps).ToString("0", CultureInfo.InvariantCulture)),
            new FrameColumn("B/outcome frame", s => (s.OutcomeFrames == 0 ? 0 : (double)s.OutcomeBytes / s.OutcomeFrames).ToString("0", CultureInfo.InvariantCulture)));
    }

    private sealed class FrameColumn(string name, Func<FrameSamples, string> value) : IColumn
    {
        public string Id => nameof(FrameColumn) + "." + name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => name + " over the measured runs of the part";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
            benchmarkCase.Parameters["Case"] is string key && ShippedPlayResults.Measured(key, MeasuredRuns) is { } samples ? value(samples) : "-";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
