using System.Collections.Concurrent;
using System.Diagnostics;

namespace Snowguard.Server.Leaderboards;

/// <summary>How much playback one report may cost: at most <paramref name="MaxFrames"/> frames and
/// <paramref name="MaxTime"/> of the verifier process's own CPU time. <see cref="For"/> gives a recording its
/// share: the base time plus <see cref="CpuPerHourOfPlay"/> for each hour of play it holds, so an honest long
/// run is never refused for its length and a busy machine (which stretches wall time, not CPU time) refuses
/// nothing. Wall time only catches a hung playback (<see cref="WallLimit"/>).</summary>
public sealed record ReplayBudget(long MaxFrames, TimeSpan MaxTime)
{
    /// <summary>Frames in an hour of play at the game's 60 frames a second.</summary>
    public const long FramesPerHour = 60L * 60 * 60;

    /// <summary>CPU time allowed for each hour of play in a recording, on top of <see cref="MaxTime"/>.</summary>
    public TimeSpan CpuPerHourOfPlay { get; init; } = TimeSpan.Zero;

    /// <summary>The budget for a recording of <paramref name="frames"/> frames.</summary>
    public ReplayBudget For(long frames) => this with
    {
        MaxTime = MaxTime + TimeSpan.FromTicks((long)(CpuPerHourOfPlay.Ticks * ((double)Math.Max(0, frames) / FramesPerHour))),
        CpuPerHourOfPlay = TimeSpan.Zero,
    };

    /// <summary>How long a playback may take on the clock before it counts as hung: eight times its CPU
    /// time, since a loaded machine shares its cores, and never under five seconds.</summary>
    public TimeSpan WallLimit => TimeSpan.FromTicks(Math.Max(TimeSpan.FromSeconds(5).Ticks, MaxTime.Ticks * 8));
}

/// <summary>What a playback found: whether the replay played back exactly (every recorded check matched the
/// simulation) and the highest endless-mode wave the simulation reached; else why not.</summary>
public readonly record struct ReplayCheck(bool Exact, long ReachedWave, long Frames, string? Problem)
{
    /// <summary>Set when the playback was stopped for using up its budget.</summary>
    public bool OverBudget { get; init; }

    public static ReplayCheck Played(long reachedWave, long frames) => new(true, reachedWave, frames, null);

    public static ReplayCheck Refused(string problem, long frames = 0) => new(false, 0, frames, problem);
}

/// <summary>Plays a reported run's replay back, headless, with the game's own simulation. It is called on a
/// worker of <see cref="ReplayVerificationPool"/>, never on a request thread; it must stop after
/// <see cref="ReplayBudget.MaxFrames"/> frames, and when <paramref name="ct"/> is cancelled (the time budget).</summary>
public interface IReplayVerifier
{
    ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct);

    /// <summary>How many playbacks can usefully run at once; the pool has no more workers than this.</summary>
    int MaxConcurrency => int.MaxValue;
}

public enum VerdictKind
{
    Played,
    Busy,
    TimedOut,
}

public readonly record struct Verdict(VerdictKind Kind, ReplayCheck Check, TimeSpan Took);

public sealed record ReplayPoolOptions(int Workers, int QueueLength, TimeSpan QueueWait, ReplayBudget Budget)
{
    /// <summary>The simulation versions played; a run of another is refused without playback.</summary>
    public AcceptedSimulations Simulations { get; init; } = AcceptedSimulations.OfThisServer;
}

/// <summary>A fixed number of worker threads (by default one per core) that play replays back, fed by a short
/// bounded queue. A report that finds the queue full is answered "busy" at once, so a flood of reports costs
/// at most the workers' cores and never holds the request threads that every other call needs.</summary>
public sealed class ReplayVerificationPool : IDisposable
{
    private sealed record Job(byte[] Replay, TaskCompletionSource<Verdict> Done, long QueuedAt, CancellationToken RequestAborted);

    private readonly IReplayVerifier _verifier;
    private readonly ReplayPoolOptions _options;
    private readonly ILogger _log;
    private readonly BlockingCollection<Job> _queue;
    private readonly Thread[] _workers;
    private long _played;
    private long _averageTicks; // of recent playbacks, for the busy answer's Retry-After

