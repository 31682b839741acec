/*
 * Supplies the benchmark table's speed column by dividing a level's simulated seconds by its
 * measured mean time. The table asks GetValue for each cell; it picks the matching level variant,
 * whose game length comes from one extra simulation, run when first needed and then reused.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Snowguard.Game.Diagnostics;

namespace Snowguard.Bench;

/// <summary>Game seconds simulated per wall-clock second: the level's game time (the same in every run, the
/// game being seeded) over the benchmark's mean time per level.</summary>
public sealed class RealTimeColumn : IColumn
{
    private readonly Lazy<double> bare = new(() => LevelSimulation.Run(decor: false).GameSeconds);
    private readonly Lazy<double> decorated = new(() => LevelSimulation.Run(decor: true).GameSeconds);

    public string Id => nameof(RealTimeColumn);
    public string ColumnName => "Game s / wall s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Game seconds simulated per wall-clock second (target at least 1000)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var report = summary[benchmarkCase];
        var mean = report?.ResultStatistics?.Mean;
        // A failed or missing measurement gives no mean, and a null or zero mean also ends here,
        // so the division below has a positive divisor.
        if (mean is not > 0) return "-";
        var gameSeconds = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(LevelBenchmarks.Decorated) ? decorated.Value : bare.Value;
        // The mean is in nanoseconds: 120 game seconds at a mean of 60,000,000 ns is 120 / 0.06,
        // shown as "2000x".
        return (gameSeconds / (mean.Value / 1e9)).ToString("0", CultureInfo.InvariantCulture) + "x";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
