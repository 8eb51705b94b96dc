/*
 * Exercises the runtime's audio service inside a TestHost and reads the results back from its own
 * records. BrokenPort plays the part of a device that fails on each call, while the other tests
 * follow music through a scene reload and a haptic pulse to its time stamp.
 */
using TrioSplash.Engine;
using TrioSplash.Engine.Audio;

namespace TrioSplash.Tests.Engine;

public sealed class AudioServiceTests
{
    private sealed class BrokenPort : IAudioPort
    {
        public int Calls { get; private set; }

        public void PlaySound(SoundRecipe recipe, float volume)
        {
            // Counted before the throw, so failed calls are included. PlayMusic comes through here
            // as well; StopMusic throws without being counted.
            Calls++;
            throw new InvalidOperationException("device gone");
        }

        public void PlayMusic(SoundRecipe recipe, float volume) => PlaySound(recipe, volume);

        public void StopMusic() => throw new InvalidOperationException("device gone");
    }

    private static readonly SoundRecipe Beep = new()
    {
        Name = "beep",
        Layers = { new SoundLayer { Duration = 0.1f } },
    };

    [Fact]
    public void A_failing_audio_port_is_logged_once_and_the_sounds_are_still_recorded()
    {
        using var t = new TestHost();
        var port = new BrokenPort();
        t.Runtime.Audio.Port = port;
        t.Runtime.Audio.PlaySound(Beep);
        t.Runtime.Audio.PlaySound(Beep);
        t.Runtime.Audio.PlayMusic(Beep);
        t.Runtime.Audio.StopMusic();

        // Two sounds and one music start: the service keeps calling the port after the first
        // failure.
        Assert.Equal(3, port.Calls);
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning);
        // The music uses the same recipe, yet adds no third entry: this list holds one-shot sounds
        // only.
        Assert.Equal(["beep", "beep"], t.Runtime.Audio.SoundsPlayed());
        Assert.False(t.Runtime.Audio.MusicPlaying);
    }

    [Fact]
    public void The_music_of_a_scene_stops_with_it_and_a_reload_starts_its_own()
    {
        using var t = new TestHost();
        t.Runtime.LoadScene(s =>
        {
            var source = s.CreateObject("Music").AddComponent<AudioSource>();
            source.Clip = Beep;
            source.Play();
        });
        Assert.True(t.Runtime.Audio.MusicPlaying);
        t.Runtime.ReloadScene();
        t.Step();

        Assert.True(t.Runtime.Audio.MusicPlaying);
        // The order matters: the old scene's stop has to come before the new start, or it would
        // silence the reloaded scene.
        Assert.Equal(
            [AudioEventKind.MusicStart, AudioEventKind.MusicStop, AudioEventKind.MusicStart],
            t.Runtime.Audio.History.Select(e => e.Kind));
    }

    [Fact]
    public void Pulses_are_recorded_with_their_time_for_the_screen_effect()
    {
        using var t = new TestHost();
        // Moves the clock away from zero, so that a pulse stamped with time 0 would be noticed.
        t.Run(0.5);
        HapticFeedbackPlayer.Of(HapticStrength.Heavy).PlayFeedbacks(t.Runtime);
        var pulse = t.Runtime.Audio.LastPulse!.Value;
        Assert.Equal(HapticStrength.Heavy, pulse.Strength);
        Assert.Equal(t.Time, pulse.Time);
        Assert.Equal(1f, pulse.Intensity);
    }
}
