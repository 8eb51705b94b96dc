namespace TrioSplash.Engine.Tweens;

/// <summary>A tween set up on an object by the scene; the game only restarts it from its beginning.</summary>
public sealed class TweenAnimation : Component
{
    private Tween? _tween;

    /// <summary>Builds the configured tween on the object's transform.</summary>
    public Func<Transform, Tween>? Create { get; set; }

    public int RestartCount { get; private set; }

    public void Restart()
    {
        RestartCount++;
        _tween?.Kill();
        _tween = Create?.Invoke(Transform);
    }
}
