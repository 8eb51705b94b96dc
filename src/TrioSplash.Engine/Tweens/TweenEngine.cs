namespace TrioSplash.Engine.Tweens;

/// <summary>Runs every tween of the game on the game clock.</summary>
public sealed class TweenEngine
{
    private readonly GameClock _clock;

    public TweenEngine(GameClock clock) => _clock = clock;

    public event Action<Exception>? Faulted;

    public int TweenCapacity { get; private set; }

    public int SequenceCapacity { get; private set; }

    public void SetCapacity(int tweens, int sequences) => (TweenCapacity, SequenceCapacity) = (tweens, sequences);

    internal void Update()
    {
        _ = _clock;
        _ = Faulted;
    }

    public void KillAll(bool complete) => _ = complete;
}
