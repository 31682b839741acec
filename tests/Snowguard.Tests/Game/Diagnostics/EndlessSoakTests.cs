/*
 * Plays endless mode for a set number of frames through EndlessSoak.Run and checks the report it
 * returns. The run must first prove that it finished and really fought; only then do the limits on
 * live objects, routines, managed memory and log lines mean anything. Peaks are held against the
 * first sample, while Growth is held to a ratio.
 */
using System.Globalization;
using Snowguard.Game.Diagnostics;

namespace Snowguard.Tests.Game.Diagnostics;

[Collection("GameState")]
public sealed class EndlessSoakTests(ITestOutputHelper output)
{
    /// <summary>Frames of the soak; SNOWGUARD_SOAK_FRAMES asks for a longer one (100000 for the full soak).</summary>
    private static int Frames =>
        int.TryParse(Environment.GetEnvironmentVariable("SNOWGUARD_SOAK_FRAMES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 20_000;

    [Fact]
    public void Endless_play_keeps_objects_memory_and_the_log_bounded()
    {
        var report = EndlessSoak.Run(Frames, samples: 20);
        output.WriteLine(report.ToString());

        Assert.True(report.Completed, report.Failure?.ToString());
        Assert.Equal(Frames, report.Frames);
        // The run really played: waves went by and snowballs found trolls.
        Assert.True(report.LastWave >= 10, $"only reached wave {report.LastWave + 1}");
        Assert.True(report.Hits > 100, $"only {report.Hits} hits");

        var fresh = report.Samples[0];
        Assert.True(report.PeakLiveObjects <= fresh.LiveObjects + 150, $"{report.PeakLiveObjects} live objects at the peak, {fresh.LiveObjects} at the start");
        Assert.True(report.Growth(s => s.LiveObjects) <= 1.25, "live objects keep rising");
        Assert.True(report.Growth(s => s.Routines) <= 2, "routines keep piling up");
        Assert.True(report.PeakManagedBytes <= fresh.ManagedBytes + 16L * 1024 * 1024, $"managed memory rose from {fresh.ManagedBytes} to {report.PeakManagedBytes} bytes");
        Assert.True(report.Growth(s => s.ManagedBytes) <= 1.05, "managed memory keeps rising");
        // The allowance grows with the levels played, so a long soak is not failed for its length:
        // 3 levels may log 20 + 3 * 10 = 50 lines.
        Assert.True(report.LogLines <= 20 + report.Levels * 10, $"{report.LogLines} log lines");
    }
}
