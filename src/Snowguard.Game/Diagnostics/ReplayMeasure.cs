/*
 * Records an autoplay session, then replays each recording from its bytes to measure size and
 * playback speed and to check that the results match. Run works in two stages: the recorded game
 * is disposed before the first playback starts, and the static GameState is reset at the end. The
 * totals over all recordings go into one Figure, which derives the rates and formats them.
 */
using System.Diagnostics;
using System.Globalization;
using Snowguard.Engine;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Battle;
using Snowguard.Game.Replays;
using Snowguard.Game.Scenes;

namespace Snowguard.Game.Diagnostics;

/// <summary>What recordings cost: the built-in player plays as in a window (scenery built, a measured frame
/// time with a millisecond of jitter snapped to the grid as the window host does), every level is recorded,
/// and each recording is played back headless as fast as it goes and checked.</summary>
public static class ReplayMeasure
{
    public sealed record Figure(string Name, int Recordings, long Frames, double GameSeconds, long Bytes, double PlaySeconds, double SetupSeconds, bool Exact)
    {
        /// <summary>
        /// The floor keeps a run of no length from dividing by zero. Example: 30000 bytes over 120
        /// game seconds is 15000 a minute.
        /// </summary>
        public double BytesPerMinute => Bytes / Math.Max(GameSeconds / 60, 1e-9);
        public double Speed => GameSeconds / Math.Max(PlaySeconds, 1e-9);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Name}: {Recordings} recording(s), {Frames} frames, {GameSeconds / 60:0.0} min of play, {Bytes:N0} bytes ({BytesPerMinute / 1024:0.00} KiB a minute); playback {PlaySeconds:0.00} s = {Speed:0}x real time (+{SetupSeconds:0.00} s building scenes); every checkpoint equal: {(Exact ? "yes" : "NO")}");
    }

    /// <summary>One level of <paramref name="mode"/> to its end, or <paramref name="minutes"/> of play.</summary>
    public static Figure Run(string name, string mode, double minutes, bool oneLevel, int seed = 7)
    {
        var recordings = new List<Replay>();
        using (var game = new HeadlessGame(new HeadlessGameOptions
        {
            Random = new SeededRandom(seed),
            Setup = new GameSetupOptions { SkipStartup = true, Decor = true, Offline = true },
            LoadFirstScene = false,
        }))
        {
            var rt = game.Runtime;
            // The recorder is attached before the first scene loads, which is why the options
            // above turn LoadFirstScene off.
            var recorder = new ReplayRecorder(rt, signInSucceeds: false, scenery: true);
            recorder.Completed += recordings.Add;
            rt.Scenes.LoadNow(game.FirstScene);
            var player = new AutoplayPlayer(mode, seed);
            var jitter = new Random(seed);
            var frames = (long)(minutes * 60 * 60);
            for (long i = 0; i < frames; i++)
            {
                player.Tick(rt);
                // The jitter spans one millisecond either way, so the step is about 15.7 to 17.7
                // ms before snapping.
                rt.Step(ReplayFormat.SnapFrameTime(1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.002f));
                // A missing spawner also ends a one-level run. The check follows the step, so the
                // deciding frame has already been played.
                if (oneLevel && (rt.Find(ObjectNames.SpawnSystem)?.GetComponent<SpawnSystem>() is not { } s || s.finished || s.dead)) break;
            }
            recorder.Finish();
        }

        long bytes = 0, frameCount = 0;
        double game_ = 0, play = 0, setup = 0;
        var exact = true;
        foreach (var replay in recordings)
        {
            var file = replay.ToBytes();
            bytes += file.Length;
            // Playing what was read back, not the object in memory, puts the byte format under the
            // check too.
            var read = Replay.FromBytes(file);
            var clock = Stopwatch.StartNew();
            using var playback = new ReplayPlayer(read);
            setup += clock.Elapsed.TotalSeconds;
            clock.Restart();
            while (playback.StepFrame())
            {
            }
            play += clock.Elapsed.TotalSeconds;
            // The count matters as well: a playback that ends early may show no mismatch yet have
            // checked too few checkpoints.
            exact &= playback.FirstMismatchFrame is null && playback.CheckpointsChecked == read.Checkpoints.Count;
            frameCount += read.FrameCount;
            game_ += read.Recorded.GameSeconds;
        }
        // Playback sets the static game state; resetting keeps it out of whatever runs next in the
        // process.
        GameState.Reset();
        return new Figure(name, recordings.Count, frameCount, game_, bytes, play, setup, exact);
    }
}
