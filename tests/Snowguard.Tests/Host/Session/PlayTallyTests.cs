/*
 * Checks PlayTally, which listens to a runtime's play events, counts them per scene and writes one
 * summary line to the log when a played scene ends. The first test plays a real game with the
 * built-in player and compares two independent counts, then reloads the scene to see the line
 * written and the counts cleared. The second raises the events by hand, to measure allocations and
 * to show that another runtime's events are not counted. In both, Watch comes before Start, so the
 * tally hears the first scene from its beginning.
 */
using Snowguard.Engine;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Battle;
using Snowguard.Host.Session;
using Snowguard.Testing;

namespace Snowguard.Tests.Host.Session;

/// <summary>The window run's play log, which the end-to-end test reads, checked against the built-in player's
/// own count of the trolls it saw go down.</summary>
[Collection("GameState")]
public sealed class PlayTallyTests
{
    [Fact]
    public void Each_scene_gets_one_line_with_the_hits_a_player_saw_and_the_counts_start_again_after_a_load()
    {
        using var run = new GameRun(seed: 3);
        var tally = new PlayTally(run.Runtime.Log);
        tally.Watch(run.Runtime);
        run.Start();
        var player = new AutoplayPlayer();
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            player.Tick(run.Runtime);
            run.Step();
        }
        // The player looks at the game before each step, so it needs one more look to see what the
        // last step did; without it a hit in that step would be in the tally but not in
        // player.Hits.
        player.Tick(run.Runtime);
        // Copied now because the reload below sets the tally back to zero.
        var (thrown, hit, waves) = (tally.SnowballsThrown, tally.TrollsHit, tally.WavesShown);

        Assert.True(hit >= 3, $"the player hit {hit} trolls");
        Assert.Equal(player.Hits, hit);
        // A snowball hits at most what was thrown, and the tally may count fewer snowballs than
        // the player tried to throw.
        Assert.InRange(thrown, hit, player.Throws);
        Assert.True(waves >= 2, $"{waves} wave captions");

        run.Reload();
        var log = run.Runtime.Log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(2, log.Count(l => l == "scene loaded: GameScene"));
        Assert.Single(log, l => l == "first snowball thrown in GameScene");
        Assert.Single(log, l => l == "first troll hit in GameScene");
        var played = Assert.Single(log, l => l.StartsWith("played in GameScene", StringComparison.Ordinal));
        Assert.EndsWith($"level started (normal), {waves} waves shown, {thrown} snowballs thrown, {hit} trolls hit", played);
        // The summary belongs to the scene that ended, so it must stand before the second load's
        // line.
        Assert.True(log.IndexOf(played) < log.LastIndexOf("scene loaded: GameScene"));
        Assert.Equal((0, 0, 0), (tally.SnowballsThrown, tally.TrollsHit, tally.WavesShown));

        // A scene where nothing was played ends without a line.
        tally.Finish();
        Assert.Single(run.Runtime.Log.Lines, l => l.Text.StartsWith("played in", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Hearing_the_games_events_costs_nothing_once_the_first_lines_are_logged_and_another_runtime_is_not_heard()
    {
        using var run = new GameRun(seed: 3);
        var tally = new PlayTally(run.Runtime.Log);
        tally.Watch(run.Runtime);
        run.Start();
        var events = PlayEvents.Of(run.Runtime);
        var other = PlayEvents.Of(new Runtime());
        // The first event of each kind may log a line and so allocate; raising each once here
        // keeps that out of the measured loop.
        events.RaiseSnowballThrown();
        events.RaiseTrollHit();
        events.RaiseLevelStarted(true);
        events.RaiseWaveShown();
        events.RaiseWaveShown();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // The events are looked up again on each pass, so the lookup is measured too and must
            // lead to the same listeners.
            PlayEvents.Of(run.Runtime).RaiseSnowballThrown();
            events.RaiseTrollHit();
            events.RaiseWaveShown();
            events.RaiseLevelStarted(i % 2 == 0);
            other.RaiseSnowballThrown();
        }
        // The counter covers this thread only, so work on other threads does not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One snowball, one hit and two waves before the loop, plus 100 of each; had the other
        // runtime been heard, the snowballs would be 201. Level starts in between do not reset the
        // counts.
        Assert.Equal((101, 101, 102), (tally.SnowballsThrown, tally.TrollsHit, tally.WavesShown));

        tally.Finish();
        var played = Assert.Single(run.Runtime.Log.Lines, l => l.Text.StartsWith("played in", StringComparison.Ordinal));
        Assert.Contains("level started (endless)", played.Text);
    }
}
