/*
 * Exercises the replay byte format from both ends. One class sends random frames through encoder
 * and decoder and compares them bit for bit, bounds the size of a long run of equal frames, and
 * checks the frame time grid and a random source resumed at a draw count. The other builds a small
 * valid replay, derives or makes broken ones, and expects ReplayPlayer.Verify to give the right
 * problem for each. An encoder is flushed before its writer's bytes are read.
 */
using System.Buffers.Binary;
using System.Numerics;
using CsCheck;
using Snowguard.Engine;
using Snowguard.Game.Replays;

namespace Snowguard.Tests.Game.Replays;

public sealed class ReplayFormatTests
{
    /// <summary>
    /// Weights 6, 3, 1 and 1 favour multiples of the grid, then the steady 1/60, with unrestricted
    /// floats and zero as rare edge cases.
    /// </summary>
    private static readonly Gen<float> FrameTimes = Gen.Frequency(
        (6, Gen.Int[1, 200_000].Select(t => t * ReplayFormat.FrameTimeGrid)),
        (3, Gen.Const(1f / 60f)),
        (1, Gen.Float),
        (1, Gen.Const(0f)));

    /// <summary>
    /// Keys, resizes and time scales are rare, so a list mixes plain frames with loaded ones. The
    /// key mask has bit 0 cleared: a drawn 1 becomes 0 and 7 becomes 6.
    /// </summary>
    private static readonly Gen<(float, (Vector2, int)[], ulong, (int, int)?, float?)> Frames = Gen.Select(
        FrameTimes,
        Gen.Select(Gen.Float[-5000, 5000], Gen.Float[-5000, 5000], Gen.Int[0, 9]).Select((x, y, f) => (new Vector2(x, y), f)).Array[0, 3],
        Gen.Frequency((8, Gen.Const(0UL)), (1, Gen.Int[1, (1 << ((int)Key.P + 1)) - 1].Select(m => (ulong)m & ~1UL))),
        Gen.Frequency((9, Gen.Const(((int, int)?)null)), (1, Gen.Select(Gen.Int[1, 16384], Gen.Int[1, 16384]).Select((w, h) => ((int, int)?)(w, h)))),
        Gen.Frequency((9, Gen.Const((float?)null)), (1, Gen.Float[0, 100].Select(f => (float?)f))));

    /// <summary>
    /// Clear comes first because callers refill one frame object, and a resize or time scale from
    /// the last frame would otherwise leak into this one. Returning the same object lets the call
    /// sit inside Append.
    /// </summary>
    private static ReplayFrame Fill(ReplayFrame into, (float Dt, (Vector2, int)[] Presses, ulong Keys, (int W, int H)? Resize, float? Scale) f)
    {
        into.Clear();
        into.DeltaTime = f.Dt;
        foreach (var p in f.Presses) into.Presses.Add(p);
        into.Keys = f.Keys;
        if (f.Resize is { } r)
        {
            into.Resized = true;
            into.Width = r.W;
            into.Height = r.H;
        }
        if (f.Scale is { } s)
        {
            into.TimeScaleSet = true;
            into.TimeScale = s;
        }
        return into;
    }

    [Fact]
    public void Any_run_of_frames_reads_back_bit_for_bit()
    {
        Frames.Array[0, 400].Sample(list =>
        {
            var writer = new ReplayByteWriter(16);
            var encoder = new ReplayFrameEncoder(writer);
            var frame = new ReplayFrame();
            // The same frame object is overwritten for each Append, so an encoder that kept a
            // reference instead of the values would fail here.
            foreach (var f in list) encoder.Append(Fill(frame, f));
            encoder.Flush();

            var decoder = new ReplayFrameDecoder(writer.Written.ToArray(), list.Length);
            var read = new ReplayFrame();
            var expected = new ReplayFrame();
            foreach (var f in list)
            {
                Assert.True(decoder.Next(read));
                Fill(expected, f);
                // Raw bits tell 0 from -0 and one NaN from another, which float equality can't do.
                Assert.Equal(BitConverter.SingleToUInt32Bits(expected.DeltaTime), BitConverter.SingleToUInt32Bits(read.DeltaTime));
                Assert.Equal(expected.Presses, read.Presses);
                Assert.Equal(expected.Keys, read.Keys);
                Assert.Equal((expected.Resized, expected.Width, expected.Height), (read.Resized, read.Width, read.Height));
                Assert.Equal((expected.TimeScaleSet, expected.TimeScale), (read.TimeScaleSet, read.TimeScale));
            }
            Assert.False(decoder.Next(read));
        }, iter: 300);
    }

