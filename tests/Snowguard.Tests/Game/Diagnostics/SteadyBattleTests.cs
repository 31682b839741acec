using Snowguard.Game.Diagnostics;

namespace Snowguard.Tests.Game.Diagnostics;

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
        // With every layer meeting every other, the broad phase still looks at trolls against trolls.
        var small = MeanCandidatePairs(100, 20, layers: false);
        var large = MeanCandidatePairs(1000, 200, layers: false);

        // Ten times the crowd at the same density: about ten times the pairs (a little more, as a long lane
        // has fewer trolls at its ends); testing every pair would be a hundred times.
        Assert.InRange(large / small, 8.0, 13.0);

        // The game's layers keep trolls from trolls, hit areas and snowballs: what is left does not grow
        // with the crowd at all, and is a small part of what was looked at before.
        var layeredSmall = MeanCandidatePairs(100, 20, layers: true);
        var layeredLarge = MeanCandidatePairs(1000, 200, layers: true);
        Assert.True(layeredLarge <= 2 * layeredSmall, $"{layeredSmall} pairs at 100 trolls, {layeredLarge} at 1,000");
        Assert.True(layeredLarge * 20 < large, $"{layeredLarge} pairs with layers, {large} without");
    }

    private static double MeanCandidatePairs(int trolls, int snowballs, bool layers)
    {
        using var battle = new BattleFrameScene(trolls, snowballs);
        battle.Runtime.Physics.Layers.Enabled = layers;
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
