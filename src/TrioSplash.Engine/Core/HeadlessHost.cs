namespace TrioSplash.Engine;

/// <summary>
/// Runs a game without a window on a virtual clock: every frame is exactly 1/60 s, so "run 1.75 s"
/// lands on a known frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public HeadlessHost(RuntimeOptions? options = null) => Runtime = new Runtime(options);

    public Runtime Runtime { get; }

    public Scene Scene => Runtime.Scene;

    public double Time => Runtime.Clock.Time;

    public void Step() => Runtime.Frame(FrameTime);

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs whole frames until at least the given seconds of game time have passed.</summary>
    public void Run(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Runs frames until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
