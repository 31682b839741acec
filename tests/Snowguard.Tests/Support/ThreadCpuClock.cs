using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Snowguard.Tests.Support;

/// <summary>How much processor time the calling thread spent on a piece of work. A bound on a frame's cost
/// measured this way holds on a busy machine: time the thread waited for a core does not count, only the work
/// it did. On Linux it is the kernel's per-thread clock; elsewhere the wall clock stands in.</summary>
public static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    public static TimeSpan Measure(Action work)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            var wall = Stopwatch.StartNew();
            work();
            return wall.Elapsed;
        }
        ClockGetTime(ClockThreadCpuTimeId, out var before);
        work();
        ClockGetTime(ClockThreadCpuTimeId, out var after);
        return TimeSpan.FromTicks(((after.Seconds - before.Seconds) * 1_000_000_000 + after.Nanoseconds - before.Nanoseconds) / 100);
    }
}
