namespace TrioSplash.Engine.Audio;

/// <summary>The shape of one voice's oscillator.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise through a low-pass filter (splashes, bursts).</summary>
    Noise,
}

/// <summary>
/// One voice of a sound: an oscillator with a pitch sweep and an envelope. With <see cref="Notes"/>
/// the voice plays an arpeggio: note i starts <see cref="NoteStep"/> x i seconds after <see cref="Start"/>
/// and each note lasts <see cref="Duration"/>.
/// </summary>
public sealed class SoundLayer
{
    public Waveform Wave { get; set; } = Waveform.Sine;

    /// <summary>Start of the voice (or its first note) in seconds from the start of the sound.</summary>
    public float Start { get; set; }

    /// <summary>Length of the voice (or of each note) in seconds.</summary>
    public float Duration { get; set; } = 0.1f;

    /// <summary>Pitch at the start, in Hz.</summary>
    public float Frequency { get; set; } = 440f;

    /// <summary>Pitch at the end, in Hz (an exponential sweep); 0 keeps the start pitch.</summary>
    public float FrequencyEnd { get; set; }

    /// <summary>Arpeggio notes: note names ("C5", "F#4", "Bb3"), plain numbers in Hz, or "-" for a rest.</summary>
    public List<string> Notes { get; set; } = new();

    /// <summary>Seconds between the starts of two arpeggio notes.</summary>
    public float NoteStep { get; set; } = 0.1f;

    /// <summary>Peak amplitude of the voice, 0-1.</summary>
    public float Gain { get; set; } = 0.5f;

    /// <summary>Rise time in seconds.</summary>
    public float Attack { get; set; } = 0.005f;

    /// <summary>Fall time at the end of the voice, in seconds.</summary>
    public float Release { get; set; } = 0.05f;

    /// <summary>Exponential decay per second after the attack (0 = hold until the release): plucks and drops.</summary>
    public float Decay { get; set; }

    /// <summary>Low-pass cut-off for noise, in Hz, at the start and at the end of the voice (0 = open).</summary>
    public float Cutoff { get; set; }

    public float CutoffEnd { get; set; }

    /// <summary>Pulse width for the square wave, 0-1.</summary>
    public float Duty { get; set; } = 0.5f;
}

/// <summary>
/// A sound described as data: voices mixed together, then a master volume. The synthesizer renders it
/// to samples; nothing here is a recording.
/// </summary>
public sealed class SoundRecipe : DataAsset
{
    /// <summary>Master gain applied to the mix, 0-1.</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>Length in seconds; 0 = until the last voice has ended.</summary>
    public float Length { get; set; }

    /// <summary>A loop wraps voices that run past <see cref="Length"/> around to the start, so it repeats without a seam.</summary>
    public bool Loop { get; set; }

    public List<SoundLayer> Layers { get; set; } = new();

    /// <summary>Length in seconds as rendered.</summary>
    public float RenderedLength
    {
        get
        {
            if (Length > 0)
            {
                return Length;
            }

            var end = 0f;
            foreach (var layer in Layers)
            {
                var lastNote = Math.Max(0, layer.Notes.Count - 1);
                end = Math.Max(end, layer.Start + layer.NoteStep * lastNote + layer.Duration);
            }

            return end;
        }
    }
}
