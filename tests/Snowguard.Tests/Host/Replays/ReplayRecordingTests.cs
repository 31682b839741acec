/*
 * Drives whole levels through WindowPathRun, frame by frame, then closes the run and works on the
 * .sgreplay files that Close returns. Most tests verify such a file headless against its recorded
 * checkpoints, either untouched or rebuilt with one starting value changed, so that equal and
 * differing playbacks are both covered. Others check which files stay in the replay directory and
 * what the command line prints and returns. Stepping must finish before Close, because the
 * recordings are read from what Close hands back.
 */
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Replays;
using Snowguard.Host.Drawing;
using Snowguard.Host.Replays;
using Snowguard.Host.Session;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.Host.Replays;

/// <summary>Levels played through the window host's frame (scenery, router, pause, resizes, jittered frame
/// times) are recorded when they end and play back headless exactly.</summary>
[Collection("GameState")]
public sealed class ReplayRecordingTests
{
    /// <summary>
    /// A missing SpawnSystem also counts as over, so this holds before the level has loaded as well
    /// as after it ends. Callers therefore wait for spawning to start first.
    /// </summary>
    private static bool LevelOver(Runtime rt) =>
        rt.Find("SpawnSystem")?.GetComponent<SpawnSystem>() is not { } s || s.finished || s.dead;

    private static ReplayResult PlayFile(string path) => ReplayPlayer.Verify(File.ReadAllBytes(path));

    [Fact]
    public void A_seeded_autoplay_level_plays_back_with_every_checkpoint_equal_and_the_same_summary_twice()
    {
        // With the local game services: signed in at the start, the level's end saves to the cloud slot.
        using var run = new WindowPathRun(seed: 5, offline: false);
        run.StepUntil(rt => rt.Find("SpawnSystem")?.GetComponent<SpawnSystem>() is { startSpawning: true }, 600);
        // Without the wait above, LevelOver could be true on the first frame, when there is no
        // SpawnSystem yet, and the recording would hold no played level.
        run.StepUntil(LevelOver, 60 * 60 * 4);
        for (var i = 0; i < 30; i++) run.Step();
        var files = run.Close();

        var file = Assert.Single(files);
        var replay = Replay.FromBytes(File.ReadAllBytes(file));
        // Guards against an empty success: a recording with hardly any checkpoints or throws would
        // play back equal without proving much.
        Assert.True(replay.Checkpoints.Count > 20, $"only {replay.Checkpoints.Count} checkpoints");
        Assert.True(replay.Recorded.Throws > 10 && replay.Recorded.Hits > 5, replay.Recorded.Describe());

        var first = PlayFile(file);
        Assert.True(first.IsExact, ReplayRun.Describe(file, first));
        Assert.Equal(replay.Checkpoints.Count, first.CheckpointsChecked);
        Assert.Equal(replay.Recorded with { }, first.Summary);

        // The second playback runs in the same process, so state left behind by the first would
        // show up here as another summary or a mismatch.
        var second = PlayFile(file);
        Assert.Equal(first.Summary, second.Summary);
        Assert.True(second.IsExact);
    }

    [Fact]
    public void A_recording_across_a_resize_and_a_pause_plays_back_exactly()
    {
        using var run = new WindowPathRun(seed: 11, mode: "endless");
        run.StepUntil(rt => rt.Find("SpawnSystem")?.GetComponent<SpawnSystem>() is { startSpawning: true }, 600);
        for (var i = 0; i < 400; i++) run.Step();
        run.Step(window: (900, 900));
        for (var i = 0; i < 300; i++) run.Step();
        run.Step(f => f.Keys.Add(Key.Escape));
        Assert.True(run.Pause.IsPaused);
        for (var i = 0; i < 120; i++) run.Step();
        // While paused, a press at this point resumes the game, which the next line checks. The
        // resize to 1600x600 then happens in running play, while the one to 900x900 came before
        // the pause.
        run.Step(f => f.Presses.Add(new System.Numerics.Vector2(10, 10)));
        Assert.False(run.Pause.IsPaused);
        run.Step(window: (1600, 600));
        for (var i = 0; i < 600; i++) run.Step();
        var file = Assert.Single(run.Close());

        var replay = Replay.FromBytes(File.ReadAllBytes(file));
        // One ReplayFrame is handed to Next on every pass, so the loop copies the values it needs
        // out of it instead of keeping the frame.
        var frames = replay.Frames();
        var frame = new ReplayFrame();
        var resizes = new List<(int, int)>();
        var scales = new List<float>();
        while (frames.Next(frame))
        {
            if (frame.Resized) resizes.Add((frame.Width, frame.Height));
            if (frame.TimeScaleSet) scales.Add(frame.TimeScale);
        }
        Assert.Equal(new[] { (900, 900), (1600, 600) }, resizes);
        // The pause is recorded as time scale 0 and the resume as 1. Two entries also show that
        // the scale is written only when it changes, not on each of the 120 paused frames.
        Assert.Equal(new[] { 0f, 1f }, scales);

        var played = ReplayPlayer.Verify(File.ReadAllBytes(file));
        Assert.True(played.IsExact, ReplayRun.Describe(file, played));
        Assert.Equal("endless", played.Summary!.Mode);
    }

