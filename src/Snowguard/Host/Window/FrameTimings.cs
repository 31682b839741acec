/*
 * Add fills a fixed buffer in arrival order, and Summarise sorts a copy of the filled part to read
 * the mean, percentiles and maximum from it.
 */
using System.Globalization;

namespace Snowguard.Host.Window;

/// <summary>Frame times in milliseconds, kept in a buffer allocated once, summarised at the end of a run.</summary>
public sealed class FrameTimings
{
    private readonly double[] samples;

    public FrameTimings(int capacity = 100_000) => samples = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>Samples past the capacity are dropped.</summary>
    public void Add(double milliseconds)
    {
        if (Count < samples.Length) samples[Count++] = milliseconds;
    }

    public FrameTimingSummary Summarise()
    {
        // Without samples the mean would divide by zero and the percentile lookup would have no
        // element to index.
        if (Count == 0) return new FrameTimingSummary(0, 0, 0, 0, 0, 0);
        // Leaves out unfilled slots, whose zeros would drag the figures down, and keeps the buffer
        // unsorted so adding can go on.
        var sorted = samples.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        var sum = 0.0;
        foreach (var s in sorted) sum += s;
        return new FrameTimingSummary(Count, sum / Count, Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99), sorted[^1]);
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    private static double Percentile(double[] sorted, double p)
    {
        // Ranks count from 1: for 10 samples, 0.95 gives 9.5, rounded up to rank 10, index 9.
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

public sealed record FrameTimingSummary(int Frames, double Mean, double P50, double P95, double P99, double Max)
{
    public string Describe(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: {Frames} frames, mean {Mean:0.00} ms, p50 {P50:0.00} ms, p95 {P95:0.00} ms, p99 {P99:0.00} ms, max {Max:0.00} ms");
}
