using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Snowguard.Game.Replays;
using Snowguard.Host.Replays;
using Snowguard.Tests.EndToEnd.Support;

namespace Snowguard.Tests.Host.Replays;

/// <summary>Hostile recordings against the game's own headless playback ("--headless --replay FILE"), each in a
/// process of its own under a heap limit of a few hundred MB: a recorded endless run's body is mutated (bits
/// flipped, bytes set, runs of bytes inserted or deleted, the body cut short, a number drawn out into a long
/// varint), packed again with a good checksum, and every one must end in a verdict (0 exact, 5 unreadable, 6
/// played differently), never in a crash, an exhausted heap or a hang. The mutations come from a fixed seed,
/// so a finding comes back on every run.</summary>
public sealed class ReplayFuzzTests(ITestOutputHelper output)
{
    private const int Seed = 20260104;
    private const int Mutations = 80;
    private const int AtOnce = 4;
    private const string HeapLimit = "0x18000000"; // 384 MiB
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task Every_mutated_recording_ends_in_a_verdict_within_a_bounded_heap()
    {
        Snowguard.Tests.Support.Needs.Piece(File.Exists(GameProcess.Executable), $"the game's program is not built ({GameProcess.Executable})");
        var root = Directory.CreateTempSubdirectory("snowguard-fuzz-").FullName;
        try
        {
            var environment = new Dictionary<string, string>
            {
                ["XDG_CONFIG_HOME"] = Path.Combine(root, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(root, "share"),
                ["DOTNET_GCHeapHardLimit"] = HeapLimit,
            };
            var data = Path.Combine(root, "data");
            var (code, printed) = await GameProcess.RunAsync(
                ["--headless", "--autoplay-endless", "--seed", "7", "--frames", "3000", "--record", "--data-dir", data], Hang, environment);
            Assert.True(code == 0, printed);
            var recorded = File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(data, "data", "replays"), "*.sgreplay")));
            var body = Unpack(recorded);

            var random = new Random(Seed);
            var cases = Enumerable.Range(0, Mutations).Select(i =>
            {
                var (what, mutated) = Mutate(body, random);
                var path = Path.Combine(root, $"mutation-{i:000}.sgreplay");
                File.WriteAllBytes(path, Pack(recorded, mutated));
                return (What: $"{i}: {what}", Path: path);
            }).ToList();

            var outcomes = new List<(string What, int Code, TimeSpan Took, string Output)>();
            using var slots = new SemaphoreSlim(AtOnce);
            await Task.WhenAll(cases.Select(async c =>
            {
                await slots.WaitAsync();
                try
                {
                    var clock = Stopwatch.StartNew();
                    var (exit, text) = await GameProcess.RunAsync(["--headless", "--replay", c.Path], Hang, environment);
                    lock (outcomes) outcomes.Add((c.What, exit, clock.Elapsed, text));
                }
                finally
                {
                    slots.Release();
                }
            }));

            var findings = outcomes.Where(o => o.Code is not (0 or ReplayRun.UnreadableExitCode or ReplayRun.MismatchExitCode)).ToList();
            Assert.True(findings.Count == 0, string.Join("\n\n", findings.Select(f => $"{f.What}: exit {f.Code}\n{Tail(f.Output)}")));
            var codes = string.Join(", ", outcomes.GroupBy(o => o.Code).OrderBy(g => g.Key).Select(g => $"{g.Count()} x {g.Key}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay fuzz: {outcomes.Count} mutations, exits {codes}, slowest {outcomes.Max(o => o.Took).TotalSeconds:0.0} s"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string Tail(string text) => text.Length <= 2000 ? text : text[^2000..];

    private static byte[] Unpack(byte[] file)
    {
        var packed = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        var raw = new byte[BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16))];
        Assert.True(BrotliDecoder.TryDecompress(file.AsSpan(ReplayFormat.PrefixLength, packed), raw, out var written) && written == raw.Length);
        return raw;
    }

    /// <summary>The recording's prefix with <paramref name="body"/> packed in and its checksum made good.</summary>
    private static byte[] Pack(byte[] original, byte[] body)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        Assert.True(BrotliEncoder.TryCompress(body, packed, out var length, quality: 5, window: 22));
        var file = new byte[ReplayFormat.PrefixLength + length + ReplayFormat.ChecksumLength];
        original.AsSpan(0, ReplayFormat.PrefixLength).CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)body.Length);
        packed.AsSpan(0, length).CopyTo(file.AsSpan(ReplayFormat.PrefixLength));
        var at = ReplayFormat.PrefixLength + length;
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(at), Fnv64.Of(file.AsSpan(0, at)));
        return file;
    }

    private static (string What, byte[] Body) Mutate(byte[] body, Random random)
    {
        var b = body.ToList();
        var at = random.Next(b.Count);
        switch (random.Next(6))
        {
            case 0:
                var bit = random.Next(8);
                b[at] ^= (byte)(1 << bit);
                return ($"bit {bit} of byte {at} flipped", [.. b]);
            case 1:
                var value = (byte)random.Next(256);
                b[at] = value;
                return ($"byte {at} set to {value}", [.. b]);
            case 2:
                var inserted = Enumerable.Range(0, random.Next(1, 17)).Select(_ => (byte)random.Next(256)).ToArray();
                b.InsertRange(at, inserted);
                return ($"{inserted.Length} bytes inserted at {at}", [.. b]);
            case 3:
                var count = Math.Min(random.Next(1, 17), b.Count - at);
                b.RemoveRange(at, count);
                return ($"{count} bytes deleted at {at}", [.. b]);
            case 4:
                return ($"cut short at {at}", [.. b.Take(at)]);
            default:
                // A number drawn out: continuation bytes put in front of a byte, as a varint of up to ten bytes.
                var extra = random.Next(1, 10);
                b.InsertRange(at, Enumerable.Repeat((byte)0xFF, extra));
                return ($"{extra} continuation bytes before byte {at}", [.. b]);
        }
    }
}
