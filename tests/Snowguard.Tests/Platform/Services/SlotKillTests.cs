/*
 * Starts a child process that commits one slot repeatedly, kills it after a short random delay and
 * inspects what is left on disk. StartWriter launches the program BuildWriter compiled;
 * FinishedVersions turns its printed lines into the last reported version. The raw slot files are
 * checked first, then the store loads the slot and AssertPayloadOf verifies the bytes. The rounds
 * share one saves folder, so each writer starts on what the previous kill and load left there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Tests.Platform.Services;

/// <summary>A process killed while it commits a slot, again and again: the slot must always load as the
/// last version it finished or the one it was writing, never a damaged one. The child is the small
/// Snowguard.SlotWriter program, built on first use.</summary>
public sealed class SlotKillTests : IDisposable
{
    private const string Slot = "VRKSaveFile2";
    private const int Rounds = 20;

    /// <summary>
    /// Lazy runs the build on first use and keeps the path, so all rounds start the same compiled
    /// program.
    /// </summary>
    private static readonly Lazy<string> WriterDll = new(BuildWriter);

    private readonly TempDirectory temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_the_old_or_the_new_version()
    {
        var saves = temp.Sub("saves");
        var store = new SavedGameSlotStore(saves);
        // The fixed seed repeats the sequence of delays (0 to 24 ms), though where each kill lands
        // still depends on scheduling.
        var random = new Random(1224);
        var caughtMidWrite = 0;
        long loaded = 0;

        for (var round = 0; round < Rounds; round++)
        {
            using var writer = StartWriter(saves);
            // Blocks until the child prints a line, which keeps its start-up time out of the
            // delay; null means it ended without printing one.
            var first = writer.StandardOutput.ReadLine(); // one commit done in this round
            Assert.NotNull(first);
            Thread.Sleep(random.Next(0, 25));
            writer.Kill(entireProcessTree: true);
            writer.WaitForExit();
            // Lines already in the pipe outlive the process. ReadLine dropped the newline, so it
            // is put back, because FinishedVersions counts terminated lines only.
            var finished = FinishedVersions(first + "\n" + writer.StandardOutput.ReadToEnd());

            // This look must come before Load, which can complete an interrupted commit and so
            // remove the evidence that the kill landed inside one.
            if (Directory.GetFiles(saves, "*.tmp-*").Length > 0 || !File.Exists(store.MainPath(Slot))) caughtMidWrite++;
            foreach (var path in new[] { store.MainPath(Slot), store.BackupPath(Slot) })
                if (File.Exists(path)) Assert.NotNull(SlotFileFormat.Decode(File.ReadAllBytes(path)));

            var version = store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime).Version;
            Assert.NotNull(version);
            var n = (long)version.PlayedTime.TotalSeconds;
            // A kill can fall after a commit but before its line is printed: with 7 reported, both
            // 7 and 8 are correct.
            Assert.InRange(n, finished, finished + 1);
            Assert.True(n >= loaded, $"round {round} went back from version {loaded} to {n}");
            Assert.Equal($"version {n}", version.Description);
            AssertPayloadOf(n, version.Data);
            loaded = n;
        }

        // Without this check the test would also pass if each kill fell between commits, and would
        // then show nothing about interrupted ones.
        Assert.True(caughtMidWrite > 0, "no kill landed inside a commit");
    }

    private static void AssertPayloadOf(long n, byte[] data)
    {
        // The last 32 bytes are the SHA-256 of all before them. The prefix ties the bytes to
        // version n, and the hash rules out a mixture of two writes.
        var body = data.AsSpan(0, data.Length - 32);
        Assert.True(body.StartsWith(Encoding.ASCII.GetBytes($"n={n};")), $"version {n} holds another version's bytes");
        Assert.True(SHA256.HashData(body).AsSpan().SequenceEqual(data.AsSpan(data.Length - 32)), $"version {n} holds torn bytes");
    }

    /// <summary>The last version the writer reported as committed (a line cut by the kill does not count).</summary>
    private static long FinishedVersions(string output)
    {
        var lines = output.Split('\n');
        long last = 0;
        // Split puts whatever follows the last newline in the final element, so the loop stops
        // before it: "7\n8\n9" answers 8, since the 9 may be the start of a longer number.
        for (var i = 0; i < lines.Length - 1; i++)
            if (long.TryParse(lines[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) last = Math.Max(last, n);
        return last;
    }

    private static Process StartWriter(string saves)
    {
        var info = new ProcessStartInfo(DotnetHost(), [WriterDll.Value, saves, Slot])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(info) ?? throw new InvalidOperationException("the slot writer did not start");
    }

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static DirectoryInfo? RepositoryRoot(string start)
    {
        var dir = new DirectoryInfo(start);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Snowguard.slnx"))) dir = dir.Parent;
        return dir;
    }

    private static string SourceDirectory([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    private static string BuildWriter()
    {
        // The source path recorded at compile time is the fallback for test output that lies
        // outside the repository.
        var root = RepositoryRoot(AppContext.BaseDirectory) ?? RepositoryRoot(SourceDirectory());
        Assert.NotNull(root);
        var project = Path.Combine(root.FullName, "tests", "Snowguard.SlotWriter", "Snowguard.SlotWriter.csproj");
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        // The engine is already built for this test run; build only the writer on top of it.
        var info = new ProcessStartInfo(DotnetHost(), ["build", project, "-c", configuration, "--no-dependencies", "-nologo", "-v", "q"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var build = Process.Start(info)!;
        // One stream is read asynchronously while the other is read to its end; reading them in
        // turn could deadlock once the child fills the pipe nobody is reading.
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, $"building the slot writer failed:\n{output.Result}\n{errors}");
        var dll = Path.Combine(Path.GetDirectoryName(project)!, "bin", configuration, "net10.0", "Snowguard.SlotWriter.dll");
        Assert.True(File.Exists(dll), dll);
        return dll;
    }
}
