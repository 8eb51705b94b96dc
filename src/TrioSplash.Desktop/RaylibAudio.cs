using System.Runtime.InteropServices;
using Raylib_cs;
using TrioSplash.Engine;
using TrioSplash.Engine.Audio;

namespace TrioSplash.Desktop;

/// <summary>
/// Plays the game's synthesized sounds and music loop through raylib, like a mixer: each sound has a
/// few voices (aliases of one loaded sound), so a sound played again while it still plays is heard
/// twice. Without an audio device the game runs silent: said once in the log, every call then does nothing.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioPort, IDisposable
{
    /// <summary>Voices per sound effect: the landing sound comes up to four times within a tenth of a second.</summary>
    public const int VoicesPerSound = 4;

    private static readonly Func<Sound, bool> IsPlaying = s => Raylib.IsSoundPlaying(s);
    private readonly Dictionary<SoundRecipe, VoicePool<Sound>> _sounds = new();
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
        if (Load(recipe, VoicesPerSound) is { } voices)
        {
            // Each voice already sounding lowers the new one a little, so that a pile-up stays clear of clipping.
            var sounding = voices.Count(IsPlaying);
            var sound = voices.Next(IsPlaying);
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f) / MathF.Sqrt(1 + sounding));
            Raylib.PlaySound(sound);
        }
    }

    public void PlayMusic(SoundRecipe recipe, float volume)
    {
        StopMusic();
        if (Load(recipe, 1) is { } voices)
        {
            var sound = voices.Voices[0];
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

    private VoicePool<Sound>? Load(SoundRecipe recipe, int voices)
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

        // An alias shares the loaded samples; aliasing a sound that did not load would crash raylib.
        var all = new List<Sound> { sound };
        if (Raylib.IsSoundValid(sound))
        {
            for (var i = 1; i < voices; i++)
            {
                all.Add(Raylib.LoadSoundAlias(sound));
            }
        }

        var pool = new VoicePool<Sound>(all);
        _sounds[recipe] = pool;
        return pool;
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var pool in _sounds.Values)
        {
            for (var i = pool.Voices.Count - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(pool.Voices[i]);
            }

            Raylib.UnloadSound(pool.Voices[0]);
        }

        _sounds.Clear();
        if (Ready)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
