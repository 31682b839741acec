using BenchmarkDotNet.Attributes;
using Snowguard.Game.Diagnostics;

namespace Snowguard.Bench;

/// <summary>One engine frame of the battle: a crowd of 1,000 trolls and 200 snowballs against one of 100
/// and 20 (the baseline). The Ratio column is the scaling figure (target at most 12), the allocation
/// column the heap per frame (target 0).</summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private BattleFrameScene? small;
    private BattleFrameScene? large;

    [GlobalSetup]
    public void Setup()
    {
        small = new BattleFrameScene(trolls: 100, snowballs: 20);
        large = new BattleFrameScene(trolls: 1000, snowballs: 200);
        small.Step(600);
        large.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        large?.Dispose();
        small?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "100 trolls, 20 snowballs")]
    public void SmallBattle() => small!.Step();

    [Benchmark(Description = "1000 trolls, 200 snowballs")]
    public void LargeBattle() => large!.Step();
}
