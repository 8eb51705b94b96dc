using System.Globalization;

namespace TrioSplash.Desktop;

/// <summary>
/// The wall-clock length of the frames as a fixed-size histogram, and the time to the first frame
/// shown. Memory stays the same however long the game runs.
/// </summary>
public sealed class FrameStats
{
    // 0.01 ms steps below 100 ms, 1 ms steps up to 10 s, one bin above that.
    private const double FineStepMs = 0.01;
    private const double FineLimitMs = 100;
    private const double CoarseStepMs = 1;
    private const double CoarseLimitMs = 10_000;
    private const int FineBins = (int)(FineLimitMs / FineStepMs);
    private const int CoarseBins = (int)((CoarseLimitMs - FineLimitMs) / CoarseStepMs);

    private readonly long[] _bins = new long[FineBins + CoarseBins + 1];
    private double _sumMs;
    private double _maxMs;

    public long Frames { get; private set; }

    /// <summary>Milliseconds from process start to the first frame shown, or null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    public void AddFrame(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0)
        {
            milliseconds = 0;
        }

        _bins[BinOf(milliseconds)]++;
        _sumMs += milliseconds;
        _maxMs = Math.Max(_maxMs, milliseconds);
        Frames++;
    }

    public void MarkFirstFrame(double millisecondsSinceStart) => FirstFrameMs ??= millisecondsSinceStart;

    public double Mean => Frames == 0 ? 0 : _sumMs / Frames;

    /// <summary>The 99th percentile frame time (nearest rank, to the histogram's step).</summary>
    public double P99 => Percentile(0.99);

    public double Percentile(double fraction)
    {
        if (Frames == 0)
        {
            return 0;
        }

        var rank = Math.Clamp((long)Math.Ceiling(fraction * Frames), 1, Frames);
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

    /// <summary>The one line printed at exit: <c>frames=N mean_ms=X p99_ms=Y first_frame_ms=Z</c>.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Frames} mean_ms={Mean:0.000} p99_ms={P99:0.000} first_frame_ms={FirstFrameMs ?? 0:0.0}");

    private static int BinOf(double ms)
    {
        if (ms < FineLimitMs)
        {
            // The small nudge keeps 10.0 in the 10.00 bin despite binary fractions.
            return Math.Min((int)(ms / FineStepMs + 1e-6), FineBins - 1);
        }

        if (ms < CoarseLimitMs)
        {
            return FineBins + Math.Min((int)((ms - FineLimitMs) / CoarseStepMs + 1e-6), CoarseBins - 1);
        }

        return FineBins + CoarseBins;
    }

    private static double LowerEdge(int bin) =>
        bin < FineBins ? bin * FineStepMs : FineLimitMs + (bin - FineBins) * CoarseStepMs;
}
