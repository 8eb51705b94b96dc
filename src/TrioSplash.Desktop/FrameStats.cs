using System.Globalization;

namespace TrioSplash.Desktop;

/// <summary>
/// The wall-clock length of the frames, and of their two halves (the game's logic and the drawing),
/// as fixed-size histograms, and the time to the first frame shown. Memory stays the same however
/// long the game runs.
/// </summary>
public sealed class FrameStats
{
    private readonly Histogram _frames = new(fineStepMs: 0.01, fineLimitMs: 100);
    private readonly Histogram _logic = new(fineStepMs: 0.001, fineLimitMs: 10); // microseconds matter here
    private readonly Histogram _draw = new(fineStepMs: 0.01, fineLimitMs: 100);

    public long Frames => _frames.Count;

    /// <summary>Milliseconds from process start to the first frame shown, or null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>One frame: its whole length, the game's frame without drawing, and the drawing (0 headless).</summary>
    public void AddFrame(double milliseconds, double logicMilliseconds = 0, double drawMilliseconds = 0)
    {
        _frames.Add(milliseconds);
        _logic.Add(logicMilliseconds);
        _draw.Add(drawMilliseconds);
    }

    public void MarkFirstFrame(double millisecondsSinceStart) => FirstFrameMs ??= millisecondsSinceStart;

    public double Mean => _frames.Mean;

    /// <summary>The 99th percentile frame time (nearest rank, to the histogram's step).</summary>
    public double P99 => Percentile(0.99);

    public double Percentile(double fraction) => _frames.Percentile(fraction);

    public double LogicMeanMs => _logic.Mean;

    public double LogicP99Ms => _logic.Percentile(0.99);

    public double DrawMeanMs => _draw.Mean;

    public double DrawP99Ms => _draw.Percentile(0.99);

    /// <summary>
    /// The one line printed at exit: <c>frames=N mean_ms=X p99_ms=Y first_frame_ms=Z logic_mean_us=A
    /// logic_p99_us=B draw_mean_ms=C draw_p99_ms=D</c>.
    /// </summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Frames} mean_ms={Mean:0.000} p99_ms={P99:0.000} first_frame_ms={FirstFrameMs ?? 0:0.0} " +
        $"logic_mean_us={LogicMeanMs * 1000:0.0} logic_p99_us={LogicP99Ms * 1000:0.0} draw_mean_ms={DrawMeanMs:0.000} draw_p99_ms={DrawP99Ms:0.000}");

    /// <summary>Fine steps up to a limit, 1 ms steps up to 10 s, one bin above that.</summary>
    private sealed class Histogram
    {
        private const double CoarseStepMs = 1;
        private const double CoarseLimitMs = 10_000;

        private readonly double _fineStepMs;
        private readonly double _fineLimitMs;
        private readonly int _fineBins;
        private readonly int _coarseBins;
        private readonly long[] _bins;
        private double _sumMs;
        private double _maxMs;

        public Histogram(double fineStepMs, double fineLimitMs)
        {
            _fineStepMs = fineStepMs;
            _fineLimitMs = fineLimitMs;
            _fineBins = (int)Math.Round(fineLimitMs / fineStepMs);
            _coarseBins = (int)((CoarseLimitMs - fineLimitMs) / CoarseStepMs);
            _bins = new long[_fineBins + _coarseBins + 1];
        }

        public long Count { get; private set; }

        public double Mean => Count == 0 ? 0 : _sumMs / Count;

        public void Add(double milliseconds)
        {
            if (!double.IsFinite(milliseconds) || milliseconds < 0)
            {
                milliseconds = 0;
            }

            _bins[BinOf(milliseconds)]++;
            _sumMs += milliseconds;
            _maxMs = Math.Max(_maxMs, milliseconds);
            Count++;
        }

        public double Percentile(double fraction)
        {
            if (Count == 0)
            {
                return 0;
            }

            var rank = Math.Clamp((long)Math.Ceiling(fraction * Count), 1, Count);
            long seen = 0;
            for (var i = 0; i < _bins.Length; i++)
            {
                seen += _bins[i];
                if (seen >= rank)
                {
                    return i == _bins.Length - 1 ? _maxMs : LowerEdge(i);
                }
            }

            return _maxMs;
        }

        private int BinOf(double ms)
        {
            if (ms < _fineLimitMs)
            {
                // The small nudge keeps 10.0 in the 10.00 bin despite binary fractions.
                return Math.Min((int)(ms / _fineStepMs + 1e-6), _fineBins - 1);
            }

            if (ms < CoarseLimitMs)
            {
                return _fineBins + Math.Min((int)((ms - _fineLimitMs) / CoarseStepMs + 1e-6), _coarseBins - 1);
            }

            return _fineBins + _coarseBins;
        }

        private double LowerEdge(int bin) =>
            bin < _fineBins ? bin * _fineStepMs : _fineLimitMs + (bin - _fineBins) * CoarseStepMs;
    }
}
