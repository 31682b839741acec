using BenchmarkDotNet.Attributes;
using Snowguard.Game.Diagnostics;

namespace Snowguard.Bench;

/// <summary>A whole normal level played headless by the autoplay player, from the menu to the result
/// letter, without the scenery (the baseline: what headless runs build) and with it. The "Game s / wall s"
/// column is the speed against real time (target at least 1,000).</summary>
[MemoryDiagnoser]
[Config(typeof(LevelConfig))]
public class LevelBenchmarks
{
    [Benchmark(Baseline = true, Description = "normal level, no scenery")]
    public LevelFigures Bare() => LevelSimulation.Run(decor: false);

    [Benchmark(Description = "normal level, with scenery")]
    public LevelFigures Decorated() => LevelSimulation.Run(decor: true);
}
