/*
 * Checks the WAV bytes field by field against the fixed 44-byte RIFF layout, then the samples
 * behind it. Numbers are read back explicitly as little-endian, so the result does not depend on
 * the machine's byte order. An empty clip must still give a complete header.
 */
using System.Buffers.Binary;
using System.Text;
using Snowguard.Engine;
using Snowguard.Game.Content.Audio;

namespace Snowguard.Tests.Audio;

public class WavWriterTests
{
    /// <summary>
    /// Zero, both signs and both extremes of a short, so that a swapped byte or a lost sign shows
    /// up.
    /// </summary>
    private static readonly AudioClip Clip = new("test", 22050, [0, 1, -1, short.MaxValue, short.MinValue, 1234]);

    [Fact]
    public void The_header_describes_16_bit_mono_pcm()
    {
        var bytes = WavWriter.ToWavBytes(Clip);
        var span = bytes.AsSpan();

        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the tag and the size field themselves, 8 bytes together.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        // Bytes per second: 22050 samples of 2 bytes each. The next field, 2, is the size of one
        // mono frame.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(Clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
    }

    [Fact]
    public void The_samples_follow_the_header_little_endian()
    {
        var bytes = WavWriter.ToWavBytes(Clip);

        Assert.Equal(WavWriter.HeaderSize + Clip.Samples.Length * 2, bytes.Length);
        // Sample i starts at HeaderSize + 2i, as each one takes two bytes.
        for (var i = 0; i < Clip.Samples.Length; i++)
            Assert.Equal(Clip.Samples[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(WavWriter.HeaderSize + i * 2)));
    }

    [Fact]
    public void An_empty_clip_is_a_header_with_no_data()
    {
        var bytes = WavWriter.ToWavBytes(new AudioClip("empty", 44100, []));

        Assert.Equal(WavWriter.HeaderSize, bytes.Length);
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // The byte rate comes from the sample rate alone, 44100 * 2, so it stays filled in without
        // any samples.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
    }
}
