/*
 * Checks that the haptics, music and sound switches load from their save files, take effect and
 * are written back, and that the game's sounds are set up and balanced. Most tests use the
 * Settings fixture, whose Build callback creates the managers and one toggle per setting. The
 * first Step starts them and applies the saved values, so a test value must be stored before it.
 * Saved values run against intuition: 0 is on and 1 is off. Results are read from the managers'
 * flags and the audio service's history, which tests clear first when start-up events would spoil
 * a count.
 */
using TrioSplash.Engine;
using TrioSplash.Engine.Audio;
using TrioSplash.Game.Core;
using TrioSplash.Game.Presentation;
using TrioSplash.Game.Session;

namespace TrioSplash.Tests.Presentation;

public sealed class SoundAndSettingsTests
{
    private sealed class Settings : IDisposable
    {
        /// <summary>
        /// The holders belong to the fixture and not to the scene, so their values outlast a
        /// reload. Tests reset objectCount to make sure that a value really came from the file.
        /// </summary>
        private readonly Dictionary<SettingsType, SingleObjectData_SO> _holders = new()
        {
            [SettingsType.Haptics] = new() { Name = "HapticsData" },
            [SettingsType.Music] = new() { Name = "MusicData" },
            [SettingsType.Sounds] = new() { Name = "SoundsData" },
        };

        /// <summary>
        /// The initialisers of the holders and of Toggles run before this body, so Build can use
        /// both even while the host is being constructed.
        /// </summary>
        public Settings() => Host = new TestGame(new GameSessionOptions { Scene = Build });

        public TestGame Host { get; }

        public Dictionary<SettingsType, SettingsRelatedProfile> Toggles { get; } = new();

        public AudioService Audio => Host.Runtime.Audio;

        public SingleObjectData_SO Holder(SettingsType type) => _holders[type];

        /// <summary>
        /// Music gives "_MusicData.txt". The pattern has to match the name DataManager writes, or
        /// the first-run test finds no file.
        /// </summary>
        public string FileOf(SettingsType type) => Path.Combine(Host.DataDirectory, "_" + _holders[type].Name + ".txt");

        /// <summary>Writes a save file holding the value, then changes the holder in memory so only the file can bring it back.</summary>
        public void Store(SettingsType type, int value)
        {
            var holder = _holders[type];
            holder.objectCount = value;
            // Called before the first Step, so it relies on the scene being built and
            // DataManager.Instance being set by then.
            DataManager.Instance.SaveStackData(holder);
            holder.objectCount = 0;
        }

