/*
 * Checks that ThreadCpuClock.Measure counts work a thread does but not time it sleeps.
 */
namespace Snowguard.Tests.Support;

public sealed class ThreadCpuClockTests
{
    [Fact]
    public void A_sleeping_thread_spends_next_to_no_processor_time_and_a_working_one_does()
    {
        // Elsewhere Measure uses wall time, so the 300 ms sleep would exceed the 100 ms limit.
        Needs.Piece(OperatingSystem.IsLinux(), "the per-thread clock is read on Linux only");
        var slept = ThreadCpuClock.Measure(() => Thread.Sleep(300));
        var sum = 0UL;
        var worked = ThreadCpuClock.Measure(() =>
        {
            for (var i = 0UL; i < 100_000_000; i++) sum += i ^ (sum >> 3);
        });

        Assert.True(slept < TimeSpan.FromMilliseconds(100), $"300 ms asleep counted {slept.TotalMilliseconds:0.0} ms");
        // Printing sum keeps the loop's result in use.
        Assert.True(worked > TimeSpan.FromMilliseconds(5), $"a hundred million steps counted {worked.TotalMilliseconds:0.0} ms ({sum})");
    }
}
