namespace TrioSplash.Engine.Tweens;

/// <summary>A tween set up on an object by the scene; the game only restarts it from its beginning.</summary>
public sealed class TweenAnimation : Component
{
    private Tween? _tween;

    /// <summary>Builds the configured tween on the object's transform.</summary>
    public Func<Transform, Tween>? Create { get; set; }

    public int RestartCount { get; private set; }

    /// <summary>The tween made by the last restart (inactive once it ended).</summary>
    public Tween? Current => _tween;

    /// <summary>
    /// Plays the animation again from its beginning. The previous run is first put back to its start
    /// values, so a restart in the middle of a run (or after a run that ends away from its start)
    /// never makes the object drift.
    /// </summary>
    public void Restart()
    {
        RestartCount++;
        if (!Alive(this))
        {
            return;
        }

        var previous = _tween;
        _tween = null;
        if (previous is not null)
        {
            previous.RewindToStart();
            previous.Kill();

            // the last run is done with: its tween goes back to the pool (often to be this run's)
            previous.Engine?.Release(previous);
        }

        _tween = Create?.Invoke(Transform).KeepHandle();
    }
}
