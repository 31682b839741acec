/*
 * Builds the WAV file in one array sized up front: the 44 header bytes are written field by field
 * at fixed offsets, then the samples follow as little-endian 16-bit values.
 */
using System.Buffers.Binary;
using Snowguard.Engine;

namespace Snowguard.Game.Content.Audio;

/// <summary>Packs a clip as a canonical 16-bit PCM mono WAV, the form raylib's LoadWaveFromMemory(".wav", …) reads.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static byte[] ToWavBytes(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        const short channels = 1;
        const short bitsPerSample = 16;
        const short blockAlign = channels * bitsPerSample / 8;
        // Two bytes per mono sample, so 22050 samples give 44100 data bytes; an empty clip gives
        // just the 44-byte header.
        var dataSize = clip.Samples.Length * blockAlign;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();

        WriteTag(span[0..], "RIFF");
        // RIFF counts only what follows this field, so the 8 bytes up to here come off: 44100 data
        // bytes give 44136.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataSize);
        WriteTag(span[8..], "WAVE");
        WriteTag(span[12..], "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bitsPerSample);
        WriteTag(span[36..], "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        var pcm = span[HeaderSize..];
        for (var i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], clip.Samples[i]);
        return bytes;
    }

    /// <summary>
    /// Casts the first four characters to bytes, so a tag must be ASCII and at least four long,
    /// hence the space in "fmt ".
    /// </summary>
    private static void WriteTag(Span<byte> target, string tag)
    {
        for (var i = 0; i < 4; i++) target[i] = (byte)tag[i];
    }
}
