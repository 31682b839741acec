/*
 * Checks the figures FrameTimings computes from its samples, and its behaviour when full or empty.
 */
using Snowguard.Host.Window;

namespace Snowguard.Tests.Host.Window;

public class FrameTimingsTests
{
    [Fact]
    public void The_summary_gives_mean_nearest_rank_percentiles_and_maximum()
    {
        var t = new FrameTimings();
        // With samples 1 to 100, the nearest-rank percentile p is p itself; interpolation would
        // make p50 50.5.
        for (var i = 1; i <= 100; i++) t.Add(i);
        var s = t.Summarise();
        Assert.Equal(new FrameTimingSummary(100, 50.5, 50, 95, 99, 100), s);
        Assert.Equal("step: 100 frames, mean 50.50 ms, p50 50.00 ms, p95 95.00 ms, p99 99.00 ms, max 100.00 ms", s.Describe("step"));
    }

    [Fact]
    public void Samples_past_the_capacity_are_dropped_and_an_empty_run_summarises_to_zeros()
    {
        var t = new FrameTimings(2);
        t.Add(1);
        t.Add(2);
        // The third sample exceeds the capacity of 2, so the maximum stays 2.
        t.Add(1000);
        Assert.Equal(2, t.Summarise().Max);
        Assert.Equal(0, new FrameTimings().Summarise().Frames);
    }
}
