/*
 * Makes callbacks throw inside test games and checks where the fault comes out: from Step when it
 * happened in a frame, from Dispose when it happened between frames, or just in the log and the
 * Faulted event when the host allows faults. Throws fails in its Update, and Counts beside it
 * shows that the rest of the frame still ran. A fault is reported once, so each test has to catch
 * it at the call where it is due.
 */
using TrioSplash.Engine;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Session;
using TrioSplash.Tests.Levels;

namespace TrioSplash.Tests.Engine;

/// <summary>A fault inside a callback fails the test that caused it; for players the game logs it and goes on.</summary>
public sealed class FaultRuleTests
{
    private sealed class Throws : Component, IUpdatable
    {
        public int Updates { get; private set; }

        public void Update()
        {
            // Counted before the throw, so a failed update is included; the last test relies on
            // this to see three runs.
            Updates++;
            throw new InvalidOperationException("boom in an update");
        }
    }

    private sealed class Counts : Component, IUpdatable
    {
        public int Updates { get; private set; }

        public void Update() => Updates++;
    }

    [Fact]
    public void A_fault_in_a_frame_fails_the_test_once_the_frame_has_run_to_its_end()
    {
        using var t = new TestHost();
        t.Scene.CreateObject("bad").AddComponent<Throws>();
        var other = t.Scene.CreateObject("other").AddComponent<Counts>();

        var e = Assert.Throws<CallbackFaultException>(t.Step);
        Assert.Equal("boom in an update", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        Assert.StartsWith("A callback threw at t=0.017 s: InvalidOperationException: boom in an update", e.Message, StringComparison.Ordinal);
        Assert.Equal(1, other.Updates); // the guard still let the frame finish
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom in an update", StringComparison.Ordinal));

        // Switched off first: left active it would throw anew in the next step, and a second
        // report of the old fault could not be told apart.
        t.Scene.FindFirst<Throws>()!.SceneObject.SetActive(false);
        t.Step(); // reported once, not again
    }

    [Fact]
    public void A_fault_outside_a_frame_fails_the_test_when_its_game_is_disposed()
    {
        // No using here, because Dispose is the call that must throw.
        var t = new TestHost();
        var button = t.Scene.CreateObject("button").AddComponent<UIButton>();
        var after = 0;
        button.AddListener(static () => throw new InvalidOperationException("boom in a click"));
        // Added after the listener that throws, so a count of 1 shows the click went on to the
        // remaining listeners.
        button.AddListener(() => after++);

        button.Click();

        Assert.Equal(1, after);
        var e = Assert.Throws<CallbackFaultException>(t.Dispose);
        Assert.Equal("boom in a click", e.InnerException!.Message);
    }

    [Fact]
    public void A_fault_in_a_session_fails_the_frame_it_happened_in()
    {
        var session = TestSession.Start(new GameSessionOptions { Content = LevelFixtures.Content(8), Level = 1 });
        try
        {
            session.RunFor(0.5);
            session.Scene.CreateObject("bad").AddComponent<Throws>();
            Assert.Throws<CallbackFaultException>(session.Step);
        }
        finally
        {
            TestSession.End(session);
        }
    }

    [Fact]
    public void For_players_and_for_tests_that_ask_for_it_a_fault_is_logged_and_the_game_goes_on()
    {
        using var t = new TestHost(allowFaults: true);
        var faults = new List<Exception>();
        t.Runtime.Faulted += faults.Add;
        var bad = t.Scene.CreateObject("bad").AddComponent<Throws>();

        t.RunFrames(3);

        // One fault in each of three frames: updates, events, the fault counter and the error
        // lines must all agree on 3.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, faults.Count);
        Assert.Equal(3, t.Runtime.FaultCount);
        Assert.Equal(3, t.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
