/*
 * Checks how Rudolph starts, holds and ends a freeze, and what that does to the spawner and the
 * trolls. Each test builds its scene with Unlocked, queues the value of the next random draw, asks
 * for a freeze through FreezeEnemies or lets the animation ask, then steps frames and reads the
 * outcome. The draw has to be queued before the request, because the request consumes it. Playing
 * must be true as well, which SetStart on the spawner or SetPlaying brings about.
 */
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because
/// Gameinformation holds static state that a test writes.
/// </summary>
[Collection("GameState")]
public sealed class ReindeerTests
{
    /// <summary>A game scene with the reindeer unlocked and standing beside the thrower.</summary>
    private static (GameRun Run, Rudolph Reindeer) Unlocked(float frameTime = GameRun.Frame)
    {
        // The preference is stored before the scene starts, and the check below stops a test early
        // if it did not bring the reindeer out. The caller owns the returned run and disposes it.
        var prefs = new MemoryPreferences();
        prefs.SetInt("Rudolph", 1);
        var run = new GameRun(prefs: prefs) { FrameTime = frameTime }.Start();
        run.Step(2);
        Assert.True(run.Reindeer.ActiveInHierarchy);
        return (run, run.Reindeer.GetComponent<Rudolph>()!);
    }

    private static SpriteRenderer Glow(Rudolph r) => r.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;

    [Theory]
    [InlineData(1, true)]
    [InlineData(60, true)]
    [InlineData(61, false)]
    [InlineData(100, false)]
    public void A_request_starts_a_freeze_on_a_draw_up_to_60(int draw, bool freezes)
    {
        var (run, reindeer) = Unlocked();
        using var _ = run;
        run.Spawner.SetStart("normal");
        Assert.True(reindeer.Playing);
        run.Random.Next(draw);
        reindeer.FreezeEnemies();

        // The queued draw is used up even when it is refused, so a refused request still moves the
        // random sequence on.
        Assert.Equal(0, run.Random.Pending);
        Assert.Equal(freezes, reindeer.IsActive);
        Assert.Equal(freezes, run.Spawner.paused);
        Assert.Equal(!freezes, reindeer.GetComponent<Animator>()!.Enabled);
        Assert.Equal(freezes ? 1 : 0, reindeer.GetComponent<AudioSource>()!.PlayCount);
    }

    [Fact]
    public void Before_the_level_starts_no_request_freezes_whatever_the_draw()
    {
        var (run, reindeer) = Unlocked();
        using var _ = run;
        Assert.False(reindeer.Playing);
        // A draw of 1 freezes once the level runs, so the refusal here can only come from Playing
        // being false.
        run.Random.Next(1);
        reindeer.FreezeEnemies();
        Assert.Equal(0, run.Random.Pending);
        Assert.False(reindeer.IsActive);
        Assert.False(run.Spawner.paused);
        run.Step(30);
        Assert.Equal(0f, reindeer.Timer);
    }

    [Fact]
    public void The_reindeer_s_own_animation_asks_for_freezes()
    {
        var (run, reindeer) = Unlocked();
        using var _ = run;
        reindeer.SetPlaying();
        var loop = reindeer.GetComponent<Animator>()!.CurrentStateDuration;
        // 61 is the lowest refused draw, so no freeze follows and only the request itself is seen.
        // The limit is one loop of the animation in frames, plus 60 to spare.
        run.Random.Next(61);
        run.StepUntil(() => run.Random.Pending == 0, maxFrames: (int)(loop * 60) + 60, what: "the animation's freeze request");
    }

    [Fact]
    public void With_effects_off_a_freeze_runs_the_same_in_silence()
    {
        var (run, reindeer) = Unlocked();
        using var _ = run;
        Gameinformation.effectsEnabled = false;
        run.Spawner.SetStart("normal");
        run.Random.Next(5);
        reindeer.FreezeEnemies();
        Assert.True(reindeer.IsActive && run.Spawner.paused);
        Assert.Equal(0, reindeer.GetComponent<AudioSource>()!.PlayCount);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 16f)]
    [InlineData(1f / 32f)]
    public void A_freeze_holds_the_spawner_through_the_glow_and_2_5_s_of_slow_trolls_then_gives_every_speed_back(float frameTime)
    {
        var (run, reindeer) = Unlocked(frameTime);
        using var _ = run;
        var spawner = run.Spawner;
        run.AddTroll(0, -9f);
        run.AddTroll(2, 9f);
        spawner.SetStart("normal");
        run.Step();
        var trolls = run.Trolls();
        // Taken before the request, so that the end of the test can compare against speeds no
        // freeze has touched.
        var speeds = trolls.Select(t => t.moveSpeed).ToList();
        run.Random.Next(30);
        reindeer.FreezeEnemies();

        var rampFrames = 0;
        while (!trolls[0].frozen)
        {
            run.Step();
            rampFrames++;
            // The spawner is held from the request on, while the trolls freeze only once the glow
            // is up.
            Assert.True(spawner.paused);
            Assert.Equal(trolls.Count, run.Trolls().Count);
            Assert.True(rampFrames < 200, "the glow never came up");
        }
        Assert.True(Glow(reindeer).Color.A >= 0.6f);
        Assert.All(trolls, t => Assert.True(t.frozen));
        if (frameTime == 1f / 60f) Assert.Equal(22, rampFrames);

        // Starts at 1 for the frame that froze the trolls and also counts the one that releases
        // them, hence the minus 1 below. At 1/16 s a frame, 40 or 41 frames pass the range check.
        var frozenFrames = 1;
        while (trolls[0].frozen)
        {
            run.Step();
            frozenFrames++;
            Assert.True(frozenFrames < 400, "the freeze never ended");
            // The release frame also lets the spawner go, so the checks below would fail on it.
            if (!trolls[0].frozen) break;
            Assert.True(spawner.paused);
            Assert.Equal(trolls.Count, run.Trolls().Count);
        }
        var frozenSeconds = (frozenFrames - 1) * frameTime;
        Assert.InRange(frozenSeconds, 2.5f - 1e-4f, 2.5f + frameTime + 1e-4f);

        Assert.False(spawner.paused);
        Assert.Equal(0f, reindeer.Timer);
        Assert.False(reindeer.IsActive);
        Assert.Equal(0f, Glow(reindeer).Color.A);
        Assert.True(reindeer.GetComponent<Animator>()!.Enabled);
        for (var i = 0; i < trolls.Count; i++)
        {
            Assert.Equal(speeds[i], trolls[i].moveSpeed);
            Assert.Equal(1f, trolls[i].anim!.Speed);
        }
        run.StepUntil(() => run.Trolls().Count > trolls.Count, what: "the wave arriving after the freeze");
    }

    [Fact]
    public void With_no_troll_on_the_field_the_spawner_still_waits_out_the_whole_freeze()
    {
        var (run, reindeer) = Unlocked();
        using var _ = run;
        var spawner = run.Spawner;
        spawner.SetStart("normal");
        run.Random.Next(60);
        reindeer.FreezeEnemies();
        // The glow comes before the 2.5 s hold, so at this point the freeze still has some frames
        // to run.
        run.StepSeconds(2.5f);
        Assert.True(spawner.paused);
        Assert.Empty(run.Trolls());
        run.StepUntil(() => !spawner.paused, what: "the end of the freeze");
        run.StepUntil(() => run.Trolls().Count > 0, what: "the first troll after it");
    }
}
