using System.Diagnostics;

namespace TrioSplash.Desktop;

/// <summary>
/// Holds the window to its target frame rate against absolute deadlines: a frame that woke late is
/// made up by a shorter wait next time, so a busy machine's late wake-ups do not halve the frame rate.
/// Sleeps most of the wait and spins the last moments, which a plain sleep overshoots.
/// </summary>
internal sealed class FramePacer
{
    private const double SpinMs = 1.5;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _periodMs;
    private double _deadline;

    public FramePacer(int framesPerSecond)
    {
        _periodMs = framesPerSecond > 0 ? 1000.0 / framesPerSecond : 0;
        _deadline = _clock.Elapsed.TotalMilliseconds;
    }

    public void Wait()
    {
        if (_periodMs <= 0)
        {
            return;
        }

        _deadline += _periodMs;
        var now = _clock.Elapsed.TotalMilliseconds;
        if (now > _deadline + _periodMs)
        {
            // Too far behind to catch up without a burst of frames: start counting from now.
            _deadline = now;
            return;
        }

        var sleep = _deadline - now - SpinMs;
        if (sleep >= 1)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(sleep));
        }

        while (_clock.Elapsed.TotalMilliseconds < _deadline)
        {
            Thread.SpinWait(64);
        }
    }
}
