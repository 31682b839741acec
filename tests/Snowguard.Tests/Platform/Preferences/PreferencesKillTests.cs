using System.Globalization;
using Snowguard.Engine;
using Snowguard.Platform;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Tests.Platform.Preferences;

/// <summary>A process killed while it writes the preferences, again and again: the file must always read as
/// the last version it finished or the one it was writing, never a damaged one, and what a kill leaves
/// behind is cleared by the next start.</summary>
public sealed class PreferencesKillTests : IDisposable
{
    private const int Rounds = 20;

    private readonly GameData data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_the_old_or_the_new_version()
    {
        var random = new Random(1225);
        var caughtMidWrite = 0;
        long loaded = 0;

        for (var round = 0; round < Rounds; round++)
        {
            using var writer = PreferencesWriter.Start(data.PreferencesFile);
            var first = writer.StandardOutput.ReadLine(); // one version written in this round
            if (first is null) Assert.Fail($"the writer stopped: {writer.StandardError.ReadToEnd()}");
            Thread.Sleep(random.Next(0, 30));
            writer.Kill(entireProcessTree: true);
            writer.WaitForExit();
            var finished = LastReported(first + "\n" + writer.StandardOutput.ReadToEnd());

            if (Directory.GetFiles(data.ConfigDirectory, "*.tmp-*").Length > 0) caughtMidWrite++;
            var log = new GameLog();
            var prefs = new FilePreferences(data.PreferencesFile, log);
            Assert.Empty(log.Lines);
            var n = PreferencesWriter.VersionOf(prefs.GetString(PreferencesWriter.Key));
            Assert.True(n is not null, $"round {round}: the stored text is not one whole version");
            Assert.InRange(n.Value, finished, finished + 1);
            Assert.True(n >= loaded, $"round {round} went back from version {loaded} to {n}");
            Assert.Equal([data.PreferencesFile], Directory.GetFileSystemEntries(data.ConfigDirectory));
            loaded = n.Value;
        }

        Assert.True(caughtMidWrite > 0, "no kill landed inside a write");
    }

    /// <summary>The last version the writer reported as written (a line cut by the kill does not count).</summary>
    private static long LastReported(string output)
    {
        var lines = output.Split('\n');
        long last = 0;
        for (var i = 0; i < lines.Length - 1; i++)
            if (long.TryParse(lines[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) last = Math.Max(last, n);
        return last;
    }
}
