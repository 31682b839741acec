using Snowguard.Game.Diagnostics;

namespace Snowguard.Tests.Perf;

[Collection("GameState")]
public sealed class SteadyBattleTests
{
    [Fact]
    public void A_steady_battle_frame_allocates_nothing()
    {
        using var battle = new BattleFrameScene(trolls: 300, snowballs: 60);
        battle.Step(600);

        var before = GC.GetAllocatedBytesForCurrentThread();
        battle.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(300, battle.LiveTrolls);
        Assert.True(battle.Runtime.Physics.LastCandidatePairs > 0);
    }

    [Fact]
    public void Contact_finding_grows_with_the_crowd_not_with_its_square()
    {
        var small = MeanCandidatePairs(100, 20);
        var large = MeanCandidatePairs(1000, 200);

        // Ten times the crowd at the same density: about ten times the pairs (a little more, as a long lane
        // has fewer trolls at its ends); testing every pair would be a hundred times.
        Assert.InRange(large / small, 8.0, 13.0);
    }

    private static double MeanCandidatePairs(int trolls, int snowballs)
    {
        using var battle = new BattleFrameScene(trolls, snowballs);
        battle.Step(120);
        long pairs = 0;
        const int frames = 120;
        for (var i = 0; i < frames; i++)
        {
            battle.Step();
            pairs += battle.Runtime.Physics.LastCandidatePairs;
        }
        Assert.Equal(trolls, battle.LiveTrolls);
        return (double)pairs / frames;
    }
}
