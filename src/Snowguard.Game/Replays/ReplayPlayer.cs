using System.Diagnostics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;

namespace Snowguard.Game.Replays;

/// <summary>How much a verification may take.</summary>
public sealed record ReplayLimits
{
    /// <summary>A replay with more frames is refused before it is played.</summary>
    public long MaxFrames { get; init; } = ReplayFormat.MaxFrames;

    /// <summary>Playing stops once this much wall-clock time has gone (the result says it timed out).</summary>
    public TimeSpan MaxWallTime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Playing stops once the process has spent this much CPU time on it (null: no such limit). A
    /// busy machine stretches wall time but not the CPU time a playback needs, so a verifier process that
    /// plays one replay at a time budgets by this.</summary>
    public TimeSpan? MaxCpuTime { get; init; }

    /// <summary>The process's CPU time so far; by default <see cref="Environment.CpuUsage"/>.</summary>
    public Func<TimeSpan> CpuClock { get; init; } = () => Environment.CpuUsage.TotalTime;

    public static ReplayLimits Default { get; } = new();
}

/// <summary>The outcome of playing a replay: its summary as played, how its checkpoints compared, and why it
/// stopped early if it did. <see cref="IsExact"/> holds when every checkpoint matched and it played to the end.</summary>
public sealed record ReplayResult
{
    /// <summary>Set when the file could not be read (then nothing was played).</summary>
    public ReplayProblem? Problem { get; init; }

    public string? Error { get; init; }
    public ReplayStart? Start { get; init; }
    public ReplaySummary? Summary { get; init; }
    public ReplaySummary? Recorded { get; init; }
    public int CheckpointsChecked { get; init; }
    public int CheckpointsTotal { get; init; }

    /// <summary>The first frame (from 1) whose state hash differs from the recorded one, if any.</summary>
    public long? FirstMismatchFrame { get; init; }

    public ulong? ExpectedHash { get; init; }
    public ulong? ActualHash { get; init; }
    public bool TimedOut { get; init; }
    public TimeSpan WallTime { get; init; }

    public bool IsExact => Problem is null && !TimedOut && FirstMismatchFrame is null && CheckpointsChecked == CheckpointsTotal;
}

/// <summary>Plays a recording back on a runtime of its own: the scene is built from the recorded start
/// (random source, clock, screen, game state, the preference keys the scene reads, in-memory game services
/// that answer as the recorded ones did), then every frame gets the recorded frame time and input. Nothing is
/// read from or written to the player's files. After each frame the state hash is compared with the
/// recording's checkpoint for that frame; the first that differs is kept.
/// Hosts step it frame by frame (<see cref="StepFrame"/>); <see cref="Verify"/> plays a whole file headless.
/// The game's state is shared by the whole process, so only one playback (or game) runs at a time.</summary>
public sealed class ReplayPlayer : IStepObserver, IDisposable
{
    private static readonly object OneAtATime = new();

    private readonly ReplayFrameDecoder frames;
    private readonly ReplayFrame frame = new();
    private readonly ReplayTally tally = new();
    private readonly Runtime? previousAmbient;
    private int nextCheckpoint;
    private ReplaySummary? summary;

