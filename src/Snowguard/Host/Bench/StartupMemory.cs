using System.Collections.Concurrent;
using System.Globalization;
using Snowguard.Engine;

namespace Snowguard.Host.Bench;

/// <summary>The process's memory at the moments of start-up, for finding where its peak comes from: with
/// <see cref="Variable"/> set to 1, each moment logs the resident memory now and the most so far (the kernel's
/// VmRSS and VmHWM), the managed heap, what the collector has committed and the bytes allocated since the
/// start. What the driver and the C heap hold is the resident memory beyond the collector's. Moments marked on
/// other cores (the art's pages) are logged by the window's thread at its next mark, as they were taken.</summary>
public sealed class StartupMemory
{
    public const string Variable = "SNOWGUARD_MEMORY_TRACE";

    private readonly GameLog? log;
    private readonly ConcurrentQueue<string> taken = new();

    private StartupMemory(GameLog? log) => this.log = log;

    /// <summary>A trace that logs to <paramref name="log"/> when the environment asks for one, else one that does nothing.</summary>
    public static StartupMemory FromEnvironment(Func<string, string?> variable, GameLog log) =>
        new(variable(Variable) == "1" ? log : null);

    public bool IsOn => log is not null;

    /// <summary>Takes the figures now (any thread); <paramref name="onWindowThread"/>: also writes what was
    /// taken so far to the log (only the window's thread writes to it).</summary>
    public void Mark(string moment, bool onWindowThread = false)
    {
        if (log is null) return;
        taken.Enqueue(Describe(moment));
        if (!onWindowThread) return;
        while (taken.TryDequeue(out var line)) log.Info(line);
    }

    private static readonly DateTime Started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>One moment's figures, in MB.</summary>
    public static string Describe(string moment)
    {
        var (resident, most) = Resident();
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: {moment} at {(DateTime.UtcNow - Started).TotalMilliseconds:F0} ms: resident {resident} MB (most {most} MB), managed {GC.GetTotalMemory(false) >> 20} MB, committed {gc.TotalCommittedBytes >> 20} MB, allocated {GC.GetTotalAllocatedBytes() >> 20} MB");
    }

    /// <summary>VmRSS and VmHWM in MB (Linux; elsewhere the working set and its peak as the runtime sees them).</summary>
    private static (long Now, long Most) Resident()
    {
        if (!OperatingSystem.IsLinux())
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (self.WorkingSet64 >> 20, self.PeakWorkingSet64 >> 20);
        }
        long now = 0, most = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line) >> 10;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) most = Kilobytes(line) >> 10;
        }
        return (now, most);
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
}
