using TrioSplash.Engine;

namespace TrioSplash.Game.Core;

/// <summary>
/// Base of the global services: one live component of class T per loaded scene, reached through
/// <see cref="Instance"/>. A service the scene lacks comes into being on first use.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    // Keeps pointing at the old scene's component after a reload; a dead one reads as absent.
    protected static T? _instance;

    public static T Instance
    {
        get
        {
            var scene = CurrentRuntime.Scene;
            if (!IsLiveIn(_instance, scene))
            {
                _instance = scene.FindFirst<T>();
            }

            if (!IsLiveIn(_instance, scene))
            {
                var obj = CurrentRuntime.Scene.CreateObject("(Singleton) " + typeof(T).Name);
                _instance = obj.AddComponent<T>();
            }

            return _instance!;
        }
    }

    /// <summary>True when a live instance is registered or can be found, without creating one.</summary>
    public static bool Exists => IsLiveIn(_instance, CurrentRuntime.Scene) || CurrentRuntime.Scene.FindFirst<T>() is not null;

    // A component of another game's scene (an earlier test, a runtime not yet disposed) is no instance here.
    private static bool IsLiveIn(T? component, Scene scene) => Alive(component) && component!.Scene == scene;

    private static Runtime CurrentRuntime =>
        Runtime.Current ?? throw new InvalidOperationException("No game is running.");

    protected override void Awake()
    {
        if (IsLiveIn(_instance, Scene) && !ReferenceEquals(_instance, this))
        {
            // Destroy waits for the end of the frame; until then a duplicate must not start or update
            // (a second screens service would send a second game-started event).
            SceneObject.SetActive(false);
            SceneObject.Destroy();
            return;
        }

        _instance = (T)this;
    }
}
