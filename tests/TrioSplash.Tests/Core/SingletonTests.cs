/*
 * Checks which instance Singleton returns, how GameManager starts up, and how ColorManager looks
 * up a colour. SoundService keeps the base creation step and so registers itself, while
 * GameManager does not register and is found by searching the scene. Instance is static and can
 * outlive a scene or a TestHost, so some tests check that it moves on to the running scene's
 * component. Creation runs when a component is added to an active object; the tests call t.Step
 * before they check Start, Update or destruction. ColorManager is built directly and needs no
 * host.
 */
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Game.Core;

namespace TrioSplash.Tests.Core;

public sealed class SingletonTests
{
    // Stands in for a service that keeps the base creation step (like the audio service).
    private sealed class SoundService : Singleton<SoundService>, IUpdatable
    {
        /// <summary>
        /// Counts Start and Update together, so one step of a live service gives 2 and a service
        /// destroyed before its Start stays at 0.
        /// </summary>
        public int steps;

        protected internal override void Start() => steps++;

        public void Update() => steps++;
    }

    [Fact]
    public void The_first_service_registers_and_a_second_ones_whole_object_is_destroyed()
    {
        using var t = new TestHost();
        var first = t.Scene.CreateObject("audio A").AddComponent<SoundService>();
        var secondObject = t.Scene.CreateObject("audio B");
        // The child shows that the duplicate takes its whole object with it, not just the
        // component.
        var child = secondObject.CreateChild("child");
        var second = secondObject.AddComponent<SoundService>();

        // Registration happens while the component is added, before any step has run.
        Assert.Same(first, SoundService.Instance);
        t.Step();
        Assert.False(SceneObject.Alive(secondObject));
        Assert.False(SceneObject.Alive(child));
        Assert.False(Component.Alive(second));
        Assert.True(Component.Alive(first));
        Assert.Same(first, SoundService.Instance);
        Assert.Equal(0, second.steps);
        Assert.Equal(2, first.steps);
    }

    [Fact]
    public void A_missing_game_manager_is_created_on_first_use_with_its_settings_applied()
    {
        using var t = new TestHost();
        // Asking Exists must not create the manager, or the creation on first use below would go
        // untested.
        Assert.False(GameManager.Exists);

        var manager = GameManager.Instance;

        Assert.Equal("(Singleton) GameManager", manager.SceneObject.Name);
        Assert.Same(manager.SceneObject, t.Scene.Find("(Singleton) GameManager"));
        Assert.True(manager.canPlayGame);
        Assert.Equal(60, t.Runtime.App.TargetFrameRate);
        Assert.Equal(200, t.Runtime.Tweens.TweenCapacity);
        Assert.Equal(125, t.Runtime.Tweens.SequenceCapacity);
        Assert.Same(manager, GameManager.Instance);
        // Using Instance twice must not leave two managers in the scene.
        Assert.Single(t.Scene.FindAll<GameManager>());
    }

    [Fact]
    public void The_game_manager_switches_play_on_at_creation_and_removes_no_duplicate()
    {
        using var t = new TestHost();
        var a = t.Scene.CreateObject("gm A");
        // On an inactive object the creation step waits until SetActive(true). That leaves room to
        // set canPlayGame to false first, so the later true can only come from creation.
        a.SetActive(false);
        var first = a.AddComponent<GameManager>();
        first.canPlayGame = false; // as a scene might hold it
        a.SetActive(true);
        var second = t.Scene.CreateObject("gm B").AddComponent<GameManager>();
        t.Step();

        Assert.True(first.canPlayGame);
        Assert.True(Component.Alive(first));
        Assert.True(Component.Alive(second));
        Assert.Same(first, GameManager.Instance); // found by the scene search, not registered
        first.DisableChecks();
        Assert.False(GameManager.Instance.canPlayGame);
        first.EnableChecks();
        Assert.True(GameManager.Instance.canPlayGame);
    }

