/*
 * Writes and reads the single fields of a replay's body. The writer appends every value to one
 * growing buffer through its Take, and the reader moves through a span with a Take of its own. The
 * bytes carry no types or names, so each read must match its write in kind and order. What does
 * not fit ends in a ReplayFileException, which Replay.FromBytes lets through to its caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Snowguard.Game.Replays;

/// <summary>A growing little-endian byte buffer with variable-length integers (seven bits a byte, low
/// first; signed values zig-zagged). Doubles when full, so appending a frame costs no allocation once it
/// has grown past the run's size.</summary>
public sealed class ReplayByteWriter
{
    private byte[] buffer;

    public ReplayByteWriter(int capacity = 4096) => buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: take it after the last write, since later writes may
    /// move to a new array.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    /// <summary>
    /// Keeps the grown array for reuse and leaves the old bytes in it, so users of Take must fill
    /// their whole span.
    /// </summary>
    public void Clear() => Length = 0;

    private Span<byte> Take(int count)
    {
        // Grows straight to the need when doubling is not enough: a full 16-byte buffer asked for
        // 100 more becomes 116.
        if (Length + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;

    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void UInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void UInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

    public void UInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void VarUInt(ulong value)
    {
        // The top bit says that more bytes follow: 300 goes out as AC 02.
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>
    /// Zig-zag turns 0, -1, 1, -2 into 0, 1, 2, 3, so -1 takes one byte instead of ten.
    /// </summary>
    public void VarInt(long value) => VarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void Text(string value)
    {
        // Counts bytes, not characters, because the reader must take them before it can decode.
        var count = Encoding.UTF8.GetByteCount(value);
        VarUInt((ulong)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    public void Bytes(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));
}

/// <summary>Reads what <see cref="ReplayByteWriter"/> wrote. Every read checks the bytes left and every
/// count its limit first: a damaged body ends in a <see cref="ReplayFileException"/>, never in a large
/// allocation or a read past the end.</summary>
public ref struct ReplayByteReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public ReplayByteReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    public readonly bool AtEnd => position == data.Length;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining, not adding to position, keeps a huge count from overflowing
        // the test.
        if (count < 0 || count > Remaining) throw Damaged("it ends in the middle of a field");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        _ => throw Damaged("a yes/no field holds another value"),
    };

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public ulong VarUInt()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            // Each byte adds seven bits above the last: AC 02 gives 44 + (2 << 7) = 300.
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw Damaged("a number runs on past ten bytes");
    }

    public long VarInt()
    {
        var raw = VarUInt();
        // The low bit holds the sign: 3 gives 1 ^ -1 = -2, and 4 gives 2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A count or size no larger than <paramref name="max"/>.</summary>
    public int Count(long max, string what)
    {
        var value = VarUInt();
        // Needs a max from 0 to int.MaxValue: a negative one would become a huge limit in this
        // cast, and the result is returned as an int.
        if (value > (ulong)max) throw Damaged($"{what} is {value}, more than {max}");
        return (int)value;
    }

    public int IntIn(int min, int max, string what)
    {
        var value = VarInt();
        // Compared as a long, so a value beyond int is refused before the cast could cut it.
        if (value < min || value > max) throw Damaged($"{what} is {value}, outside {min} to {max}");
        return (int)value;
    }

    public string Text(int maxBytes, string what)
    {
        var count = Count(maxBytes, what);
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw Damaged($"{what} is not UTF-8 text");
        }
    }

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    /// <summary>
    /// The second argument makes invalid bytes throw, which Text relies on; Encoding.UTF8 would
    /// quietly put in replacement characters.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Only builds the exception; the caller must throw it.
    /// </summary>
    public static ReplayFileException Damaged(string why) => new(ReplayProblem.Damaged, $"the replay is damaged: {why}");
}
