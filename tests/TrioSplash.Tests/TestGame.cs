using TrioSplash.Engine;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests;

/// <summary>
/// A whole game for a test, started as every host starts one (a <see cref="GameSession"/>), held the way
/// <see cref="TestHost"/> holds a bare runtime: the test's thread is inside the game from start to dispose,
/// frames are 1/60 s of virtual time, and a fault inside a callback fails the test.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly Runtime.Scope _inside;

    public TestGame(GameSessionOptions? options = null, bool allowFaults = false)
    {
        Session = TestSession.Start(options, allowFaults);
        _inside = Session.Runtime.Enter();
    }

    /// <summary>The game built from this content, at a level (1-based) when one is given.</summary>
    public TestGame(GameContent content, int? level = null, bool autoplay = false, string? dataDirectory = null, int seed = 1, bool allowFaults = false)
        : this(new GameSessionOptions { Content = content, Level = level, Autoplay = autoplay, DataDirectory = dataDirectory, Seed = seed }, allowFaults)
    {
    }

    public GameSession Session { get; }

    public Runtime Runtime => Session.Runtime;

    public Scene Scene => Session.Scene;

    /// <summary>The session's own copy of the content it was started with.</summary>
    public GameContent Content => Session.Content!;

    public LevelManager Levels => LevelManager.Instance;

    public string DataDirectory => Session.DataDirectory;

    public Log Log => Session.Log;

    public double Time => Session.Time;

    public void Step() => Session.Step();

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs whole frames until at least the given seconds of game time have passed.</summary>
    public void Run(double seconds) => RunFrames((int)Math.Ceiling(seconds / GameSession.FrameTime - 1e-6));

    /// <summary>Runs frames until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / GameSession.FrameTime);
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

    public void Dispose()
    {
        try
        {
            Session.Dispose();
        }
        finally
        {
            _inside.Dispose();
        }

        TestSession.End(Session);
    }
}
