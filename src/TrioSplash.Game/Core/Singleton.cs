using TrioSplash.Engine;

namespace TrioSplash.Game.Core;

/// <summary>
/// Base of the global services: one live component of class T per loaded scene, reached through
/// <see cref="Instance"/> in the game that is running (<see cref="Runtime.Current"/>). A service the scene
/// lacks comes into being on first use.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>
    /// The registered instance of T, kept with the running game's scene: a reload starts without one, as a
    /// static field pointing at the old scene's destroyed component would read, and two games never share one.
    /// </summary>
    protected static T? _instance
    {
        get => CurrentRuntime.Scene.Registry.Get<T>(typeof(T));
        set => CurrentRuntime.Scene.Registry.Set(typeof(T), value);
    }

    public static T Instance
    {
        get
        {
            var scene = CurrentRuntime.Scene;
            var instance = scene.Registry.Get<T>(typeof(T));
            if (!IsLiveIn(instance, scene))
            {
                instance = scene.FindFirst<T>();
            }

            if (!IsLiveIn(instance, scene))
            {
                var obj = scene.CreateObject("(Singleton) " + typeof(T).Name);
                instance = obj.AddComponent<T>();
            }

            scene.Registry.Set(typeof(T), instance);
            return instance!;
        }
    }

    /// <summary>True when a live instance is registered or can be found, without creating one.</summary>
    public static bool Exists
    {
        get
        {
            var scene = CurrentRuntime.Scene;
            return IsLiveIn(scene.Registry.Get<T>(typeof(T)), scene) || scene.FindFirst<T>() is not null;
        }
    }

    private static bool IsLiveIn(T? component, Scene scene) => Alive(component) && component!.Scene == scene;

    /// <summary>The game this thread runs now; a service is always found in a game.</summary>
    protected static Runtime CurrentRuntime =>
        Runtime.Current ?? throw new InvalidOperationException("No game is running on this thread: a service is reached from inside a game's frame.");

    protected override void Awake()
    {
        var registered = Scene.Registry.Get<T>(typeof(T));
        if (IsLiveIn(registered, Scene) && !ReferenceEquals(registered, this))
        {
            // Destroy waits for the end of the frame; until then a duplicate must not start or update
            // (a second screens service would send a second game-started event).
            SceneObject.SetActive(false);
            SceneObject.Destroy();
            return;
        }

        Scene.Registry.Set(typeof(T), this);
    }
}
