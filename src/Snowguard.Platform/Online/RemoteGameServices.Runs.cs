using System.Collections.Concurrent;
using System.Globalization;
using Snowguard.Contracts;
using Snowguard.Engine.Services;

namespace Snowguard.Platform;

/// <summary>Where the last score this computer sent stands on the server: pending until the server's verifier
/// has played its run back, then listed or refused (<see cref="Error"/> holds the server's reason code).</summary>
public sealed record ReportedRun(long RunId, long Score, ReportedRunState State, string? Error = null);

public enum ReportedRunState
{
    Pending,
    Listed,
    Refused,
}

/// <summary>The server answers a score report at once (202) and verifies its run later: the platform follows
/// the run, asking after it with a growing pause (a quarter of a second, doubling up to eight seconds), and
/// again whenever the leaderboard is read, and the board screen says where the last run stands.</summary>
public sealed partial class RemoteGameServices
{
    /// <summary>The first pause before asking after a run, and the longest.</summary>
    public static readonly TimeSpan FirstFollowPause = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan LongestFollowPause = TimeSpan.FromSeconds(8);

    /// <summary>Times a run is asked after (about a minute in all) before the platform leaves it to the next
    /// board read.</summary>
    public const int MaxFollows = 12;

    private readonly ConcurrentQueue<ReportedRun> accepted = new();

    /// <summary>The last run this computer reported under a ticket, as the server last told it (main thread).</summary>
    public ReportedRun? LastRun { get; private set; }

    /// <summary>Called where the server accepted a report (any thread): the main thread follows it next.</summary>
    private void Follow(long score, long runId) => accepted.Enqueue(new ReportedRun(runId, score, ReportedRunState.Pending));

    private void StartFollowing()
    {
        while (accepted.TryDequeue(out var run))
        {
            LastRun = run;
            FollowNext(run, FirstFollowPause, 1);
        }
    }

    private void FollowNext(ReportedRun run, TimeSpan pause, int asked)
    {
        Deliver(AfterPauseAsync(run, pause), fresh =>
        {
            Learned(fresh);
            if (fresh?.State == ReportedRunState.Pending && LastRun?.RunId == run.RunId && asked < MaxFollows && Online)
                FollowNext(run, pause * 2 < LongestFollowPause ? pause * 2 : LongestFollowPause, asked + 1);
        });
    }

    private async Task<ReportedRun?> AfterPauseAsync(ReportedRun run, TimeSpan pause)
    {
        await Task.Delay(pause).ConfigureAwait(false);
        return await FreshRunAsync(run).ConfigureAwait(false);
    }

    /// <summary>The run as the server tells it now; null when the server cannot be reached (following stops
    /// there: the next board read asks again).</summary>
    private async Task<ReportedRun?> FreshRunAsync(ReportedRun? run)
    {
        if (run is not { State: ReportedRunState.Pending }) return run;
        try
        {
            using var response = await http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"v1/runs/{run.RunId}")).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            var status = await ServerJson.ReadAsync(response, WireJson.Default.RunStatusResponse).ConfigureAwait(false);
            return status.Status switch
            {
                RunStatuses.Listed => run with { State = ReportedRunState.Listed },
                RunStatuses.Refused => run with { State = ReportedRunState.Refused, Error = status.Error ?? "refused" },
                _ => run,
            };
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return null;
        }
    }

    /// <summary>Takes what the server said of a run (main thread), logging a decision once.</summary>
    private void Learned(ReportedRun? fresh)
    {
        if (fresh is null || LastRun is not { } last || last.RunId != fresh.RunId || last.State == fresh.State) return;
        LastRun = fresh;
        log.Info(LogPrefix + (fresh.State == ReportedRunState.Listed
            ? Invariant($"score {fresh.Score} listed by the server (run {fresh.RunId} verified)")
            : Invariant($"score {fresh.Score} refused by the server (run {fresh.RunId}: {fresh.Error})")));
    }

    private LeaderboardView BoardView(List<LeaderboardTable> tables, ReportedRun? run)
    {
        var notice = UnlistedRun ? LeaderboardNotice.RunWithoutTicket
            : run?.State switch
            {
                ReportedRunState.Pending => LeaderboardNotice.RunPending,
                ReportedRunState.Listed => LeaderboardNotice.RunListed,
                ReportedRunState.Refused => LeaderboardNotice.RunRefused,
                _ => LeaderboardNotice.None,
            };
        return new LeaderboardView(local.PlayerName, tables, Notice: notice) { NoticeDetail = run?.Error };
    }
}
