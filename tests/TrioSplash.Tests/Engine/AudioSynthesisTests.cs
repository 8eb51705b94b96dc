/*
 * Renders sound recipes to samples and judges them by measurement: peak, loudness, step size, zero
 * crossings and the energy at a pitch. The recipes come from GameSounds or are built inside a
 * test, and pass through SoundSynthesizer.Render. Further tests cover the note names that recipes
 * use, the WAV bytes written from a clip, and the messages SoundLibrary gives for bad files. The
 * measuring helpers at the end work on plain samples and keep no state.
 */
using TrioSplash.Engine.Audio;
using TrioSplash.Game.Presentation;

namespace TrioSplash.Tests.Engine;

public sealed class AudioSynthesisTests
{
    /// <summary>
    /// The music is left out because its eight seconds would break the limit for one-shots; it has
    /// a test of its own.
    /// </summary>
    public static TheoryData<string> OneShots => new(GameSounds.Library.Recipes.Keys.Where(k => k != "bgMusic"));

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#5", 739.989)]
    [InlineData("Bb3", 233.082)]
    [InlineData("c6", 1046.502)]
    [InlineData("523.25", 523.25)]
    [InlineData("-", 0.0)]
    public void Note_names_give_equal_tempered_pitches(string note, double hertz)
    {
        // C4 lies nine semitones below A4, so it is 440 * 2^(-9/12) = 261.626. A dash parses
        // successfully as 0 hertz, and a plain number is taken as hertz.
        Assert.True(NoteNames.TryParse(note, out var hz));
        Assert.Equal(hertz, hz, 0.01);
    }

    [Theory]
    [InlineData("H5")]
    [InlineData("C")]
    [InlineData("C10")]
    [InlineData("-5")]
    [InlineData("")]
    public void Bad_note_names_are_refused(string note) => Assert.False(NoteNames.TryParse(note, out _));

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Every_game_sound_is_short_audible_and_below_full_scale(string name)
    {
        var clip = SoundSynthesizer.Render(GameSounds.Recipe(name)!);
        Assert.InRange(clip.Duration, 0.05, 1.5);
        var peak = clip.Samples.Max(Math.Abs);
        // The small addition allows for float rounding in a clip scaled right up to the ceiling.
        Assert.InRange(peak, 0.1f, SoundSynthesizer.Ceiling + 1e-6f);
        // A single spike would satisfy the peak check; the average level shows that the sound
        // lasts.
        Assert.True(Rms(clip.Samples) > 0.02, "audible");
        // Faded edges: no click at the start or the end.
        Assert.True(Math.Abs(clip.Samples[0]) < 1e-3 && Math.Abs(clip.Samples[^1]) < 1e-3);
    }

