/*
 * Holds one recorded run and turns it into a file and back. ToBytes writes the body's fields with
 * ReplayByteWriter, packs them with Brotli, and puts a heading before and an Fnv64 checksum after
 * them. FromBytes goes the other way and stops at the first thing that does not fit: heading,
 * sizes, checksum, unpacked size, then the fields. The body carries no field names, so both
 * methods must keep the same field order. The frames stay encoded until Frames hands out a decoder
 * for them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Snowguard.Game.Replays;

/// <summary>A checkpoint: the state hash at the end of a frame (counted from 1 in the recording).</summary>
public readonly record struct ReplayCheckpoint(long Frame, ulong Hash);

/// <summary>One recording: where it starts, its frames (as a frame stream), the checkpoint hashes and what
/// the recorded run came to.</summary>
public sealed class Replay
{
    public required ReplayStart Start { get; init; }
    public required long FrameCount { get; init; }

    /// <summary>The frames, as <see cref="ReplayFrameEncoder"/> wrote them.</summary>
    public required ReadOnlyMemory<byte> FrameStream { get; init; }

    /// <summary>
    /// Must rise strictly from frame 1 or later up to FrameCount: ToBytes stores only the steps
    /// between them, and FromBytes rejects a step of 0 or one past the last frame.
    /// </summary>
    public required IReadOnlyList<ReplayCheckpoint> Checkpoints { get; init; }

    /// <summary>The summary the recorder saw at the end.</summary>
    public required ReplaySummary Recorded { get; init; }

    public ReplayFrameDecoder Frames() => new(FrameStream, FrameCount);

    /// <summary>The file's bytes: prefix, Brotli-packed body, checksum (see docs/replays.md).</summary>
    public byte[] ToBytes() => ToBytes(ReplayFormat.Version);

    /// <summary>The file in an older layout (tests of what older builds wrote).</summary>
    internal byte[] ToBytes(ushort formatVersion)
    {
        var body = new ReplayByteWriter(FrameStream.Length + 1024);
        Start.Write(body, formatVersion);
        body.VarUInt((ulong)FrameCount);
        body.VarUInt((ulong)FrameStream.Length);
        body.Bytes(FrameStream.Span);
        body.VarUInt((ulong)Checkpoints.Count);
        long last = 0;
        foreach (var c in Checkpoints)
        {
            // Checkpoints at frames 60, 120 and 180 are stored as 60, 60 and 60, so each step fits
            // in one byte where 180 itself would take two.
            body.VarUInt((ulong)(c.Frame - last));
            body.UInt64(c.Hash);
            last = c.Frame;
        }
        Recorded.Write(body);

        var raw = body.Written;
        // Sized for the worst case, as data that does not shrink can come out longer than it went
        // in; only the first packedLength bytes are used.
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, packed, out var packedLength, quality: 9, window: 22))
            throw new InvalidOperationException("the replay could not be packed");

        var file = new byte[ReplayFormat.PrefixLength + packedLength + ReplayFormat.ChecksumLength];
        var span = file.AsSpan();
        ReplayFormat.Magic.CopyTo(span);
        // After the magic come the version at 8, flags at 10, packed length at 12 and raw length
        // at 16; FromBytes reads the same offsets and rejects flags other than 0.
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], formatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)packedLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)raw.Length);
        packed.AsSpan(0, packedLength).CopyTo(span[ReplayFormat.PrefixLength..]);
        var checksumAt = ReplayFormat.PrefixLength + packedLength;
        // Covers the heading and the packed body, so it must be computed after all of them are in
        // place.
        BinaryPrimitives.WriteUInt64LittleEndian(span[checksumAt..], Fnv64.Of(span[..checksumAt]));
        return file;
    }

    /// <summary>Reads a replay file's bytes. Throws <see cref="ReplayFileException"/> with one line saying
    /// what is wrong; looks at the prefix and its sizes before allocating anything.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> file)
    {
        var magic = ReplayFormat.Magic;
        // Compares only the bytes that are there, so a file cut off inside the magic is reported
        // as truncated, not foreign. An empty file counts as foreign.
        var head = file[..Math.Min(file.Length, magic.Length)];
        if (!magic.StartsWith(head) || head.Length == 0)
            throw new ReplayFileException(ReplayProblem.Foreign, "this is not a Snowguard replay");
        if (file.Length < ReplayFormat.PrefixLength)
            throw new ReplayFileException(ReplayProblem.Truncated, $"the replay is cut short: {file.Length} bytes, not even its {ReplayFormat.PrefixLength}-byte heading");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        // Comes before the flags, sizes and checksum, so that a newer layout is reported as newer
        // and not as damaged.
        if (version > ReplayFormat.Version)
            throw new ReplayFileException(ReplayProblem.NewerVersion, $"the replay was made by a newer Snowguard (replay format {version}; this one reads {ReplayFormat.Version})");
        if (version < ReplayFormat.OldestVersion)
            throw ReplayByteReader.Damaged($"replay format {version} does not exist");
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[10..]) != 0) throw ReplayByteReader.Damaged("its flags are set");
        var packedLength = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        var rawLength = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        if (packedLength > ReplayFormat.MaxFileLength || rawLength > ReplayFormat.MaxRawLength)
            throw new ReplayFileException(ReplayProblem.TooLarge, $"the replay says it holds {rawLength} bytes, more than a replay may ({ReplayFormat.MaxRawLength})");
        var expected = ReplayFormat.PrefixLength + (long)packedLength + ReplayFormat.ChecksumLength;
        if (file.Length < expected)
            throw new ReplayFileException(ReplayProblem.Truncated, $"the replay is cut short: {file.Length} of its {expected} bytes");
        if (file.Length > expected) throw ReplayByteReader.Damaged($"{file.Length - expected} bytes follow its end");
        // The file's length equals expected by now, so the cast to int loses nothing.
        var checksumAt = (int)(expected - ReplayFormat.ChecksumLength);
        // Checked before unpacking, so a changed byte is reported here and not as a puzzling error
        // in some field.
        if (BinaryPrimitives.ReadUInt64LittleEndian(file[checksumAt..]) != Fnv64.Of(file[..checksumAt]))
            throw ReplayByteReader.Damaged("its checksum does not match its contents");

        var raw = new byte[rawLength];
        // The target has exactly the stated size: a longer body makes TryDecompress fail, and a
        // shorter one shows in written.
        if (!BrotliDecoder.TryDecompress(file[ReplayFormat.PrefixLength..checksumAt], raw, out var written) || written != rawLength)
            throw ReplayByteReader.Damaged("its body does not unpack to its stated size");

        var r = new ReplayByteReader(raw);
        // The reader is a struct, so it is passed by ref; a copy would move its own position and
        // leave this one behind.
        var start = ReplayStart.Read(ref r, version);
        var frames = (long)r.Count(ReplayFormat.MaxFrames, "the frame count");
        var streamLength = r.Count(r.Remaining, "the frame stream's length");
        // Must be taken before r.Bytes steps over the stream: with 500 raw bytes and 480
        // remaining, it starts at 20.
        var streamStart = raw.Length - r.Remaining;
        r.Bytes(streamLength);
        // A checkpoint takes at least nine bytes, one for the step and eight for the hash, so 90
        // bytes left allow at most 10. This bounds the array by the data really there.
        var checkpointCount = r.Count(Math.Min(r.Remaining / 9, frames), "the checkpoint count");
        var checkpoints = new ReplayCheckpoint[checkpointCount];
        long last = 0;
        for (var i = 0; i < checkpointCount; i++)
        {
            var step = r.VarUInt();
            // The step is compared while still unsigned, against the frames left, so the addition
            // below cannot overflow.
            if (step == 0 || step > (ulong)(frames - last)) throw ReplayByteReader.Damaged($"checkpoint {i + 1} lies outside the frames (after frame {last}, {step} on, of {frames})");
            last += (long)step;
            checkpoints[i] = new ReplayCheckpoint(last, r.UInt64());
        }
        var recorded = ReplaySummary.Read(ref r);
        if (!r.AtEnd) throw ReplayByteReader.Damaged("its body holds more than its fields");
        // FrameStream is a slice of raw, not a copy, so the whole unpacked body stays in memory
        // with it.
        return new Replay
        {
            Start = start,
            FrameCount = frames,
            FrameStream = raw.AsMemory(streamStart, streamLength),
            Checkpoints = checkpoints,
            Recorded = recorded,
        };
    }
}
