/*
 * Checks the spawner's cycle of countdown, spawning and waiting, along with its captions, pausing,
 * endless order, defeat and victory. A test sets fields such as waves, nextWave or life directly,
 * calls SetStart to begin, and then steps until a state or object appears. Empty and Marker supply
 * waves that need no fighting, which keeps the long sequences short. Many checks count frames, at
 * 60 to the second, so the order of the steps is part of what is tested.
 */
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

[Collection("GameState")]
public sealed class SpawnerTests
{
    /// <summary>
    /// Captions are children of the spawner; destroyed ones are left out, so the list holds just
    /// those still alive.
    /// </summary>
    private static List<WaveIndicator> Captions(GameRun run) =>
        run.Spawner.Transform.Children.Select(t => t.GameObject.GetComponent<WaveIndicator>())
            .Where(w => w is not null && !w.IsDestroyed).Select(w => w!).ToList();

    /// <summary>
    /// With a count of 0 nothing is spawned, so the wave can complete without a troll being
    /// removed.
    /// </summary>
    private static SpawnSystem.Wave Empty() => new() { count = 0, rate = 1f, monster = new[] { GameRun.Templates.Trolls[0] } };

    /// <summary>A wave of one stand-in that is not a troll, named so the order of waves can be read off.</summary>
    private static SpawnSystem.Wave Marker(string name) =>
        new() { count = 1, rate = 20f, monster = new[] { new Template(name, () => new GameObject(name)) } };

    [Fact]
    public void The_first_caption_comes_on_the_first_frame_and_goes_1_5_s_later_and_the_first_troll_follows_the_countdown()
    {
        using var run = new GameRun().Start();
        run.Step();
        var spawner = run.Spawner;
        // Half a second without SetStart shows that the countdown does not begin by itself.
        run.Step(30);
        Assert.Empty(Captions(run));
        Assert.Empty(run.Trolls());

        spawner.SetStart("normal");
        Assert.False(Gameinformation.EndlessMode);
        run.Step();
        var caption = Assert.Single(Captions(run));
        Assert.Equal(1, caption.waveNumber);
        run.Step();
        Assert.Equal("Wave 1/10", caption.GetComponent<TextMesh>()!.Text);

        // With the two steps above this makes 90 frames since SetStart. The caption came on frame
        // 1, so frame 91 is 90 frames, or 1.5 s, after it.
        run.Step(88);
        Assert.False(caption.IsDestroyed);
        Assert.Empty(run.Trolls());
        run.Step();
        Assert.True(caption.IsDestroyed);

        // The 91 frames already stepped are added, so the total is measured from SetStart.
        var frames = 91 + run.StepUntil(() => run.Trolls().Count > 0, what: "the first troll");
        var countdown = (int)MathF.Round(spawner.timeBetweenWaves * 60);
        Assert.InRange(frames, countdown, countdown + 2);
    }

