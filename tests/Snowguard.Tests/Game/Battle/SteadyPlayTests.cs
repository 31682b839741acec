/*
 * Measures the managed memory allocated while frames run, first in the idle menu and then with
 * trolls walking and a freeze running. Each test steps some frames unmeasured first, so that
 * one-off allocations fall outside the count.
 */
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

/// <summary>Frames of steady play make no garbage: the measured stretches hold no one-off event (no spawn,
/// no contact, no caption coming or going).</summary>
[Collection("GameState")]
public sealed class SteadyPlayTests
{
    /// <summary>
    /// The counter is a running total for the current thread, so work done on other threads is not
    /// included.
    /// </summary>
    private static long AllocatedOver(GameRun run, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_idle_menu_allocates_nothing_per_frame()
    {
        using var run = new GameRun().Start();
        run.Step(120);
        Assert.Equal(0, AllocatedOver(run, 120));
    }

    [Fact]
    public void Trolls_walking_in_and_a_freeze_running_allocate_nothing_per_frame()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Rudolph", 1);
        using var run = new GameRun(prefs: prefs).Start();
        var spawner = run.Spawner;
        spawner.SetStart("normal");
        // Paused so that no wave adds a troll during a measured stretch; the four below are placed
        // by hand.
        spawner.paused = true;
        run.AddTroll(1, 13.4f);
        run.AddTroll(2, -13.4f);
        run.AddTroll(1, -14.5f);
        run.AddTroll(2, 14.5f);
        var reindeer = run.Reindeer.GetComponent<Rudolph>()!;
        run.Step(100);
        Assert.Equal(0, AllocatedOver(run, 60));

        run.Random.Next(1);
        reindeer.FreezeEnemies();
        // Lets the start of the freeze pass unmeasured.
        run.Step(5);
        Assert.Equal(0, AllocatedOver(run, 60));
        Assert.True(run.Trolls().TrueForAll(t => t.frozen && t.status == TrollBehaviour.APPROACHING));
    }
}
