using System.Runtime.CompilerServices;
using Snowguard.Game.Replays;

namespace Snowguard.Tests.Game.Replays;

/// <summary>A playback can be held to the CPU time it spends rather than the clock: a loaded machine that
/// stretches the wall time stops nothing, a playback that uses up its CPU time is stopped.</summary>
[Collection("GameState")]
public sealed class ReplayCpuBudgetTests
{
    private static byte[] Golden(string name, [CallerFilePath] string path = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(path)!, "Golden", name + ".sgreplay"));

    [Fact]
    public void A_playback_that_uses_up_its_cpu_time_is_stopped()
    {
        var cpu = TimeSpan.Zero;
        var limits = new ReplayLimits { MaxCpuTime = TimeSpan.FromSeconds(1), CpuClock = () => cpu += TimeSpan.FromMilliseconds(100) };

        var result = ReplayPlayer.Verify(Golden("normal"), limits);

        Assert.True(result.TimedOut);
        Assert.False(result.IsExact);
    }

    [Fact]
    public void A_playback_within_its_cpu_time_plays_to_the_end_however_the_clock_goes()
    {
        var limits = new ReplayLimits { MaxCpuTime = TimeSpan.FromSeconds(1), CpuClock = () => TimeSpan.FromHours(3) };

        var result = ReplayPlayer.Verify(Golden("normal"), limits);

        Assert.True(result.IsExact, $"{result.Error} {result.FirstMismatchFrame} {result.TimedOut}");
    }
}