    [Fact]
    public void A_playback_that_goes_another_way_reports_the_first_checkpoint_that_differs()
    {
        using var run = new WindowPathRun(seed: 5);
        for (var i = 0; i < 1500; i++) run.Step();
        var file = Assert.Single(run.Close());
        var replay = Replay.FromBytes(File.ReadAllBytes(file));
        // The same input from another position of the random source: the trolls come another way.
        var other = new Replay
        {
            Start = replay.Start with { RandomDraws = replay.Start.RandomDraws + 1 },
            FrameCount = replay.FrameCount,
            FrameStream = replay.FrameStream,
            Checkpoints = replay.Checkpoints,
            Recorded = replay.Recorded,
        };

        // Verify takes bytes, so the altered replay is packed again by ToBytes. It has to be a
        // readable file, or the result would be a refusal instead of a mismatch.
        var result = ReplayPlayer.Verify(other.ToBytes());

        Assert.False(result.IsExact);
        // The inputs are unchanged, so the first checkpoint is already the one that differs. The
        // expected hash is the recorded one and the actual hash comes from this playback.
        Assert.Equal(replay.Checkpoints[0].Frame, result.FirstMismatchFrame);
        Assert.Equal(replay.Checkpoints[0].Hash, result.ExpectedHash);
        Assert.NotEqual(result.ExpectedHash, result.ActualHash);
    }

    [Fact]
    public void A_level_played_in_German_plays_back_in_German_and_a_file_of_the_older_layout_reads_as_English()
    {
        using var run = new WindowPathRun(seed: 5, language: "de");
        for (var i = 0; i < 1500; i++) run.Step();
        var file = Assert.Single(run.Close());
        var replay = Replay.FromBytes(File.ReadAllBytes(file));
        Assert.Equal("de", replay.Start.Language);
        var played = PlayFile(file);
        Assert.True(played.IsExact, ReplayRun.Describe(file, played));

        // The texts are in the state hash: the same level played back in English differs at once.
        var english = new Replay
        {
            Start = replay.Start with { Language = "en" },
            FrameCount = replay.FrameCount,
            FrameStream = replay.FrameStream,
            Checkpoints = replay.Checkpoints,
            Recorded = replay.Recorded,
        };
        // Only the language differs from the exact playback above, so a mismatch at the first
        // checkpoint can come from nothing but the texts.
        Assert.Equal(replay.Checkpoints[0].Frame, ReplayPlayer.Verify(english.ToBytes()).FirstMismatchFrame);
        // A file written before the language was kept carries none, and was English.
        var older = Replay.FromBytes(english.ToBytes(1));
        Assert.Equal("en", older.Start.Language);
        Assert.Equal(replay.FrameCount, older.FrameCount);
    }