    [Fact]
    public void Music_is_an_eight_second_seamless_loop()
    {
        var recipe = GameSounds.Recipe("bgMusic")!;
        var clip = SoundSynthesizer.Render(recipe);
        Assert.True(clip.Loop);
        Assert.Equal(8 * SoundSynthesizer.DefaultSampleRate, clip.Samples.Length);
        Assert.True(clip.Samples.Max(Math.Abs) <= SoundSynthesizer.Ceiling + 1e-6f);
        // The seam is no louder a jump than the loop's own sample-to-sample steps.
        var maxStep = 0f;
        // Finds the largest jump between neighbouring samples, the yardstick for the seam.
        for (var i = 1; i < clip.Samples.Length; i++)
        {
            maxStep = Math.Max(maxStep, Math.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        }

        // When the clip loops, its last sample is followed by its first, so this pair is the seam.
        Assert.True(Math.Abs(clip.Samples[0] - clip.Samples[^1]) <= maxStep);
    }

    [Theory]
    [InlineData("winLevel", new[] { "C5", "E5", "G5", "C6" }, 0.12)]
    [InlineData("looseLevel", new[] { "G4", "E4", "C4", "G3" }, 0.17)]
    public void The_win_arpeggio_rises_and_the_loss_falls(string name, string[] notes, double step)
    {
        var clip = SoundSynthesizer.Render(GameSounds.Recipe(name)!);
        var pitches = notes.Select(n => NoteNames.TryParse(n, out var hz) ? hz : 0).ToArray();
        var heard = new List<float>();
        for (var k = 0; k < notes.Length; k++)
        {
            // Starts 0.02 s into the note and listens for 0.08 s, clear of both neighbours: with a
            // step of 0.12 the second note begins at 0.12, and its window runs from 0.14 to 0.22.
            var from = (int)((k * step + 0.02) * clip.SampleRate);
            // Held as Memory because the lambda below cannot capture a span.
            var window = clip.Samples.AsMemory(from, (int)(0.08 * clip.SampleRate));
            // Chooses the strongest of the expected pitches only, so it tells these notes apart
            // but would not name a foreign one.
            heard.Add(pitches.MaxBy(hz => Energy(window.Span, hz, clip.SampleRate)));
        }

        // Exact comparison works because the heard values are picked from the pitches themselves.
        Assert.Equal(pitches, heard);
        var rising = name == "winLevel";
        for (var k = 1; k < heard.Count; k++)
        {
            Assert.Equal(rising, heard[k] > heard[k - 1]);
        }
    }

    [Fact]
    public void A_pitch_sweep_rises_from_its_start_to_its_end_frequency()
    {
        var recipe = new SoundRecipe
        {
            Name = "sweep",
            Layers = { new SoundLayer { Wave = Waveform.Sine, Duration = 0.5f, Frequency = 200, FrequencyEnd = 800, Gain = 0.5f } },
        };
        var clip = SoundSynthesizer.Render(recipe);
        var rate = clip.SampleRate;
        // The window is a twentieth of a second and each cycle crosses upwards once, so ten
        // crossings mean 200 Hz. One crossing more or less shifts the result by 20 Hz, hence the
        // wide range.
        Assert.InRange(Crossings(clip.Samples.AsSpan(0, rate / 20)) * 20.0, 180, 260);
        // Stops a fiftieth of a second before the end, so that the faded edge does not disturb the
        // count; 33 to 41 crossings pass.
        Assert.InRange(Crossings(clip.Samples.AsSpan(clip.Samples.Length - rate / 20 - rate / 50, rate / 20)) * 20.0, 650, 820);
    }

    [Fact]
    public void Loud_voices_are_scaled_under_the_ceiling_never_clipped()
    {
        var recipe = new SoundRecipe { Name = "loud", Volume = 1f };
        for (var i = 0; i < 8; i++)
        {
            // Eight equal square waves at full gain would add up to far more than full scale if
            // they were not scaled.
            recipe.Layers.Add(new SoundLayer { Wave = Waveform.Square, Duration = 0.2f, Frequency = 220, Gain = 1f });
        }

        var clip = SoundSynthesizer.Render(recipe);
        // The peak must meet the ceiling, not merely stay below it, so scaling down too far fails
        // as well.
        Assert.Equal(SoundSynthesizer.Ceiling, clip.Samples.Max(Math.Abs), 1e-4);
        // A sample at either end of the 16-bit range would be the mark of clipping.
        Assert.DoesNotContain(clip.ToPcm16(), s => s == short.MaxValue || s == short.MinValue);
    }

    [Fact]
    public void Rendering_is_deterministic_noise_included()
    {
        var recipe = GameSounds.Recipe("landOnTile")!;
        Assert.Equal(SoundSynthesizer.Render(recipe).Samples, SoundSynthesizer.Render(recipe).Samples);
        // The cached path must return the very same object, where the line above compares two
        // separate renderings by content.
        Assert.Same(SoundSynthesizer.RenderCached(recipe), SoundSynthesizer.RenderCached(recipe));
    }

    [Fact]
    public void A_clip_is_written_as_a_mono_16_bit_wav()
    {
        var clip = SoundSynthesizer.Render(GameSounds.Recipe("match")!);
        var path = Path.Combine(Path.GetTempPath(), "triosplash-tests", Guid.NewGuid().ToString("N") + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            WavFile.Write(path, clip);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
            Assert.Equal("WAVE"u8.ToArray(), bytes[8..12]);
            // The header offsets are 22 for channels, 24 for the sample rate, 34 for bits per
            // sample and 40 for the data size. Samples start at byte 44 and take two bytes each.
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(clip.Samples.Length * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("""{ "sounds": { "s": { "layers": [ { "duration": 0.1, "pitch": 3 } ] } } }""", "sounds.json: $.sounds.s.layers[0].pitch")]
    [InlineData("""{ "sounds": { "s": { "layers": [ { "duration": -1 } ] } } }""", "sounds.json: $.sounds.s.layers[0].duration: must be above 0")]
    [InlineData("""{ "sounds": { "s": { "layers": [ { "notes": [ "C5", "H5" ] } ] } } }""", "sounds.json: $.sounds.s.layers[0].notes[1]: \"H5\" is not a note")]
    [InlineData("""{ "sounds": { "s": { "loop": true, "layers": [ { } ] } } }""", "sounds.json: $.sounds.s.length: a loop needs a length")]
    [InlineData("""{ "sounds": { "s": { "layers": [ { "wave": "wobble" } ] } } }""", "sounds.json: $.sounds.s.layers[0].wave")]
    [InlineData("""{ "sounds": { "s": { "volume": 3, "layers": [ { } ] } } }""", "sounds.json: $.sounds.s.volume: must be between 0 and 1")]
    [InlineData("""{ "sounds": { "s": { "layers": [ ] } } }""", "sounds.json: $.sounds.s.layers: needs at least one layer")]
    [InlineData("""{ "sounds": { "s": { "layers": null } } }""", "sounds.json: $.sounds.s.layers: needs at least one layer")]
    [InlineData("""{ "sounds": { "s": { "layers": [ { "notes": null } ] } } }""", "sounds.json: $.sounds.s.layers[0].notes: must be a list of notes")]
    [InlineData("""{ }""", "sounds.json: $.sounds: missing")]
    [InlineData("""{ "sounds": """, "sounds.json: $")]
    public void A_bad_sound_file_names_the_file_and_the_field(string json, string message)
    {
        var e = Assert.Throws<SoundFileException>(() => SoundLibrary.Parse(json, "sounds.json"));
        // Only the start is compared: some rows give just the file and the path, and leave the
        // wording after them free.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_content_file_matches_the_built_in_sounds()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "sounds.json");
        var fromDisk = SoundLibrary.Load(path);
        // Compares the names alone, sorted so that the order in the file does not matter; the
        // recipes' contents are not compared.
        Assert.Equal(GameSounds.Library.Recipes.Keys.Order(), fromDisk.Recipes.Keys.Order());
        Assert.Contains("bgMusic", fromDisk.Recipes.Keys);
    }

    /// <summary>
    /// Squares are summed as doubles to keep precision over long clips; an empty array makes
    /// Average throw.
    /// </summary>
    private static double Rms(float[] samples) => Math.Sqrt(samples.Average(s => (double)s * s));

    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            // Counts upward crossings only, one per cycle. Zero belongs to the upper side, so a
            // run such as -1, 0, 1 counts once.
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                n++;
            }
        }

        return n;
    }

    // Goertzel: the energy of one frequency in a window.
    private static double Energy(ReadOnlySpan<float> window, double hz, int rate)
    {
        // The frequency enters through this coefficient alone, so each candidate pitch needs one
        // pass over the window.
        var coeff = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0;
        foreach (var x in window)
        {
            // Each new state is built from the two before it, so s2 must take the old s1 before s1
            // is overwritten.
            var s0 = x + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }

        // The squared strength at that frequency, not divided by the window's length: compare
        // results only between windows of equal size.
        return s1 * s1 + s2 * s2 - coeff * s1 * s2;
    }
}
