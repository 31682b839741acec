using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Replays;
using Snowguard.Game.State;
using Snowguard.Host.Replays;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.Host.Replays;

/// <summary>M flips the sound switches, which the state hash covers: the game does it from the key it
/// receives, so a level where M was pressed, playing or paused, plays back exactly.</summary>
[Collection("GameState")]
public sealed class MuteKeyRecordingTests
{
    [Fact]
    public void A_level_with_M_pressed_while_playing_and_while_paused_plays_back_exactly()
    {
        using var run = new WindowPathRun(seed: 5);
        run.StepUntil(rt => rt.Find("SpawnSystem")?.GetComponent<SpawnSystem>() is { startSpawning: true }, 600);
        for (var i = 0; i < 200; i++) run.Step();
        var before = Gameinformation.musicEnabled;
        run.Step(f => f.Keys.Add(Key.M));
        Assert.Equal(!before, Gameinformation.musicEnabled);
        for (var i = 0; i < 200; i++) run.Step();
        run.Step(f => f.Keys.Add(Key.Escape));
        Assert.True(run.Pause.IsPaused);
        run.Step(f => f.Keys.Add(Key.M));
        run.Step();
        Assert.Equal(before, Gameinformation.musicEnabled);
        run.Step(f => f.Keys.Add(Key.Escape));
        for (var i = 0; i < 400; i++) run.Step();
        var file = Assert.Single(run.Close());

        var played = ReplayPlayer.Verify(File.ReadAllBytes(file));

        Assert.True(played.IsExact, ReplayRun.Describe(file, played));
    }
}
