/*
 * Records an endless run, gives the static game state recognisable values of the player's own, and
 * opens a ReplayViewer on the recorded bytes. The viewer switches the game state and the ambient
 * runtime to the recorded run when constructed, and both must be the player's again after Dispose.
 * Since that state is shared by the process, each test resets it at the start and in a finally
 * block.
 */
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Replays;
using Snowguard.Game.State;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Replays;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.Host.Replays;

/// <summary>A run watched from the leaderboard plays in the middle of the player's own run: the recorded
/// state is set for the playback, and the player's own is back, whole, once it ends.</summary>
[Collection("GameState")]
public sealed class ReplayViewerTests
{
    private static byte[] RecordEndlessRun()
    {
        using var run = new WindowPathRun(seed: 5, offline: false, mode: "endless");
        for (var i = 0; i < 900; i++) run.Step();
        return File.ReadAllBytes(run.Close()[^1]);
    }

    [Fact]
    public void Watching_a_run_plays_its_recorded_state_and_puts_the_players_own_back_when_it_ends()
    {
        // Recording plays a level on the same static state, so it has to come before the reset and
        // the player's values below.
        var bytes = RecordEndlessRun();
        GameState.Reset();
        Gameinformation.WaveRecord = 77;
        Gameinformation.Presents = 12;
        Gameinformation.currentSkin = 3;
        Gameinformation.BlueHat = 1;
        Gameinformation.unlockedAchievements[4] = true;
        var before = GameState.Snapshot();
        var mine = new Runtime();
        Ambient.Set(mine);
        try
        {
            var drawn = 0;
            var viewer = new ReplayViewer(bytes, _ => drawn++, new GameLog());
            Assert.NotEqual(77, Gameinformation.WaveRecord); // the recorded run's state
            Assert.Same(viewer.Player.Runtime, Ambient.Current);
            // The recording is about 900 frames long, so stopping at 600 leaves the playback in
            // the middle. StepFrame returning false would end the loop early, which the next
            // assertion catches.
            for (var i = 0; i < 600 && viewer.Player.StepFrame(); i++)
            {
            }
            Assert.True(viewer.Player.Frame >= 600);
            Assert.Null(viewer.Player.FirstMismatchFrame);

            var input = new HostInputFrame();
            input.Keys.Add(Key.Space);
            viewer.Take(input);
            Assert.True(viewer.Paused);
            Assert.False(viewer.IsDone);
            // The frame is reused, so Space must be cleared before Escape is added, or the viewer
            // would be handed both keys.
            input.Clear();
            input.Keys.Add(Key.Escape);
            viewer.Take(input);
            Assert.True(viewer.IsDone);
            viewer.Dispose();

            var after = GameState.Snapshot();
            Assert.Equal(before.SaveString, after.SaveString);
            // Record equality compares the achievements by reference, and two snapshots may hold
            // separate arrays. The later array is put into both sides here, and the contents are
            // compared on the next line.
            Assert.Equal(before with { Achievements = after.Achievements }, after);
            Assert.Equal(before.Achievements, after.Achievements);
            Assert.Equal((77, 12, 3), (Gameinformation.WaveRecord, Gameinformation.Presents, Gameinformation.currentSkin));
            Assert.Same(mine, Ambient.Current);
            Assert.Equal(0, drawn); // drawing happens only in a window frame
        }
        finally
        {
            Ambient.Set(null);
            GameState.Reset();
        }
    }

    [Fact]
    public void Bytes_that_are_not_a_recording_are_refused_and_change_nothing()
    {
        GameState.Reset();
        Gameinformation.WaveRecord = 5;
        try
        {
            // The constructor throws, so there is no viewer to dispose that could restore
            // anything: the player's state must be intact when the exception arrives.
            Assert.Throws<ReplayFileException>(() => new ReplayViewer("not a replay"u8.ToArray(), _ => { }, new GameLog()));
            Assert.Equal(5, Gameinformation.WaveRecord);
        }
        finally
        {
            GameState.Reset();
        }
    }
}
