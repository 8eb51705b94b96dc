namespace TrioSplash.Engine.Tweens;

// Shell: a tween animation configured on an object; the game only restarts it. The tween owner completes it.
public sealed class TweenAnimation : Component
{
    /// <summary>Plays the animation again from its beginning.</summary>
    public void Restart()
    {
    }
}