    [Fact]
    public void Frames_with_nothing_new_cost_a_few_bytes_per_run()
    {
        var writer = new ReplayByteWriter();
        var encoder = new ReplayFrameEncoder(writer);
        var frame = new ReplayFrame { DeltaTime = 1f / 60f };
        // 108,000 frames are half an hour at 60 a second. Even one byte a frame would break the
        // limit of 12, so equal frames must be stored as a run.
        for (var i = 0; i < 108_000; i++) encoder.Append(frame);
        encoder.Flush();
        Assert.True(writer.Length < 12, $"{writer.Length} bytes");
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.0166f)]
    [InlineData(0.1f)]
    [InlineData(3e-7f)]
    public void A_snapped_frame_time_is_on_the_grid_and_within_half_a_step(float measured)
    {
        var snapped = ReplayFormat.SnapFrameTime(measured);
        Assert.True(Math.Abs(snapped - measured) <= ReplayFormat.FrameTimeGrid / 2 + 1e-9f);
        // 1048576 is 2 to the power 20, so scaling by it is exact in float and the comparison can
        // be strict. 1/60 scales to about 17476.27 and snaps to 17476 steps; 3e-7 scales to about
        // 0.31 and snaps to 0.
        Assert.Equal(snapped, MathF.Round(snapped * 1048576f) / 1048576f);
    }

    [Fact]
    public void A_random_source_picked_up_at_its_draw_count_answers_as_the_original_would()
    {
        Gen.Select(Gen.Int, Gen.Int[0, 3].Array[1, 200]).Sample((seed, kinds) =>
        {
            var original = new SeededRandom(seed);
            // The first half only advances the original: with 5 kinds, 2 are drawn here and 3
            // compared below. A single kind gives 0 draws, so resuming at the very start is
            // covered.
            for (var i = 0; i < kinds.Length / 2; i++) Draw(original, kinds[i]);
            var resumed = new SeededRandom(seed, original.Draws);
            for (var i = kinds.Length / 2; i < kinds.Length; i++)
                Assert.Equal(Draw(original, kinds[i]), Draw(resumed, kinds[i]));
            Assert.Equal(original.Draws, resumed.Draws);
        }, iter: 200);
    }

    /// <summary>
    /// Widening to double keeps each int and float exact. Kind 1 spans more than an int can hold,
    /// and kind 3 is an empty range, where the draw counts must still agree.
    /// </summary>
    private static double Draw(SeededRandom r, int kind) => kind switch
    {
        0 => r.Range(0, 100),
        1 => r.Range(int.MinValue, int.MaxValue),
        2 => r.Range(-1f, 1f),
        _ => r.Range(5, 5),
    };
}

/// <summary>Files that are not whole, sound replays of this build end in one clear line, fast, before any
/// large allocation. (A file that reads plays on the game's shared state, hence the collection.)</summary>
[Collection("GameState")]
public sealed class ReplayBadFileTests
{
    private static byte[]? sample;

    /// <summary>A small, valid replay (no game needed to make it).</summary>
    public static byte[] Sample() => sample ??= Make(new ReplayByteWriter().Also(w =>
    {
        var e = new ReplayFrameEncoder(w);
        var f = new ReplayFrame { DeltaTime = 1f / 60f };
        for (var i = 0; i < 10; i++) e.Append(f);
        e.Flush();
    }).Written.ToArray(), 10);

