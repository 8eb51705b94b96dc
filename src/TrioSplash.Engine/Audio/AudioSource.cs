namespace TrioSplash.Engine.Audio;

/// <summary>A music source on a scene object: plays its recipe as a loop through the game's audio output.</summary>
public sealed class AudioSource : Component
{
    public SoundRecipe? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Starts the clip from its beginning (restarts it when it is already playing).</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        IsPlaying = true;
        Runtime.Audio.PlayMusic(Clip, Volume);
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        if (ReferenceEquals(Runtime.Audio.CurrentMusic, Clip))
        {
            Runtime.Audio.StopMusic();
        }
    }

    // The music of a scene ends with it (a reload builds a new source that starts it again).
    protected override void OnDestroy() => Stop();
}