    public ReplayPlayer(Replay replay, GameLog? log = null)
    {
        Replay = replay;
        var start = replay.Start;
        if (!ReplayRecorder.IsGameScene(start.Scene)) throw ReplayByteReader.Damaged($"it starts in '{start.Scene}', not in a game scene");
        frames = replay.Frames();
        Runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = start.ScreenWidth,
            ScreenHeight = start.ScreenHeight,
            Random = new SeededRandom(start.Seed, start.RandomDraws),
            Preferences = start.MakePreferences(),
            Services = start.MakeServices,
            Browser = new RecordingUrlOpener(),
            Log = log ?? new GameLog(),
        });
        previousAmbient = Ambient.Current;
        Ambient.Set(Runtime);
        GameSetup.Install(Runtime, new GameSetupOptions
        {
            Offline = start.Scene == SceneNames.GameSceneWebGL,
            SkipStartup = true,
            Decor = start.Scenery,
            Language = start.Language,
        });
        start.ApplyGameState();
        Runtime.Time.Restore(start.Clock);
        Runtime.Scenes.LoadNow(start.Scene);
        Runtime.StepObserver = this;
    }

    public Replay Replay { get; }
    public Runtime Runtime { get; }

    /// <summary>Frames played so far.</summary>
    public long Frame => frames.FramesRead;

    public bool IsFinished => summary is not null;

    public int CheckpointsChecked { get; private set; }
    public long? FirstMismatchFrame { get; private set; }
    public ulong? ExpectedHash { get; private set; }
    public ulong? ActualHash { get; private set; }

    /// <summary>The summary once the last frame has played.</summary>
    public ReplaySummary? Summary => summary;

    /// <summary>Plays the next frame; false when there is none left.</summary>
    public bool StepFrame()
    {
        if (summary is not null || !frames.Next(frame)) return false;
        if (frame.Resized)
        {
            Runtime.Screen.Width = frame.Width;
            Runtime.Screen.Height = frame.Height;
            CameraRefit.RefitActiveScene(Runtime);
        }
        if (frame.TimeScaleSet) Runtime.Time.TimeScale = frame.TimeScale;
        var input = Runtime.Input;
        for (var i = 0; i < frame.Presses.Count; i++) input.QueuePress(frame.Presses[i].Position, frame.Presses[i].Finger);
        foreach (var k in ReplayFrame.RecordedKeys)
            if (frame.HasKey(k)) input.QueueKeyDown(k);
        Runtime.Step(frame.DeltaTime);
        return true;
    }

    /// <summary>The last played frame's recorded frame time, for a host keeping the original pace.</summary>
    public float LastFrameTime => frame.DeltaTime;

    void IStepObserver.StepStarting(Runtime runtime, float deltaTime)
    {
    }

    void IStepObserver.StepEnded(Runtime runtime)
    {
        tally.Observe(runtime);
        var at = frames.FramesRead;
        var checkpoints = Replay.Checkpoints;
        var last = at == Replay.FrameCount;
        if (nextCheckpoint < checkpoints.Count && checkpoints[nextCheckpoint].Frame == at || last)
        {
            var hash = GameStateHash.Compute(runtime);
            if (nextCheckpoint < checkpoints.Count && checkpoints[nextCheckpoint].Frame == at)
            {
                CheckpointsChecked++;
                if (hash != checkpoints[nextCheckpoint].Hash && FirstMismatchFrame is null)
                {
                    FirstMismatchFrame = at;
                    ExpectedHash = checkpoints[nextCheckpoint].Hash;
                    ActualHash = hash;
                }
                nextCheckpoint++;
            }
            if (last) summary = tally.Summarise(runtime, at, runtime.Time.PreciseTimeSinceStart - Replay.Start.Clock.Time, hash);
        }
    }

    public ReplayResult Result(TimeSpan wall, bool timedOut = false) => new()
    {
        Start = Replay.Start,
        Summary = summary,
        Recorded = Replay.Recorded,
        CheckpointsChecked = CheckpointsChecked,
        CheckpointsTotal = Replay.Checkpoints.Count,
        FirstMismatchFrame = FirstMismatchFrame,
        ExpectedHash = ExpectedHash,
        ActualHash = ActualHash,
        TimedOut = timedOut,
        WallTime = wall,
    };

    /// <summary>Reads and plays a replay file's bytes headless, as fast as it goes, within
    /// <paramref name="limits"/>. Never throws for a bad file: the result carries the problem. No window, no
    /// files, no network: a server can call this to check a run.</summary>
    public static ReplayResult Verify(ReadOnlySpan<byte> bytes, ReplayLimits? limits = null, CancellationToken cancellation = default)
    {
        limits ??= ReplayLimits.Default;
        var clock = Stopwatch.StartNew();
        Replay replay;
        try
        {
            if (bytes.Length > ReplayFormat.MaxFileLength)
                throw new ReplayFileException(ReplayProblem.TooLarge, $"the replay is {bytes.Length} bytes, more than a replay may be ({ReplayFormat.MaxFileLength})");
            replay = Replay.FromBytes(bytes);
            if (replay.FrameCount > limits.MaxFrames)
                throw new ReplayFileException(ReplayProblem.TooLarge, $"the replay has {replay.FrameCount} frames, more than the {limits.MaxFrames} allowed");
        }
        catch (ReplayFileException e)
        {
            return new ReplayResult { Problem = e.Problem, Error = e.Message, WallTime = clock.Elapsed };
        }
        return Play(replay, limits, clock, cancellation);
    }

    /// <summary>Plays a read replay headless within <paramref name="limits"/>; a cancellation stops it
    /// like running out of time. Playbacks in one process take turns (the game's state is shared), and the
    /// wait for a turn counts against the time.</summary>
    public static ReplayResult Play(Replay replay, ReplayLimits? limits = null, Stopwatch? clock = null, CancellationToken cancellation = default)
    {
        limits ??= ReplayLimits.Default;
        clock ??= Stopwatch.StartNew();
        var cpuAtStart = limits.MaxCpuTime is null ? TimeSpan.Zero : limits.CpuClock();
        bool OutOfTime() => clock.Elapsed > limits.MaxWallTime || cancellation.IsCancellationRequested
            || (limits.MaxCpuTime is { } cpu && limits.CpuClock() - cpuAtStart > cpu);
        var taken = false;
        try
        {
            while (!(taken = Monitor.TryEnter(OneAtATime, 50)))
                if (OutOfTime()) return new ReplayResult { Start = replay.Start, Recorded = replay.Recorded, TimedOut = true, WallTime = clock.Elapsed, CheckpointsTotal = replay.Checkpoints.Count };
            using var player = new ReplayPlayer(replay);
            var timedOut = false;
            while (player.StepFrame())
            {
                if ((player.Frame & 255) == 0 && OutOfTime())
                {
                    timedOut = true;
                    break;
                }
            }
            return player.Result(clock.Elapsed, timedOut);
        }
        catch (ReplayFileException e)
        {
            return new ReplayResult { Problem = e.Problem, Error = e.Message, Start = replay.Start, WallTime = clock.Elapsed };
        }
        finally
        {
            if (taken) Monitor.Exit(OneAtATime);
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(Runtime.StepObserver, this)) Runtime.StepObserver = null;
        if (ReferenceEquals(Ambient.Current, Runtime)) Ambient.Set(previousAmbient);
    }
}