    [Theory]
    [InlineData("endless", 12, "Wave 13")]
    [InlineData("endless", 0, "Wave 1")]
    [InlineData("normal", 9, "Wave 10/10")]
    [InlineData("other", 4, "Wave 5/10")]
    public void The_caption_reads_the_wave_number_with_a_total_only_in_normal_mode(string mode, int wave, string text)
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        spawner.nextWave = wave;
        // Differs from nextWave in all the cases, so the caption can only pass by reading nextWave
        // plus one: index 12 gives 13.
        spawner.nextEndlessWave = 1;
        spawner.SetStart(mode);
        Assert.True(spawner.startSpawning);
        run.Step(2);
        Assert.Equal(text, Assert.Single(Captions(run)).GetComponent<TextMesh>()!.Text);
    }

    [Fact]
    public void A_wave_of_no_trolls_completes_at_the_next_search_and_the_next_caption_comes_on_that_frame()
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        spawner.waves[0] = Empty();
        spawner.SetStart("normal");
        run.StepUntil(() => spawner.state == SpawnSystem.SpawnState.WAITING);
        Assert.Empty(run.Trolls());

        var frames = run.StepUntil(() => spawner.nextWave == 1, what: "the empty wave completing");
        // The search for remaining trolls comes about once a second, so an empty wave waits some
        // 60 frames before it counts as done.
        Assert.InRange(frames, 59, 61);
        Assert.Equal(SpawnSystem.SpawnState.COUNTING, spawner.state);
        Assert.Contains(Captions(run), c => c.waveNumber == 2);
    }

    [Fact]
    public void While_paused_no_troll_comes_and_the_rest_of_the_wave_follows_at_its_rate_afterwards()
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        spawner.SetStart("normal");
        spawner.paused = true;
        run.StepSeconds(5f);
        // The pause does not stop the countdown: the state still moves on to SPAWNING, and only
        // the trolls are held back.
        Assert.Equal(SpawnSystem.SpawnState.SPAWNING, spawner.state);
        Assert.Empty(run.Trolls());

        spawner.paused = false;
        run.Step(2);
        Assert.Single(run.Trolls());
        var gap = run.StepUntil(() => run.Trolls().Count == 2);
        // The gap between two trolls is 60 divided by the rate, in frames. A rate of 2 would give
        // 30, and 28 to 31 would pass.
        Assert.InRange(gap, (int)(60 / spawner.waves[0].rate) - 2, (int)(60 / spawner.waves[0].rate) + 1);
    }

    [Fact]
    public void Endless_mode_plays_the_first_ten_normal_waves_then_the_endless_list_over_and_over()
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        for (var i = 0; i < 10; i++)
        {
            spawner.waves[i] = Marker("N" + i);
            spawner.endlessWaves[i] = Marker("E" + i);
        }
        spawner.timeBetweenWaves = 0.05f;
        // Shortened along with the time between waves, so that the first wave comes as quickly as
        // the later ones and thirty fit into the frame limit.
        spawner.waveCountdown = 0.05f;
        spawner.SetStart("endless");

        var order = new List<string>();
        run.StepUntil(() =>
        {
            foreach (var t in run.Enemies.Children)
            {
                // Destroy only marks an object, which may still be listed at the next check;
                // without this skip its name could be recorded twice.
                if (t.GameObject.PendingDestroy) continue;
                order.Add(t.Name);
                run.Runtime.Destroy(t.GameObject);
            }
            return order.Count >= 30;
        }, maxFrames: 60 * 60, what: "thirty waves");

        // N0 to N9 once, then E0 to E9 twice: i = 13 gives E3.
        var expected = Enumerable.Range(0, 10).Select(i => "N" + i)
            .Concat(Enumerable.Range(0, 20).Select(i => "E" + i % 10));
        Assert.Equal(expected, order);
        Assert.False(spawner.finished);
    }

    [Fact]
    public void A_level_lost_while_trolls_remain_goes_on_until_the_wave_completes_and_ends_on_that_frame()
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        spawner.SetStart("normal");
        run.StepUntil(() => spawner.state == SpawnSystem.SpawnState.WAITING, what: "the first wave spawned");
        spawner.life = 0;
        run.Random.Next(100);
        // Three seconds cover several searches, each of which finds trolls left, so the defeat has
        // to wait although life is already 0.
        run.StepSeconds(3f);
        Assert.False(spawner.dead);

        foreach (var t in run.Trolls()) run.Runtime.Destroy(t.GameObject);
        run.StepUntil(() => spawner.dead, what: "the defeat");
        // The completed wave moves the index on and brings up its caption before the defeat takes
        // hold, so both are seen on the same frame.
        Assert.Equal(1, spawner.nextWave);
        Assert.False(spawner.startSpawning);
        Assert.Contains(Captions(run), c => c.waveNumber == 2);
        var defeat = run.Find("Letter").Child(0).Child(1);
        Assert.True(defeat.ActiveInHierarchy);
        Assert.Equal("Do not give up", defeat.Child(2).GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_level_lost_while_spawning_clears_the_trolls_on_the_field()
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        spawner.SetStart("normal");
        run.StepUntil(() => run.Trolls().Count == 1);
        spawner.life = -10;
        run.Random.Next(100);
        // Here the defeat comes within one frame, unlike in the waiting state, where it holds off
        // until the wave completes.
        run.Step();
        Assert.True(spawner.dead);
        run.Step();
        Assert.Empty(run.Trolls());
    }

    [Fact]
    public void The_last_normal_wave_sets_finished_with_the_index_left_at_9_and_victory_comes_one_frame_later()
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        spawner.nextWave = 9;
        spawner.waves[9] = Empty();
        spawner.SetStart("normal");
        run.StepUntil(() => spawner.finished, what: "the last wave completing");
        // The index stays on the last wave and does not run on to 10, which would lie past the ten
        // waves.
        Assert.Equal(9, spawner.nextWave);
        var letter = run.All("Letter").Single();
        Assert.False(letter.ActiveSelf);
        Assert.Empty(Captions(run));

        run.Step();
        Assert.True(letter.ActiveSelf);
        Assert.True(letter.Child(0).Child(0).ActiveSelf);
        Assert.True(spawner.IsDestroyed);
    }

    [Fact]
    public void Damage_takes_ten_life_each_time_without_a_floor()
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        // Five hits take 50, so ending at -10 means the life started at 40 and passed through 0
        // unchecked.
        for (var i = 0; i < 5; i++) spawner.Damage();
        Assert.Equal(-10, spawner.life);
    }
}
