using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Snowguard.Platform;

/// <summary>The slot file layout (all integers little-endian):
/// <code>
/// "SNOWSLOT"          8 bytes, the magic
/// format version      uint16, 1
/// played time         int64, ticks of 100 ns
/// last modified       int64, Unix time in milliseconds (UTC)
/// name                uint32 byte count, then UTF-8
/// description         uint32 byte count, then UTF-8
/// data                uint32 byte count, then the bytes
/// checksum            32 bytes, SHA-256 of everything before it
/// </code>
/// The file must end right after the checksum. A file that is cut short, padded, or has any byte changed
/// fails the checksum and counts as damaged.</summary>
public static class SlotFileFormat
{
    public const ushort Version = 1;

    /// <summary>Largest data a slot takes (the phone platform's limit as well).</summary>
    public const int MaxDataLength = 3 * 1024 * 1024;

    public const int MaxDescriptionLength = 1024;

    /// <summary>The largest slot file there can be: the largest data plus room for every header field, the
    /// longest name and description in UTF-8 and the checksum. A larger file is not a slot.</summary>
    public const int MaxFileLength = MaxDataLength + 16 * 1024;

    private const int ChecksumLength = 32;
    private static readonly byte[] Magic = "SNOWSLOT"u8.ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static byte[] Encode(SlotVersion version)
    {
        var name = StrictUtf8.GetBytes(version.Name);
        var description = StrictUtf8.GetBytes(version.Description);
        if (version.Data.Length > MaxDataLength) throw new ArgumentException("slot data too long", nameof(version));
        var length = Magic.Length + 2 + 8 + 8 + 4 + name.Length + 4 + description.Length + 4 + version.Data.Length + ChecksumLength;
        var buffer = new byte[length];
        var span = buffer.AsSpan();
        Magic.CopyTo(span);
        var at = Magic.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], Version);
        at += 2;
        BinaryPrimitives.WriteInt64LittleEndian(span[at..], version.PlayedTime.Ticks);
        at += 8;
        BinaryPrimitives.WriteInt64LittleEndian(span[at..], version.LastModified.ToUnixTimeMilliseconds());
        at += 8;
        at = WriteBlock(span, at, name);
        at = WriteBlock(span, at, description);
        at = WriteBlock(span, at, version.Data);
        SHA256.HashData(span[..at], span[at..]);
        return buffer;
    }

    /// <summary>The version a file holds, or null when the file is damaged or not a slot file.</summary>
    public static SlotVersion? Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length + 2 + 8 + 8 + 12 + ChecksumLength) return null;
        if (!file[..Magic.Length].SequenceEqual(Magic)) return null;
        var body = file[..^ChecksumLength];
        Span<byte> hash = stackalloc byte[ChecksumLength];
        SHA256.HashData(body, hash);
        if (!CryptographicOperations.FixedTimeEquals(hash, file[^ChecksumLength..])) return null;

        var at = Magic.Length;
        if (BinaryPrimitives.ReadUInt16LittleEndian(body[at..]) != Version) return null;
        at += 2;
        var ticks = BinaryPrimitives.ReadInt64LittleEndian(body[at..]);
        at += 8;
        var millis = BinaryPrimitives.ReadInt64LittleEndian(body[at..]);
        at += 8;
        if (ticks < 0 || millis < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || millis > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) return null;
        if (!TryReadBlock(body, ref at, out var name) || !TryReadBlock(body, ref at, out var description) || !TryReadBlock(body, ref at, out var data)) return null;
        if (at != body.Length) return null;
        try
        {
            return new SlotVersion(StrictUtf8.GetString(name), TimeSpan.FromTicks(ticks), DateTimeOffset.FromUnixTimeMilliseconds(millis),
                StrictUtf8.GetString(description), data.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static int WriteBlock(Span<byte> span, int at, ReadOnlySpan<byte> block)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)block.Length);
        at += 4;
        block.CopyTo(span[at..]);
        return at + block.Length;
    }

    private static bool TryReadBlock(ReadOnlySpan<byte> body, ref int at, out ReadOnlySpan<byte> block)
    {
        block = default;
        if (body.Length - at < 4) return false;
        var count = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
        at += 4;
        if (count > (uint)(body.Length - at)) return false;
        block = body.Slice(at, (int)count);
        at += (int)count;
        return true;
    }
}