    [Fact]
    public void A_level_ended_by_closing_the_window_is_recorded_and_only_the_newest_twenty_are_kept()
    {
        using var run = new WindowPathRun(seed: 5);
        // Waits until a wave has been cleared, since a level closed earlier leaves no recording
        // and there would be nothing to push the old files out.
        run.StepUntil(rt => rt.Find("SpawnSystem")?.GetComponent<SpawnSystem>() is { nextWave: >= 1 }, 60 * 60);
        Directory.CreateDirectory(run.ReplayDirectory);
        // With the new recording there are 26 files and 20 may stay, so the six oldest go: 000 to
        // 005. That makes 006 the oldest survivor, which the assertions below check from both
        // sides. The names start with a date in 2000, so they sort before the new recording.
        for (var i = 0; i < 25; i++) File.WriteAllText(Path.Combine(run.ReplayDirectory, $"20000101-000000-{i:000}-old.sgreplay"), "old");

        var files = run.Close();

        Assert.Equal(20, files.Count);
        Assert.DoesNotContain(files, f => f.EndsWith("-005-old.sgreplay", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("-006-old.sgreplay", StringComparison.Ordinal));
        Assert.EndsWith("-normal.sgreplay", files[^1]);
        // No half-written temporary file may remain beside the finished recordings.
        Assert.Empty(Directory.GetFiles(run.ReplayDirectory, "*.tmp-*"));
        Assert.True(PlayFile(files[^1]).IsExact);
    }

    [Fact]
    public void A_level_closed_before_it_cleared_a_wave_is_not_kept_and_pushes_no_recording_out()
    {
        using var run = new WindowPathRun(seed: 5);
        run.StepUntil(rt => rt.Find("SpawnSystem")?.GetComponent<SpawnSystem>() is { startSpawning: true }, 600);
        for (var i = 0; i < 100; i++) run.Step();
        Directory.CreateDirectory(run.ReplayDirectory);
        // Exactly 20 files fill the limit, so one more recording would push out 000. Finding 20
        // files, all of them old, shows that nothing was added and nothing removed.
        for (var i = 0; i < 20; i++) File.WriteAllText(Path.Combine(run.ReplayDirectory, $"20000101-000000-{i:000}-old.sgreplay"), "old");

        var files = run.Close();

        Assert.Equal(20, files.Count);
        Assert.All(files, f => Assert.EndsWith("-old.sgreplay", f));
    }

    [Fact]
    public void The_command_line_plays_a_recording_and_says_so_in_its_exit_code()
    {
        using var run = new WindowPathRun(seed: 5);
        for (var i = 0; i < 1200; i++) run.Step();
        var file = Assert.Single(run.Close());
        var bytes = File.ReadAllBytes(file);
        var replay = Replay.FromBytes(bytes);

        // The untouched file comes first: exit code 0, nothing on the error writer, and the counts
        // and final hash taken from the recording itself.
        var (code, output, error) = Launch(file);
        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains($"Checkpoints: {replay.Checkpoints.Count} of {replay.Checkpoints.Count} equal", output);
        Assert.Contains($"final state hash {replay.Recorded.FinalHash:x16}", output);
        Assert.Contains("mode normal", output);

        // The altered copy gets its own path, so the good recording stays as it is. The same path
        // is overwritten below with the shortened bytes.
        var moved = file + "-other.sgreplay";
        File.WriteAllBytes(moved, new Replay
        {
            Start = replay.Start with { RandomDraws = replay.Start.RandomDraws + 3 },
            FrameCount = replay.FrameCount,
            FrameStream = replay.FrameStream,
            Checkpoints = replay.Checkpoints,
            Recorded = replay.Recorded,
        }.ToBytes());
        (code, output, _) = Launch(moved);
        Assert.Equal(ReplayRun.MismatchExitCode, code);
        Assert.Contains("MISMATCH first at frame 180", output);

        // Dropping the last 40 bytes leaves the start of the file whole, from which the full
        // length can still be told. A recording of 5000 bytes is reported as 4960 of its 5000
        // bytes.
        File.WriteAllBytes(moved, bytes[..^40]);
        (code, output, error) = Launch(moved);
        Assert.Equal(ReplayRun.UnreadableExitCode, code);
        Assert.Empty(output);
        Assert.Equal($"snowguard: cannot play {moved}: the replay is cut short: {bytes.Length - 40} of its {bytes.Length} bytes", error.TrimEnd());

        (code, _, error) = Launch(file + ".missing");
        // A missing file shares the exit code of an unreadable one, and the error is a single
        // line, with no stack trace.
        Assert.Equal(ReplayRun.UnreadableExitCode, code);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// Runs the launcher inside the test process with string writers in place of the console, so
    /// exit code, output and errors can be checked separately.
    /// </summary>
    private static (int Code, string Output, string Error) Launch(string file)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = GameLauncher.Run(["--headless", "--replay", file], output, error);
        return (code, output.ToString(), error.ToString());
    }
}
