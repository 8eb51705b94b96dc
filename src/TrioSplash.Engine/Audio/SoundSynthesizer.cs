/*
 * Turns a SoundRecipe into a SoundClip. RenderCached calls Render at the default rate and keeps
 * the result; Render adds each layer, or each note of an arpeggio, into one shared mix buffer
 * through RenderVoice, and Finish then applies volume, ceiling and edge fades. Finish has to come
 * last because it needs the peak of the complete mix. Noise comes from a generator seeded by
 * recipe name and layer index, so the same recipe gives the same noise on each run.
 */
using System.Runtime.CompilerServices;

namespace TrioSplash.Engine.Audio;

/// <summary>Rendered samples of a recipe: mono floats in -1..1.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples, bool loop)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        Loop = loop;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public bool Loop { get; }

    public double Duration => Samples.Length / (double)SampleRate;

    /// <summary>Signed 16-bit samples, as a WAV file or an audio device takes them.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            // Clamping comes before the cast, which would otherwise wrap on overflow. 1 becomes
            // 32767 and -1 becomes -32767.
            pcm[i] = (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }
}

/// <summary>
/// Renders sound recipes to samples: oscillators with exponential pitch sweeps, envelopes, filtered
/// noise and arpeggios, mixed and kept below full scale so nothing clips.
/// </summary>
public static class SoundSynthesizer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The loudest sample a rendered clip may hold (about -1 dBFS).</summary>
    public const float Ceiling = 0.89f;

    // Edges of one-shot sounds are faded over this long so they start and stop without a click.
    private const float EdgeFade = 0.002f;

    /// <summary>
    /// Keys are compared by reference and held weakly, so an entry lasts no longer than its recipe.
    /// A recipe changed after its first cached render still returns the old clip.
    /// </summary>
    private static readonly ConditionalWeakTable<SoundRecipe, SoundClip> Cache = new();

    /// <summary>The recipe rendered at the default rate, once per recipe.</summary>
    public static SoundClip RenderCached(SoundRecipe recipe)
    {
        // The lock spans the render as well: two threads asking for one recipe must not both reach
        // Add, which throws on a key already present.
        lock (Cache)
        {
            if (!Cache.TryGetValue(recipe, out var clip))
            {
                clip = Render(recipe);
                Cache.Add(recipe, clip);
            }

            return clip;
        }
    }

    public static SoundClip Render(SoundRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        var length = Math.Clamp(recipe.RenderedLength, 0f, 60f);
        // At least one sample, so that the wrap in RenderVoice never divides by zero. 0.1 s at
        // 44100 Hz gives 4410.
        var count = Math.Max(1, (int)Math.Round(length * sampleRate));
        var mix = new float[count];
        for (var i = 0; i < recipe.Layers.Count; i++)
        {
            var layer = recipe.Layers[i];
            var seed = Hash(recipe.Name) ^ (uint)(i * 0x9E3779B9);
            if (layer.Notes.Count == 0)
            {
                RenderVoice(mix, sampleRate, layer, layer.Start, layer.Frequency, recipe.Loop, ref seed);
                continue;
            }

            for (var n = 0; n < layer.Notes.Count; n++)
            {
                // A rest parses to 0 Hz and is skipped but keeps its slot: with a step of 0.1, the
                // third note of "C5", "-", "E5" still starts at 0.2 s.
                if (!NoteNames.TryParse(layer.Notes[n], out var hz) || hz <= 0)
                {
                    continue;
                }

                RenderVoice(mix, sampleRate, layer, layer.Start + n * layer.NoteStep, hz, recipe.Loop, ref seed);
            }
        }

        Finish(mix, sampleRate, recipe.Volume, recipe.Loop);
        return new SoundClip(recipe.Name, sampleRate, mix, recipe.Loop);
    }

    /// <summary>
    /// Adds one voice to the mix. The noise state is passed by reference so that successive notes
    /// of a layer continue the random sequence instead of repeating it.
    /// </summary>
    private static void RenderVoice(float[] mix, int rate, SoundLayer layer, float start, float frequency, bool wrap, ref uint noise)
    {
        var duration = Math.Max(0f, layer.Duration);
        var samples = (int)(duration * rate);
        var first = (int)Math.Round(start * rate);
        if (samples == 0 || (!wrap && first >= mix.Length))
        {
            return;
        }

        var endFrequency = layer.FrequencyEnd > 0 ? layer.FrequencyEnd : frequency;
        // Logarithm of the pitch ratio, so the pitch moves by equal ratios in equal times: from
        // 880 to 440 Hz it passes about 622 Hz halfway.
        var sweep = frequency > 0 ? Math.Log(endFrequency / frequency) : 0;
        var cutoffEnd = layer.CutoffEnd > 0 ? layer.CutoffEnd : layer.Cutoff;
        var attack = Math.Max(layer.Attack, 1f / rate);
        // Clamp throws when its minimum exceeds its maximum, so the return for voices without
        // samples has to come before this.
        var release = Math.Clamp(layer.Release, 1f / rate, duration);
        var duty = Math.Clamp(layer.Duty, 0.05f, 0.95f);
        double phase = 0;
        float low = 0;
        for (var s = 0; s < samples; s++)
        {
            var t = s / (float)rate;
            var progress = t / duration;
            var hz = frequency * Math.Exp(sweep * progress);
            // Phase is summed step by step, not computed from time, so the wave stays continuous
            // while the pitch sweeps. It is kept in 0..1, one cycle.
            phase += hz / rate;
            phase -= Math.Floor(phase);

            float value;
            if (layer.Wave == Waveform.Noise)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                var white = (noise / (float)uint.MaxValue) * 2f - 1f;
                var cutoff = layer.Cutoff + (cutoffEnd - layer.Cutoff) * progress;
                if (cutoff > 0)
                {
                    // One-pole low-pass: the coefficient follows the cut-off as it sweeps.
                    var k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
                    low += k * (white - low);
                    value = low * 1.5f;
                }
                else
                {
                    value = white;
                }
            }
            else
            {
                value = layer.Wave switch
                {
                    Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                    Waveform.Square => phase < duty ? 0.7f : -0.7f,
                    Waveform.Saw => (float)(2 * phase - 1) * 0.7f,
                    _ => MathF.Sin((float)(phase * 2 * Math.PI)),
                };
            }

            var envelope = t < attack ? t / attack : 1f;
            if (layer.Decay > 0 && t >= attack)
            {
                envelope *= MathF.Exp(-layer.Decay * (t - attack));
            }

            // The release multiplies whatever attack and decay left: with 0.1 s duration and 0.05
            // s release, the factor at 0.075 s is 0.5.
            var left = duration - t;
            if (left < release)
            {
                envelope *= left / release;
            }

            var index = first + s;
            if (index >= mix.Length)
            {
                if (!wrap)
                {
                    break;
                }

                // In a loop of 44100 samples, index 44200 lands on 100, so the tail sounds over
                // the start of the next pass.
                index %= mix.Length;
            }

            mix[index] += value * envelope * layer.Gain;
        }
    }

    private static void Finish(float[] mix, int rate, float volume, bool loop)
    {
        var peak = 0f;
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] *= volume;
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }

        // Voices that add up past the ceiling are scaled down as a whole: quieter, never distorted.
        if (peak > Ceiling)
        {
            var scale = Ceiling / peak;
            for (var i = 0; i < mix.Length; i++)
            {
                mix[i] *= scale;
            }
        }

        // Loops skip the fade, which would be heard as a dip at each repeat.
        if (loop)
        {
            return;
        }

        // 88 samples at 44100 Hz. Half the clip is the limit so the two fades never overlap; a
        // one-sample clip gets none.
        var fade = Math.Min(mix.Length / 2, (int)(EdgeFade * rate));
        for (var i = 0; i < fade; i++)
        {
            var g = i / (float)fade;
            mix[i] *= g;
            mix[mix.Length - 1 - i] *= g;
        }
    }

    // FNV-1a: string.GetHashCode differs between runs, and the noise must not.
    private static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        // The noise generator's shifts and XORs turn 0 into 0 again, so a zero seed would never
        // produce noise.
        return h == 0 ? 1u : h;
    }
}
