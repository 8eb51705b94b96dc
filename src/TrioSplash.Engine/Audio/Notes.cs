/*
 * Turns note text into a pitch by trying a rest first, then a plain number, then letter,
 * accidental and octave; the sound file check and the synthesizer both call it, so they agree on
 * which texts are notes.
 */
using System.Globalization;

namespace TrioSplash.Engine.Audio;

/// <summary>Note names to pitches, equal temperament with A4 = 440 Hz.</summary>
public static class NoteNames
{
    /// <summary>"C4", "F#5", "Bb3" or a number in Hz; false for anything else. A rest ("-") parses to 0 Hz.</summary>
    public static bool TryParse(string? text, out float hertz)
    {
        hertz = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        if (text == "-")
        {
            return true;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
        {
            hertz = number;
            return number > 0 && float.IsFinite(number);
        }

        var semitone = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        // Tested before the accidental is applied, because "Cb4" takes the semitone to -1 and
        // still is a note: midi 59, the same pitch as B3.
        if (semitone < 0)
        {
            return false;
        }

        var i = 1;
        if (i < text.Length && (text[i] == '#' || text[i] == 'b'))
        {
            semitone += text[i] == '#' ? 1 : -1;
            i++;
        }

        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) ||
            octave is < 0 or > 9)
        {
            return false;
        }

        // "A4" gives (4 + 1) * 12 + 9 = 69 and so exactly 440 Hz; 12 steps more double the pitch.
        var midi = (octave + 1) * 12 + semitone;
        hertz = (float)(440.0 * Math.Pow(2, (midi - 69) / 12.0));
        return true;
    }
}
