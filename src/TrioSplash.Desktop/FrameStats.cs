using System.Globalization;

namespace TrioSplash.Desktop;

/// <summary>Collects the wall-clock length of every frame and the time to the first frame shown.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new(8192);

    public int Frames => _frameMs.Count;

    /// <summary>Milliseconds from process start to the first frame shown, or null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    public void AddFrame(double milliseconds) => _frameMs.Add(milliseconds);

    public void MarkFirstFrame(double millisecondsSinceStart) => FirstFrameMs ??= millisecondsSinceStart;

    public double Mean => _frameMs.Count == 0 ? 0 : _frameMs.Average();

    /// <summary>The 99th percentile frame time (nearest rank).</summary>
    public double P99 => Percentile(0.99);

    public double Percentile(double fraction)
    {
        if (_frameMs.Count == 0)
        {
            return 0;
        }

        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The one line printed at exit: <c>frames=N mean_ms=X p99_ms=Y first_frame_ms=Z</c>.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"frames={Frames} mean_ms={Mean:0.000} p99_ms={P99:0.000} first_frame_ms={FirstFrameMs ?? 0:0.0}");
}
