namespace TrioSplash.Engine;

/// <summary>
/// The one clock of a running game. It changes only when the host processes a frame, so a test
/// that advances it by fixed steps sees every timeline land on a known frame.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step, in seconds.</summary>
    public const double FixedDeltaTime = 0.02;

    /// <summary>Seconds of game time since the clock started (start of the current frame).</summary>
    public double Time { get; private set; }

    /// <summary>Length of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of frames processed so far, the current one included.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Game time of the physics step that runs now (or ran last).</summary>
    public double FixedTime { get; internal set; }

    internal void Advance(double delta)
    {
        Time += delta;
        DeltaTime = (float)delta;
        FrameCount++;
    }
}
