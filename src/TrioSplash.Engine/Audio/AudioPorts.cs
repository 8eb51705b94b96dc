namespace TrioSplash.Engine.Audio;

/// <summary>The five pulse strengths a haptic player can carry.</summary>
public enum HapticStrength
{
    Light,
    Medium,
    Soft,
    Selection,
    Heavy,
}

/// <summary>
/// Where sounds go. The desktop host plays them (rendering each recipe with <see cref="SoundSynthesizer.RenderCached"/>);
/// headless, <see cref="RecordingAudioPort"/> only notes them. A port must never throw into the game.
/// </summary>
public interface IAudioPort
{
    /// <summary>Plays a one-shot sound over whatever is playing.</summary>
    void PlaySound(SoundRecipe recipe, float volume);

    /// <summary>Starts (or restarts) the music, looping; only one music plays at a time.</summary>
    void PlayMusic(SoundRecipe recipe, float volume);

    void StopMusic();
}

/// <summary>Where haptic pulses go. A desktop has no device: pulses are only recorded (the renderer may show them).</summary>
public interface IHapticPort
{
    void Pulse(HapticStrength strength, float intensity);
}

/// <summary>A port that plays nothing. Everything is recorded by <see cref="AudioService"/> anyway.</summary>
public sealed class RecordingAudioPort : IAudioPort, IHapticPort
{
    public void PlaySound(SoundRecipe recipe, float volume)
    {
    }

    public void PlayMusic(SoundRecipe recipe, float volume)
    {
    }

    public void StopMusic()
    {
    }

    public void Pulse(HapticStrength strength, float intensity)
    {
    }
}

public enum AudioEventKind
{
    Sound,
    MusicStart,
    MusicStop,
    Haptic,
}

/// <summary>One thing that was played, at a game time.</summary>
public readonly record struct AudioEvent(double Time, AudioEventKind Kind, string Name, HapticStrength Strength = HapticStrength.Light);

/// <summary>A haptic pulse as the renderer may show it.</summary>
public readonly record struct HapticPulse(double Time, HapticStrength Strength, float Intensity);