    [Fact]
    public void After_a_scene_reload_the_instance_is_the_new_scenes_component()
    {
        using var t = new TestHost();
        // ReloadScene runs this builder again, which gives new components on objects of the same
        // names. The test therefore compares references to tell old from new.
        t.Runtime.LoadScene(scene =>
        {
            scene.CreateObject("audio").AddComponent<SoundService>();
            scene.CreateObject("game").AddComponent<GameManager>();
        });
        var oldSound = SoundService.Instance;
        var oldGame = GameManager.Instance;

        t.Runtime.ReloadScene();
        t.Step();

        Assert.False(Component.Alive(oldSound));
        Assert.NotSame(oldSound, SoundService.Instance);
        Assert.True(Component.Alive(SoundService.Instance));
        Assert.Equal("audio", SoundService.Instance.SceneObject.Name);
        Assert.NotSame(oldGame, GameManager.Instance);
        Assert.Equal("game", GameManager.Instance.SceneObject.Name);
    }

    [Fact]
    public void A_live_instance_of_another_games_scene_is_not_returned()
    {
        // This host is not disposed until the test ends, so its service is still alive when the
        // second host starts. Being alive is thus not enough for an instance to be returned: it
        // must also belong to the running game.
        using var earlier = new TestHost();
        var stale = earlier.Scene.CreateObject("audio").AddComponent<SoundService>();
        Assert.Same(stale, SoundService.Instance);

        using var t = new TestHost(); // the running game now
        var fresh = t.Scene.CreateObject("audio").AddComponent<SoundService>();

        Assert.Same(fresh, SoundService.Instance);
        Assert.True(Component.Alive(fresh));
    }
}

public sealed class ColorManagerTests
{
    /// <summary>
    /// The materials differ by name, so a result tells which table entry it came from.
    /// </summary>
    private static readonly Material RedA = new() { Name = "red A" };
    private static readonly Material RedAOutlined = new() { Name = "red A outlined" };
    private static readonly Material RedB = new() { Name = "red B" };
    private static readonly Material BlueMat = new() { Name = "blue" };

    /// <summary>
    /// Red appears twice with different materials to show that table order decides. Green is left
    /// out on purpose for the case of an absent colour.
    /// </summary>
    private static ColorManager Table() => new()
    {
        colorHandlers =
        [
            new ColorHandler { swimmerColorType = SwimmerColorType.Blue, swimmerMat = BlueMat, swimmerOutlinedMat = BlueMat },
            new ColorHandler { swimmerColorType = SwimmerColorType.Red, swimmerMat = RedA, swimmerOutlinedMat = RedAOutlined },
            new ColorHandler { swimmerColorType = SwimmerColorType.Red, swimmerMat = RedB, swimmerOutlinedMat = RedB },
        ],
    };

    [Theory]
    [InlineData(SwimmerColorType.Red, SwimmerColorType.Red, "red A", "red A outlined")] // first of two entries wins
    [InlineData(SwimmerColorType.Blue, SwimmerColorType.Blue, "blue", "blue")]
    [InlineData(SwimmerColorType.Green, SwimmerColorType.Blue, null, null)] // absent: Blue, no materials
    [InlineData((SwimmerColorType)17, SwimmerColorType.Blue, null, null)]
    public void Lookup_returns_the_first_entry_of_the_colour(SwimmerColorType asked, SwimmerColorType color, string? mat, string? outlined)
    {
        // Despite the word Random in the method's name, the first matching entry is expected here.
        var result = Table().ReturnRandomColorHandlerData(asked);
        Assert.Equal(color, result.Color);
        // A colour that is not in the table gives Blue with null materials. The nulls tell this
        // result from the real Blue entry, which has a material in both places.
        Assert.Equal(mat, result.SwimmerMat?.Name);
        Assert.Equal(outlined, result.OutlinedMat?.Name);
    }

    [Fact]
    public void Colour_values_are_the_stored_numbers()
    {
        // The numbers follow the order of declaration, so inserting or reordering a colour would
        // change what a stored number means.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 },
            new[] { SwimmerColorType.Blue, SwimmerColorType.Green, SwimmerColorType.Orange, SwimmerColorType.Purple, SwimmerColorType.Red, SwimmerColorType.Yellow }
                .Select(c => (int)c));
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(SwimmerColorType)));
    }
}
