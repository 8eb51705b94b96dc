/*
 * Tests the two ways the game passes on events: a relay that runs an entry chosen by name, and
 * game events that call their registered listeners. The listeners write a mark into a shared list,
 * so comparing that list checks both who ran and in which order. Registration is tested through
 * enabling and disabling objects as well as by direct calls.
 */
using TrioSplash.Engine;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Tests.Presentation;

public sealed class RelayTests
{
    /// <summary>
    /// The mark is separate from the name, so that two entries with the same name can be told apart
    /// in the list.
    /// </summary>
    private static PostAnimationEvent Entry(string name, List<string> calls, string mark)
    {
        var entry = new PostAnimationEvent { eventName = name };
        entry.animationEvent.AddListener(() => calls.Add(mark));
        return entry;
    }

    [Theory]
    [InlineData("Splash", new[] { "first" })]
    [InlineData("Land", new[] { "land" })]
    [InlineData("splash", new string[0])]
    [InlineData("SPLASH", new string[0])]
    [InlineData("Splash ", new string[0])]
    public void A_named_call_runs_only_the_first_entry_of_exactly_that_name(string name, string[] expected)
    {
        using var t = new TestHost();
        var calls = new List<string>();
        var relay = t.Scene.CreateObject("Relay").AddComponent<PostAnimationGameEventsController>();
        // Two entries are named Splash, and only the first may run. Names match exactly: other
        // letter case or a trailing space finds nothing, and an unknown name is ignored without an
        // exception.
        relay._postAnimationEvents.Add(Entry("Splash", calls, "first"));
        relay._postAnimationEvents.Add(Entry("Land", calls, "land"));
        relay._postAnimationEvents.Add(Entry("Splash", calls, "second"));

        relay.CallPostAnimationEvent(name);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void Raising_runs_the_listeners_last_registered_first_and_only_while_enabled()
    {
        using var t = new TestHost();
        var gameEvent = new GameEvent { Name = "LevelWon" };
        var calls = new List<string>();
        var listeners = new List<GameEventListener>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            var obj = t.Scene.CreateObject(name);
            // Inactive while it is set up, so that the listener has its Event before it is first
            // enabled and can register with it.
            obj.SetActive(false);
            var listener = obj.AddComponent<GameEventListener>();
            listener.Event = gameEvent;
            listener.Response.AddListener(() => calls.Add(name));
            listeners.Add(listener);
        }

        // Activation order is registration order: a, b, c. Raising goes backwards through it,
        // which gives c, b, a.
        foreach (var l in listeners)
        {
            l.SceneObject.SetActive(true);
        }

        gameEvent.Raise();
        Assert.Equal(["c", "b", "a"], calls);

        calls.Clear();
        listeners[1].Enabled = false;
        gameEvent.Raise();
        Assert.Equal(["c", "a"], calls);

        calls.Clear();
        listeners[2].SceneObject.Destroy();
        // The step lets the destruction take effect, after which c must have left the event and
        // only a remains, since b is still disabled.
        t.Step();
        gameEvent.Raise();
        Assert.Equal(["a"], calls);
    }

    [Fact]
    public void A_listener_enabled_twice_is_registered_once()
    {
        var gameEvent = new GameEvent();
        using var t = new TestHost();
        var listener = t.Scene.CreateObject("l").AddComponent<GameEventListener>();
        // The listener's own Event is never set, so only these direct calls register it. Removing
        // it a second time must do nothing.
        gameEvent.RegisterListener(listener);
        gameEvent.RegisterListener(listener);
        Assert.Single(gameEvent.eventListeners);
        gameEvent.UnregisterListener(listener);
        gameEvent.UnregisterListener(listener);
        Assert.Empty(gameEvent.eventListeners);
    }

    [Fact]
    public void A_response_that_unregisters_others_during_a_raise_does_not_break_it()
    {
        using var t = new TestHost();
        var gameEvent = new GameEvent();
        var calls = new List<string>();
        var a = t.Scene.CreateObject("a").AddComponent<GameEventListener>();
        var b = t.Scene.CreateObject("b").AddComponent<GameEventListener>();
        a.Event = b.Event = gameEvent;
        gameEvent.RegisterListener(a);
        gameEvent.RegisterListener(b);
        a.Response.AddListener(() => calls.Add("a"));
        // Registered last, b runs first and empties the list while the raise is still going
        // through it. The raise must not fail on the shortened list, and a, removed before its
        // turn, must not be called.
        b.Response.AddListener(() =>
        {
            calls.Add("b");
            gameEvent.UnregisterListener(a);
            gameEvent.UnregisterListener(b);
        });

        gameEvent.Raise();
        Assert.Equal(["b"], calls);
    }
}
