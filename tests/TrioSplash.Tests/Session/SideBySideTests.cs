/*
 * Runs two game sessions in one process and checks that neither disturbs the other. The first test
 * steps two autoplayed levels in turn and compares their rack traces with those that Solo records
 * for the same levels played alone. The second enters each session's runtime and reads the static
 * Instance services, which must resolve to the game that was entered. Started sessions are ended
 * in finally blocks.
 */
using TrioSplash.Engine;
using TrioSplash.Game.Content;
using TrioSplash.Game.Levels;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Session;

/// <summary>Games in one process are worlds of their own.</summary>
public sealed class SideBySideTests
{
    private const double Seconds = 45;

    /// <summary>
    /// Solo and paired runs share these options, seed and time limit included, so for one level the
    /// two runs differ only in the list that receives the trace. Any difference between the traces
    /// then comes from the other session.
    /// </summary>
    private static GameSessionOptions Options(GameContent content, int level, List<string> trace) => new()
    {
        Content = content, Level = level, Seed = 1, Autoplay = true, Seconds = Seconds, TraceRack = trace.Add,
    };

    [Fact]
    public void Two_sessions_run_frame_by_frame_side_by_side_each_tracing_its_solo_run()
    {
        var content = GameContent.Load(GameContent.FindContentDirectory()!);
        // Each solo session has ended before the next one starts, so the reference traces come
        // from runs this test does not interleave.
        var soloA = Solo(content, 2);
        var soloB = Solo(content, 5);

        var traceA = new List<string>();
        var traceB = new List<string>();
        var a = TestSession.Start(Options(content, 2, traceA));
        var b = TestSession.Start(Options(content, 5, traceB));
        try
        {
            // Either session may quit first. The loop goes on for the other, and a session that
            // has asked to quit is not stepped again.
            while (!a.QuitRequested || !b.QuitRequested)
            {
                if (!a.QuitRequested)
                {
                    a.Step();
                }

                if (!b.QuitRequested)
                {
                    b.Step();
                }
            }

            Assert.Equal(soloA, traceA);
            Assert.Equal(soloB, traceB);
            // Equality alone would also hold for empty traces. The two levels must differ, and
            // each trace must hold a "part " line, so real play was compared.
            Assert.NotEqual(traceA, traceB);
            Assert.Contains(traceA, l => l.StartsWith("part ", StringComparison.Ordinal));
            Assert.Contains(traceB, l => l.StartsWith("part ", StringComparison.Ordinal));
        }
        finally
        {
            TestSession.End(a);
            TestSession.End(b);
        }
    }

    [Fact]
    public void A_service_is_found_in_the_game_that_runs_and_nowhere_outside_one()
    {
        var content = TrioSplash.Tests.Levels.LevelFixtures.Content(8);
        var a = TestSession.Start(new GameSessionOptions { Content = content, Level = 1 });
        var b = TestSession.Start(new GameSessionOptions { Content = content, Level = 3 });
        try
        {
            a.RunFor(0.6);
            b.RunFor(0.6);
            var seen = new List<(Runtime, int)>();
            foreach (var session in new[] { a, b })
            {
                // The runtime is current only inside this block. After it is disposed,
                // Runtime.Current is null again and Instance throws, as asserted below.
                using (session.Runtime.Enter())
                {
                    seen.Add((LevelManager.Instance.Runtime, LevelManager.Instance.baseLevelIndex));
                    Assert.Same(session.Scene, UIManager.Instance.Scene);
                    Assert.Same(session.Runtime, LevelPartManager.Instance!.Runtime);
                }
            }

            Assert.Equal(new[] { (a.Runtime, 0), (b.Runtime, 2) }, seen);
            Assert.Null(Runtime.Current);
            Assert.Throws<InvalidOperationException>(() => LevelManager.Instance);
            // Each session's progress holders are its own, though both started from one loaded content.
            Assert.NotSame(a.Content!.BaseLevelHolder, b.Content!.BaseLevelHolder);
            // One shared holder could not show both values. Levels count from one in the options
            // and from zero here, so levels 1 and 3 give 0 and 2.
            Assert.Equal((0, 2), (a.Content.BaseLevelHolder.objectCount, b.Content.BaseLevelHolder.objectCount));
        }
        finally
        {
            TestSession.End(a);
            TestSession.End(b);
        }
    }

    private static List<string> Solo(GameContent content, int level)
    {
        var trace = new List<string>();
        var session = TestSession.Start(Options(content, level, trace));
        try
        {
            session.RunToEnd();
        }
        finally
        {
            TestSession.End(session);
        }

        return trace;
    }
}
