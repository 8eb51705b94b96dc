/*
 * Builds the whole WAV file in memory, a 44-byte header followed by the clip's little-endian
 * samples, and then puts it in place in one move.
 */
using System.Buffers.Binary;

namespace TrioSplash.Engine.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file (for listening to and checking the synthesized sounds).</summary>
public static class WavFile
{
    public static void Write(string path, SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = clip.ToPcm16();
        var dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second: one channel of 2 bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], pcm[i]);
        }

        // Written beside the target and then moved over it, so a failed write leaves an existing
        // file as it was.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
