using BenchmarkDotNet.Configs;

namespace Snowguard.Bench;

/// <summary>Adds the speed-against-real-time column to the level benchmarks.</summary>
public sealed class LevelConfig : ManualConfig
{
    public LevelConfig() => AddColumn(new RealTimeColumn());
}