    public ReplayVerificationPool(IReplayVerifier verifier, ReplayPoolOptions options, ILogger<ReplayVerificationPool> log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.QueueLength, 1);
        _verifier = verifier;
        _options = options;
        _log = log;
        _queue = new BlockingCollection<Job>(new ConcurrentQueue<Job>(), options.QueueLength);
        _workers = new Thread[options.Workers];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"replay-verifier-{i}" };
            _workers[i].Start();
        }
    }

    public ReplayPoolOptions Options => _options;

    /// <summary>About how long until a report finds room: the queue and the workers' current reports played at
    /// the recent pace, at least one second.</summary>
    public TimeSpan RetryAfter
    {
        get
        {
            var average = TimeSpan.FromTicks(Interlocked.Read(ref _averageTicks));
            var ahead = (double)(_queue.Count + _workers.Length) / _workers.Length;
            return TimeSpan.FromSeconds(Math.Clamp(Math.Ceiling(average.TotalSeconds * ahead), 1, 60));
        }
    }

    /// <summary>Reports waiting for a worker.</summary>
    public int Waiting => _queue.Count;

    /// <summary>Replays played back since the start.</summary>
    public long Played => Interlocked.Read(ref _played);

    public Task<Verdict> VerifyAsync(byte[] replay, CancellationToken requestAborted)
    {
        var job = new Job(replay, new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously),
            Stopwatch.GetTimestamp(), requestAborted);
        if (!_queue.TryAdd(job)) return Task.FromResult(new Verdict(VerdictKind.Busy, default, TimeSpan.Zero));
        return job.Done.Task;
    }

    private void Work()
    {
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            if (job.RequestAborted.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.RequestAborted);
                continue;
            }
            // A report that waited out its turn is told to come back rather than played late.
            if (Stopwatch.GetElapsedTime(job.QueuedAt) > _options.QueueWait)
            {
                job.Done.TrySetResult(new Verdict(VerdictKind.Busy, default, TimeSpan.Zero));
                continue;
            }
            var started = Stopwatch.GetTimestamp();
            var budget = _options.Budget.For(Frames(job.Replay));
            using var deadline = new CancellationTokenSource(budget.WallLimit);
            Verdict verdict;
            try
            {
                if (_options.Simulations.Refusal(job.Replay) is { } refused)
                {
                    job.Done.TrySetResult(new Verdict(VerdictKind.Played, refused, Stopwatch.GetElapsedTime(started)));
                    continue;
                }
                var check = _verifier.Verify(job.Replay, budget, deadline.Token);
                var took = Stopwatch.GetElapsedTime(started);
                verdict = deadline.IsCancellationRequested || check.OverBudget
                    ? new Verdict(VerdictKind.TimedOut, check, took)
                    : new Verdict(VerdictKind.Played, check, took);
            }
            catch (OperationCanceledException)
            {
                verdict = new Verdict(VerdictKind.TimedOut, default, Stopwatch.GetElapsedTime(started));
            }
            catch (Exception e)
            {
                // A replay that breaks the playback is a bad replay, not a server fault; its bytes are not logged.
                _log.LogWarning("Replay playback failed with {Exception} after {Bytes} bytes of replay", e.GetType().Name, job.Replay.Length);
                verdict = new Verdict(VerdictKind.Played, ReplayCheck.Refused("the replay could not be played back"), Stopwatch.GetElapsedTime(started));
            }
            Interlocked.Increment(ref _played);
            var averageTicks = Interlocked.Read(ref _averageTicks);
            Interlocked.Exchange(ref _averageTicks, averageTicks == 0 ? verdict.Took.Ticks : (averageTicks * 7 + verdict.Took.Ticks) / 8);
            job.Done.TrySetResult(verdict);
        }
    }

    /// <summary>The frames a recording holds (0 when the bytes are no replay: the playback refuses them).</summary>
    private static long Frames(byte[] replay)
    {
        try
        {
            return Snowguard.Game.Replays.Replay.FromBytes(replay).FrameCount;
        }
        catch (Snowguard.Game.Replays.ReplayFileException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var worker in _workers) worker.Join(TimeSpan.FromSeconds(10));
        _queue.Dispose();
    }
}
