using System.Runtime.InteropServices;
using Raylib_cs;
using TrioSplash.Engine;
using TrioSplash.Engine.Audio;

namespace TrioSplash.Desktop;

/// <summary>
/// Plays the game's synthesized sounds and music loop through raylib. Without an audio device the
/// game runs silent: said once in the log, every call then does nothing.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioPort, IDisposable
{
    private readonly Dictionary<SoundRecipe, Sound> _sounds = new();
    private readonly Log _log;
    private Sound? _music;
    private bool _failed;

    public RaylibAudio(Log log)
    {
        _log = log;
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            _log.Warning("No audio device found: the game runs silent.");
        }
    }

    public bool Ready { get; }

    public void PlaySound(SoundRecipe recipe, float volume)
    {
        if (Load(recipe) is { } sound)
        {
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(sound);
        }
    }

    public void PlayMusic(SoundRecipe recipe, float volume)
    {
        StopMusic();
        if (Load(recipe) is { } sound)
        {
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(sound);
            _music = sound;
        }
    }

    public void StopMusic()
    {
        if (_music is { } music)
        {
            Raylib.StopSound(music);
            _music = null;
        }
    }

    /// <summary>Called once a frame: starts the music loop over when it ran out.</summary>
    public void Update()
    {
        if (_music is { } music && !Raylib.IsSoundPlaying(music))
        {
            Raylib.PlaySound(music);
        }
    }

    private Sound? Load(SoundRecipe recipe)
    {
        if (!Ready || _failed)
        {
            return null;
        }

        if (_sounds.TryGetValue(recipe, out var cached))
        {
            return cached;
        }

        var clip = SoundSynthesizer.RenderCached(recipe);
        var pcm = clip.ToPcm16();
        if (pcm.Length == 0)
        {
            return null;
        }

        // raylib frees the wave's buffer with the C allocator, so it must come from there.
        var data = (short*)NativeMemory.Alloc((nuint)(pcm.Length * sizeof(short)));
        pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
        var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (sound.FrameCount == 0)
        {
            _failed = true;
            _log.Warning("Sound \"" + recipe.Name + "\" could not be loaded; the game goes on silent.");
            return null;
        }

        _sounds[recipe] = sound;
        return sound;
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        if (Ready)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
