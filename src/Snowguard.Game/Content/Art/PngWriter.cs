/*
 * Encodes an RGBA buffer as a complete PNG in memory and can save it to disk. Encode checks the
 * size, then writes the signature and the IHDR, IDAT and IEND chunks in the order PNG requires.
 * Compress filters and deflates the rows for IDAT, and WriteChunk frames each chunk with its
 * length and a CRC from the shared table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Snowguard.Game.Content.Art;

/// <summary>Writes straight RGBA pixels (row 0 at the top) as a PNG file: for the application's icons and
/// the tests' contact sheets and previews of the art.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name gives an empty directory, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(width, height, rgba));
    }

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs pixels");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));

        using var file = new MemoryStream();
        file.Write(Signature);

        // The last three bytes stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(width, height, rgba));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Each row is stored with the "Sub" filter (difference to the pixel on the left), which shrinks
    /// the mostly flat colours of the game's art well.</summary>
    private static byte[] Compress(int width, int height, byte[] rgba)
    {
        var stride = width * 4;
        // Each row needs one extra byte in front for its filter type.
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var src = y * stride;
            var dst = y * (stride + 1);
            filtered[dst] = 1;
            for (var x = 0; x < stride; x++)
            {
                var left = x >= 4 ? rgba[src + x - 4] : (byte)0;
                // The difference wraps modulo 256 and the decoder's addition wraps back: 10 after
                // 250 is stored as 16, and 250 + 16 gives 10 again.
                filtered[dst + 1 + x] = (byte)(rgba[src + x] - left);
            }
        }

        using var packed = new MemoryStream();
        // The stream must be disposed before ToArray, because that writes the last compressed
        // block and checksum; leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(filtered);
        }

        return packed.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the CRC covers type and data.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Works on the raw running value, so calls can be chained over several spans; the caller
    /// supplies the starting ones and the final inversion.
    /// </summary>
    internal static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Bit-reversed CRC-32 polynomial, lowest bit first: 128 shifts down to 1 in seven
            // steps, and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }
}