    /// <summary>
    /// Stream and frame count come from the caller independently, so noise or a wrong count can be
    /// wrapped in a file whose checksum holds and which only decoding exposes.
    /// </summary>
    private static byte[] Make(byte[] stream, long frames) => new Replay
    {
        Start = new ReplayStart
        {
            GameVersion = ReplayStart.CurrentGameVersion,
            Scene = "GameSceneWebGL",
            Seed = 1,
            Clock = new FrameClockState(0, 0, 0, 1, 0.1f, 0, 0),
            ScreenWidth = 1280,
            ScreenHeight = 720,
            SaveString = "0%0|0%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|",
            Achievements = new bool[9],
        },
        FrameCount = frames,
        FrameStream = stream,
        Checkpoints = new[] { new ReplayCheckpoint(frames, 0) },
        Recorded = new ReplaySummary { Frames = frames },
    }.ToBytes();

    /// <summary>
    /// Edits a clone, so the cached sample stays valid for the other cases; the length stays the
    /// same.
    /// </summary>
    private static byte[] Patched(Action<byte[]> change)
    {
        var bytes = (byte[])Sample().Clone();
        change(bytes);
        return bytes;
    }

    /// <summary>
    /// The version sits at offset 8, flags at 10, the stored length at 12 and the body length at
    /// 16, after eight bytes of magic. The expected reasons also fix the order of checks: a stored
    /// length of 4294967295 must give TooLarge although the file is shorter than that too, and the
    /// bare magic gives Truncated, not Foreign.
    /// </summary>
    public static TheoryData<string, byte[], ReplayProblem> Cases() => new()
    {
        { "empty", Array.Empty<byte>(), ReplayProblem.Foreign },
        { "a picture", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }, ReplayProblem.Foreign },
        { "text", "SGREPLAX and some more text"u8.ToArray(), ReplayProblem.Foreign },
        { "only the magic", "SGREPLAY"u8.ToArray(), ReplayProblem.Truncated },
        { "cut in half", Sample()[..(Sample().Length / 2)], ReplayProblem.Truncated },
        { "cut by one byte", Sample()[..^1], ReplayProblem.Truncated },
        { "one byte too many", [.. Sample(), 0], ReplayProblem.Damaged },
        { "a flipped bit in the body", Patched(b => b[ReplayFormat.PrefixLength + 3] ^= 0x10), ReplayProblem.Damaged },
        { "a flipped bit in the checksum", Patched(b => b[^1] ^= 1), ReplayProblem.Damaged },
        { "a newer version", Patched(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), ReplayFormat.Version + 1)), ReplayProblem.NewerVersion },
        { "version zero", Patched(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), 0)), ReplayProblem.Damaged },
        { "flags set", Patched(b => b[10] = 1), ReplayProblem.Damaged },
        { "a body claimed at 4 GB", Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), uint.MaxValue)), ReplayProblem.TooLarge },
        { "a stored length claimed at 4 GB", Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), uint.MaxValue)), ReplayProblem.TooLarge },
        { "a stored length one short", Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12)) - 1)), ReplayProblem.Damaged },
        { "frames of noise under a good checksum", Make(Enumerable.Range(0, 64).Select(i => (byte)(i * 37 + 11)).ToArray(), 64), ReplayProblem.Damaged },
        { "fewer frames in the stream than it says", Make(new byte[] { 0x02, 0x89, 0x88, 0x88, 0x3C }, 5), ReplayProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_is_refused_with_its_reason(string what, byte[] bytes, ReplayProblem problem)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();

        var result = ReplayPlayer.Verify(bytes);

        Assert.Equal(problem, result.Problem);
        Assert.False(result.IsExact);
        Assert.False(string.IsNullOrWhiteSpace(result.Error), what);
        Assert.DoesNotContain('\n', result.Error!);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{what}: {clock.Elapsed}");
        // The 1 MiB limit applies to refusals other than Damaged and to Damaged cases with "bit"
        // in their name, so renaming a case can switch its memory check on or off.
        if (problem != ReplayProblem.Damaged || what.Contains("bit", StringComparison.Ordinal))
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"{what}: allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
    }

    [Fact]
    public void The_sample_itself_reads()
    {
        // If the untouched sample failed to read, the patched cases could be refused for the wrong
        // reason.
        var replay = Replay.FromBytes(Sample());
        Assert.Equal(10, replay.FrameCount);
    }
}

internal static class ReplayTestExtensions
{
    /// <summary>
    /// For a class such as the writer, the caller gets back the very object the action changed; a
    /// struct would be changed only in the action's copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
