using Snowguard.Server.Leaderboards;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Runs;

/// <summary>Takes reported runs from the <see cref="RunQueue"/> one at a time, plays each back on the playback
/// pool and decides it: listed (recorded on the board in the transaction that decides it) or refused with
/// its reason. Every web server runs one unless told not to (Snowguard:Verify=false), and a process started
/// with --verifier runs nothing else.</summary>
public sealed class QueueVerifier(RunQueue queue, ReplayVerificationPool pool, LeaderboardStore leaderboards,
    LeaseClock leases, ServerOptions options, VerifierMetrics metrics, ILogger<QueueVerifier> log)
{
    /// <summary>How long a run is a verifier's before another may take it, unless the verifier renews it (it
    /// does so every third of the lease while it plays): a verifier that died gives its run back after this.</summary>
    public TimeSpan Lease => TimeSpan.FromSeconds(options.VerifierLeaseSeconds);

    /// <summary>Takes and decides one run; false when none was waiting.</summary>
    public async Task<bool> VerifyOneAsync(CancellationToken ct)
    {
        var claimed = await queue.ClaimAsync(Lease, ct);
        if (claimed is null) return false;
        using var playing = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var renewing = RenewWhilePlayingAsync(claimed, playing.Token);
        Verdict verdict;
        try
        {
            verdict = await pool.VerifyAsync(claimed.Replay, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Stopping before the playback began: the run goes back at once, not when its lease runs out.
            await queue.ReleaseAsync(claimed, CancellationToken.None);
            throw;
        }
        finally
        {
            await playing.CancelAsync();
            await renewing;
        }
        // A verdict in hand is written even while the process stops (the playback was the costly part), so that
        // a verifier stopped by its operator leaves no run behind it to wait out its lease.
        await DecideSoonAsync(claimed, verdict, CancellationToken.None);
        return true;
    }

    /// <summary>Whether the exception says the database could not be reached (a dropped connection, a server
    /// restarting, a file locked too long): worth trying again, never a fault of the run.</summary>
    public static bool Unreachable(Exception e) => e is System.Data.Common.DbException or InvalidOperationException or IOException;

    /// <summary>How many times a verdict is written before the run is left to its lease: a decision is
    /// conditional on the lease, so writing it again after a dropped connection lists the run at most once.</summary>
    public const int DecisionTries = 5;

    // A playback is costly: a verdict the database could not take for a moment is written again, a rest
    // apart, rather than thrown away for the run to be played again once its lease has run out.
    private async Task DecideSoonAsync(ClaimedRun claimed, Verdict verdict, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await DecideAsync(claimed, verdict, ct);
                return;
            }
            catch (Exception e) when (Unreachable(e) && attempt < DecisionTries && !ct.IsCancellationRequested)
            {
                log.LogWarning("A verifier could not write its verdict ({Error}); trying again", e.Message);
                await Task.Delay(Lease / 10, ct);
            }
        }
    }

    // Renews every third of the lease while the run plays. A renewal the database could not take is tried
    // again at the next third (the lease still holds until then); only a lease another verifier took ends it.
    private async Task RenewWhilePlayingAsync(ClaimedRun claimed, CancellationToken ct)
    {
        try
        {
            while (true)
            {
                await Task.Delay(Lease / 3, ct);
                try
                {
                    if (!await queue.RenewAsync(claimed, Lease, ct)) return;
                }
                catch (Exception e) when (Unreachable(e) && !ct.IsCancellationRequested)
                {
                    log.LogWarning("A verifier's lease could not be renewed ({Error}); trying again", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Decides a claimed run by the playback's verdict; false when its lease was lost meanwhile.</summary>
    public async Task<bool> DecideAsync(ClaimedRun claimed, Verdict verdict, CancellationToken ct)
    {
        var run = claimed.Run;
        switch (verdict.Kind)
        {
            case VerdictKind.Busy:
                // The pool had no room now: the run goes back for this or another verifier.
                await queue.ReleaseAsync(claimed, ct);
                return false;
            case VerdictKind.TimedOut:
                return Counted(await queue.RefuseAsync(claimed, "replay-over-budget",
                    $"the replay's playback used up its time ({pool.Options.Budget.MaxTime.TotalSeconds:0.#} s of CPU time and {pool.Options.Budget.CpuPerHourOfPlay.TotalSeconds:0.#} s for each hour of play)",
                    null, ct), "replay-over-budget", verdict);
        }
        var check = verdict.Check;
        if (!check.Exact)
            return Counted(await queue.RefuseAsync(claimed, "replay-refused", check.Problem ?? "the replay does not play back", null, ct), "replay-refused", verdict);
        if (check.ReachedWave < run.Score)
            return Counted(await queue.RefuseAsync(claimed, "score-not-reached", $"the replay reaches wave {check.ReachedWave}, not the reported wave {run.Score}",
                check.ReachedWave, ct), "score-not-reached", verdict);

        var at = leases.Time.GetUtcNow();
        var recorded = await leaderboards.RecordAsync(run.Board, run.AccountId, run.Score, claimed.Replay, ct,
            scope => RunQueue.DecideAsync(scope, claimed, RunState.Listed, null, null, check.ReachedWave, at, ct),
            async (scope, listed) =>
            {
                // In the transaction that decides the run, so that a run reads listed only with what it came to.
                await RunQueue.ListedAsync(scope, run.Id, listed, ct);
                if (run.TicketId is not null)
                {
                    await RunTicketStore.SetRunAsync(scope, run.TicketId, listed.RunId, check.ReachedWave, ct);
                    await Daily.DailyAttempts.ListedAsync(scope, run.TicketId, run.Score, claimed.Replay, run.ReportedAt, at, ct);
                }
            });
        return Counted(recorded is not null, null, verdict);
    }

    private bool Counted(bool decided, string? refusal, Verdict verdict)
    {
        if (decided) metrics.Decided(refusal, verdict.Took);
        else log.LogInformation("A run's lease ran out while it was played; another verifier decided it");
        return decided;
    }
}

/// <summary>Runs the queue's verifiers in the background: as many loops as the playback pool has workers,
/// each taking the next run as soon as it is done with one, and looking again after a short rest (or at once
/// when this process took a report: <see cref="RunQueueSignal"/>) when the queue is empty.</summary>
public sealed class QueueVerifierService(QueueVerifier verifier, ReplayVerificationPool pool, RunQueueSignal signal, ServerOptions options,
    ILogger<QueueVerifierService> log) : BackgroundService
{
    /// <summary>How often an idle verifier looks at the queue for runs other servers took.</summary>
    public static readonly TimeSpan IdleRest = TimeSpan.FromMilliseconds(200);

    protected override Task ExecuteAsync(CancellationToken stoppingToken) => !options.Verify && !options.VerifierOnly
        ? Task.CompletedTask
        : Task.WhenAll(Enumerable.Range(0, pool.Options.Workers).Select(_ => Task.Run(() => LoopAsync(stoppingToken), stoppingToken)));

    private async Task LoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (await verifier.VerifyOneAsync(ct)) continue;
                await signal.WaitAsync(IdleRest, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (QueueVerifier.Unreachable(e))
            {
                // The database went away for a moment: the lease gives the run back; try again after a rest.
                log.LogWarning("The verifier could not reach the database ({Error}); trying again", e.Message);
                await Task.Delay(IdleRest * 5, ct).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }
}

/// <summary>Wakes this process's idle verifiers when one of its web requests queued a run.</summary>
public sealed class RunQueueSignal
{
    private readonly SemaphoreSlim _ready = new(0, int.MaxValue);

    public void Queued() => _ready.Release();

    public async Task WaitAsync(TimeSpan atMost, CancellationToken ct) => await _ready.WaitAsync(atMost, ct);
}

/// <summary>Counts of decided runs and their playback times, for /metrics.</summary>
public sealed class VerifierMetrics
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, long> _refused = [];
    private long _listed;
    private double _seconds;
    private long _timed;

    public void Decided(string? refusal, TimeSpan took)
    {
        lock (_gate)
        {
            if (refusal is null) _listed++;
            else _refused[refusal] = _refused.GetValueOrDefault(refusal) + 1;
            _seconds += took.TotalSeconds;
            _timed++;
        }
    }

    public (long Listed, IReadOnlyDictionary<string, long> Refused, double Seconds, long Count) Snapshot()
    {
        lock (_gate) return (_listed, new Dictionary<string, long>(_refused), _seconds, _timed);
    }
}