        private void Build(Scene scene)
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("DataManager").AddComponent<DataManager>();
            scene.CreateObject("AudioManager").AddComponent<AudioManager>();
            scene.CreateObject("HapticManager").AddComponent<HapticManager>();
            // A reload builds the scene again. Clearing makes sure that tests see the new scene's
            // toggles and none from the old one.
            Toggles.Clear();
            foreach (var (type, holder) in _holders)
            {
                var obj = scene.CreateObject(type + "Toggle");
                var toggle = obj.AddComponent<SettingsRelatedProfile>();
                toggle.settingsType = type;
                toggle.dataHolder = holder;
                toggle.onIcon = obj.CreateChild("On");
                toggle.offIcon = obj.CreateChild("Off");
                Toggles[type] = toggle;
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void First_run_writes_three_files_and_starts_with_everything_on()
    {
        using var s = new Settings();
        s.Host.Step();

        foreach (var type in Enum.GetValues<SettingsType>())
        {
            Assert.True(File.Exists(s.FileOf(type)), type + " file");
            // Despite the name, 0 means on, as the icon checks below confirm.
            Assert.Equal(0, s.Toggles[type].isToggledOn);
            Assert.True(s.Toggles[type].onIcon!.ActiveSelf);
            Assert.False(s.Toggles[type].offIcon!.ActiveSelf);
        }

        Assert.True(HapticManager.Instance.canVibrate);
        Assert.True(AudioManager.Instance.canPlayMusic);
        Assert.True(AudioManager.Instance.canPlaySFX);
        Assert.True(s.Audio.MusicPlaying);
        // Start-up itself plays three Medium pulses, so tests that count pulses exactly clear the
        // history first.
        Assert.Equal(3, s.Audio.PulsesPlayed().Count(p => p == HapticStrength.Medium));
    }

    /// <summary>
    /// The values 7 and -1 show that anything but zero means off, not just the 1 that the game
    /// writes.
    /// </summary>
    [Theory]
    [InlineData(SettingsType.Haptics, 1)]
    [InlineData(SettingsType.Music, 1)]
    [InlineData(SettingsType.Sounds, 1)]
    [InlineData(SettingsType.Sounds, 7)]
    [InlineData(SettingsType.Music, -1)]
    public void A_stored_value_other_than_zero_starts_the_setting_off_and_is_rewritten_as_one(SettingsType type, int stored)
    {
        using var s = new Settings();
        s.Store(type, stored);
        s.Host.Step();

        var toggle = s.Toggles[type];
        Assert.Equal(1, toggle.isToggledOn);
        Assert.False(toggle.onIcon!.ActiveSelf);
        Assert.True(toggle.offIcon!.ActiveSelf);
        // Only the setting under test may be off. For Music, vibration and effects are expected to
        // be true and both music checks false.
        Assert.Equal(type != SettingsType.Haptics, HapticManager.Instance.canVibrate);
        Assert.Equal(type != SettingsType.Music, AudioManager.Instance.canPlayMusic);
        Assert.Equal(type != SettingsType.Music, s.Audio.MusicPlaying);
        Assert.Equal(type != SettingsType.Sounds, AudioManager.Instance.canPlaySFX);

        // With the holder back at zero, a 1 can only come from the file. A stored 7 must therefore
        // have been rewritten during start-up.
        s.Holder(type).objectCount = 0;
        DataManager.Instance.LoadStackData(s.Holder(type));
        Assert.Equal(1, s.Holder(type).objectCount);
    }

    [Fact]
    public void Settings_survive_a_reload_through_their_files()
    {
        using var s = new Settings();
        s.Host.Step();
        s.Toggles[SettingsType.Music].ToggleOption(false);
        // Sets the copy in memory back to "on", so that only the file written by ToggleOption can
        // keep the music off after the reload.
        s.Holder(SettingsType.Music).objectCount = 0;
        s.Host.Runtime.ReloadScene();
        s.Host.RunFrames(2);

        Assert.False(AudioManager.Instance.canPlayMusic);
        Assert.False(s.Audio.MusicPlaying);
        Assert.True(s.Toggles[SettingsType.Music].offIcon!.ActiveSelf);
    }

    [Fact]
    public void Switching_haptics_off_gives_no_pulse_and_on_gives_one()
    {
        using var s = new Settings();
        s.Host.Step();
        // Drops the start-up pulses, which would otherwise make the Empty check fail.
        s.Audio.ClearHistory();
        s.Toggles[SettingsType.Haptics].ToggleOption(false);
        Assert.Empty(s.Audio.PulsesPlayed());
        s.Toggles[SettingsType.Haptics].ToggleOption(true);
        Assert.Equal([HapticStrength.Medium], s.Audio.PulsesPlayed());
    }

    [Fact]
    public void Sounds_off_silences_effects_while_music_plays_on_and_music_off_leaves_effects()
    {
        using var s = new Settings();
        s.Host.Step();
        var audio = AudioManager.Instance;
        s.Audio.ClearHistory();

        s.Toggles[SettingsType.Sounds].ToggleOption(false);
        audio.PlaySound(audio.landOnTile);
        audio.PlaySound(audio.match);
        Assert.Empty(s.Audio.SoundsPlayed());
        Assert.True(s.Audio.MusicPlaying);

        s.Toggles[SettingsType.Sounds].ToggleOption(true);
        s.Toggles[SettingsType.Music].ToggleOption(false);
        Assert.False(s.Audio.MusicPlaying);
        audio.PlaySound(audio.landOnTile);
        // One entry shows that the two sounds requested while effects were off were dropped, not
        // held back and played later.
        Assert.Equal(["landOnTile"], s.Audio.SoundsPlayed());

        s.Toggles[SettingsType.Music].ToggleOption(true);
        Assert.True(s.Audio.MusicPlaying);
        // The start from the first Step was cleared, so the one entry left is the restart after
        // the music was switched off and on.
        Assert.Equal(1, s.Audio.History.Count(e => e.Kind == AudioEventKind.MusicStart));
    }

    [Theory]
    [InlineData(true, "True", 1)]
    [InlineData(false, "False", 0)]
    public void Heavy_pulse_logs_the_switch_whether_or_not_it_plays(bool on, string line, int pulses)
    {
        using var s = new Settings();
        s.Host.Step();
        s.Audio.ClearHistory();
        s.Host.Log.Clear();
        var haptics = HapticManager.Instance;
        haptics.ToggleHaptics(on);
        haptics.PlayHeavyHaptics();
        haptics.PlayLightHaptics();

        // The calls above together leave exactly one line, the switch's value as text, even when
        // no pulse is played.
        Assert.Equal([line], s.Host.Log.Lines.Select(l => l.Text));
        Assert.Equal(pulses, s.Audio.PulsesPlayed().Count(p => p == HapticStrength.Heavy));
        Assert.Equal(pulses, s.Audio.PulsesPlayed().Count(p => p == HapticStrength.Light));
        if (on)
        {
            // The light pulse was requested after the heavy one, so it must be the last.
            Assert.Equal(HapticStrength.Light, s.Audio.LastPulse!.Value.Strength);
        }
    }

    [Fact]
    public void Every_game_sound_is_configured_and_plays_by_name()
    {
        using var s = new Settings();
        s.Host.Step();
        var a = AudioManager.Instance;
        s.Audio.ClearHistory();
        // No frame passes between the calls, so none of the nine may be dropped or merged. The
        // order here must match the list of names below.
        foreach (var player in new[] { a.selectSurfer, a.jumpTowardsTile, a.landOnTile, a.preMatchMove, a.match, a.barrelBreak, a.spawnSurfer, a.winLevel, a.looseLevel })
        {
            a.PlaySound(player);
        }

        Assert.Equal(
            ["selectSurfer", "jumpTowardsTile", "landOnTile", "preMatchMove", "match", "barrelBreak", "spawnSurfer", "winLevel", "looseLevel"],
            s.Audio.SoundsPlayed());
        Assert.Equal("bgMusic", a.bgMusic!.Clip!.Name);
    }

    [Theory]
    [InlineData("selectSurfer")]
    [InlineData("jumpTowardsTile")]
    [InlineData("landOnTile")]
    [InlineData("preMatchMove")]
    [InlineData("match")]
    public void The_music_plays_within_6_dB_of_each_sound_of_play(string sound)
    {
        // A bare host is enough: the sounds are read straight after AddComponent, without a step.
        using var t = new TestHost();
        var audio = t.Scene.CreateObject("AudioManager").AddComponent<AudioManager>();
        // The test data are names of AudioManager fields. Renaming a field breaks this lookup when
        // the test runs, not when it compiles.
        var effect = (SoundFeedbackPlayer)typeof(AudioManager).GetField(sound)!.GetValue(audio)!;

        var music = Rms(SoundSynthesizer.Render(audio.bgMusic!.Clip!)) * audio.bgMusic.Volume;
        var level = Rms(SoundSynthesizer.Render(effect.Recipe!)) * effect.Volume;

        // Amplitude ratio in decibels: equal levels give 0. Music at twice the effect's level
        // gives about 6.02 and just fails, as does half the level at -6.02.
        var db = 20 * Math.Log10(music / level);
        Assert.InRange(db, -6.0, 6.0);
    }

    /// <summary>
    /// Root mean square, a measure of average loudness: samples of 0.5 and -0.5 give 0.5, where a
    /// plain mean would give 0. An empty clip makes Average throw.
    /// </summary>
    private static double Rms(SoundClip clip) => Math.Sqrt(clip.Samples.Average(x => (double)x * x));
}
