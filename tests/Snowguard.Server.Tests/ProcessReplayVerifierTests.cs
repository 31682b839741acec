using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Snowguard.Server.Leaderboards;

namespace Snowguard.Server.Tests;

/// <summary>The server's playback in verifier processes: the verdicts are those of the game's playback in the
/// server's own process, several replays play at once, and a process that hangs or dies is killed and replaced.
/// The processes are the server's own program in its worker mode, with its test faults switched on.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class ProcessReplayVerifierTests
{
    private static readonly ReplayBudget Budget = new(4L * 60 * 60 * 60, TimeSpan.FromSeconds(30));

    private static ProcessReplayVerifier Verifier(int processes) => new(processes,
        ReplayWorkerCommand.OfThisServer() with { Environment = new Dictionary<string, string> { [ReplayWorker.FaultsVariable] = "1" } },
        NullLogger<ProcessReplayVerifier>.Instance);

    public static TheoryData<string> Kinds => ["genuine", "bytes", "start", "summary", "normal", "garbage", "empty"];

    [Fact]
    public void Every_verdict_is_the_one_the_servers_own_process_gives()
    {
        using var processes = Verifier(2);
        foreach (var kind in Kinds)
        {
            var replay = GameReplayTests.Forged(kind);
            var inProcess = new GameReplayVerifier().Verify(replay, Budget, default);
            Assert.Equal(inProcess, processes.Verify(replay, Budget, default));
        }
        // A budget of frames is kept in the process too.
        var small = new ReplayBudget(100, Budget.MaxTime);
        Assert.Equal(new GameReplayVerifier().Verify(RecordedRuns.Endless, small, default), processes.Verify(RecordedRuns.Endless, small, default));
        Assert.Equal(0, processes.Killed);
    }

    [Fact]
    public async Task Replays_play_in_several_processes_at_once()
    {
        using var processes = Verifier(2);
        var replay = RecordedRuns.Endless;
        var expected = new GameReplayVerifier().Verify(replay, Budget, default);
        var checks = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => processes.Verify(replay, Budget, default))));
        Assert.All(checks, c => Assert.Equal(expected, c));
        Assert.Equal(2, processes.Busiest);
        Assert.Equal(2, processes.Started);
        Assert.Equal(2, processes.IdleProcessIds.Distinct().Count());
    }

    private static bool Runs(int id)
    {
        try
        {
            using var p = Process.GetProcessById(id);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static int OnlyIdle(ProcessReplayVerifier processes)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (processes.IdleProcessIds.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(20);
        return Assert.Single(processes.IdleProcessIds);
    }

    [Fact]
    public void A_process_that_stops_answering_is_killed_after_the_budget_and_replaced()
    {
        using var processes = Verifier(1);
        var hung = OnlyIdle(processes);
        var took = Stopwatch.StartNew();
        // The budget is CPU time; a process that answers nothing is taken for hung once its wall-clock guard is out.
        var budget = new ReplayBudget(1000, TimeSpan.FromSeconds(1));
        Assert.ThrowsAny<OperationCanceledException>(() => processes.Verify("hang"u8, budget, default));
        // Never before the guard; the upper bound only catches a process that is never killed.
        Assert.InRange(took.Elapsed, budget.WallLimit, budget.WallLimit + ProcessReplayVerifier.Grace + TimeSpan.FromSeconds(60));
        Assert.Equal(1, processes.Killed);
        Assert.False(Runs(hung));

        Assert.True(processes.Verify(RecordedRuns.Endless, Budget, default).Exact);
        Assert.Equal(2, processes.Started);
    }

    [Fact]
    public void A_process_that_passes_its_heap_limit_ends_is_replaced_and_the_replay_refused()
    {
        using var processes = new ProcessReplayVerifier(1,
            (ReplayWorkerCommand.OfThisServer() with { Environment = new Dictionary<string, string> { [ReplayWorker.FaultsVariable] = "1" } }).WithMemoryLimit(256),
            NullLogger<ProcessReplayVerifier>.Instance);
        var first = OnlyIdle(processes);
        Assert.Equal(ReplayCheck.Refused("the replay could not be played back"), processes.Verify("grow"u8, Budget, default));
        Assert.False(Runs(first));
        // A genuine run plays well within the limit on a replacement.
        Assert.True(processes.Verify(RecordedRuns.Endless, Budget, default).Exact);
        Assert.InRange(processes.Started, 3, 4);
    }

    [Fact]
    public void A_process_that_dies_is_replaced_and_the_replay_tried_once_more()
    {
        using var processes = Verifier(1);
        var first = OnlyIdle(processes);
        var check = processes.Verify("crash"u8, Budget, default);
        Assert.Equal(ReplayCheck.Refused("the replay could not be played back"), check);
        Assert.False(Runs(first));
        // The first and its replacement both died on it; the next replacement may already be on its way in
        // the background, so the count is checked for it once the next replay has been played.
        Assert.InRange(processes.Started, 2, 3);

        Assert.True(processes.Verify(RecordedRuns.Endless, Budget, default).Exact);
        Assert.Equal(3, processes.Started);
        Assert.Equal(0, processes.Killed);
    }

    [Fact]
    public async Task Through_the_server_hung_playbacks_are_refused_over_budget_while_reports_are_still_answered_at_once()
    {
        Environment.SetEnvironmentVariable(ReplayWorker.FaultsVariable, "1"); // read only by the verifier processes' test faults
        await using var server = await TestServer.StartAsync(new SqliteBackend(), new()
        {
            Verifier = null,
            Settings = new() { ["Snowguard:ReplayWorkers"] = "1", ["Snowguard:ReplayMaxSeconds"] = "3" },
        });
        var processes = Assert.IsType<ProcessReplayVerifier>(server.Service<IReplayVerifier>());
        var player = await server.SignUpAsync();
        OnlyIdle(processes);

        // The only verifier process plays the first hung replay until its guard kills it (the budget plus the
        // grace, 5 s); the reports that come meanwhile are answered at once and wait in the queue.
        var hung = await player.ReportRawAsync(3, "hang"u8.ToArray());
        await Until(() => processes.IdleProcessIds.Count == 0, "the first replay playing");
        var second = await player.ReportRawAsync(3, "hang"u8.ToArray());
        var honest = await player.ReportRawAsync(3, RecordedRuns.Endless);
        Assert.All([hung, second, honest], r => Assert.Equal(HttpStatusCode.Accepted, r.StatusCode));

        foreach (var r in new[] { hung, second })
        {
            var run = await player.DecidedAsync(r.Headers.Location!.OriginalString);
            Assert.Equal((Snowguard.Server.Runs.RunState.Refused, "replay-over-budget"), (run.Status, run.Error));
        }
        Assert.Equal(Snowguard.Server.Runs.RunState.Listed, (await player.DecidedAsync(honest.Headers.Location!.OriginalString)).Status);
        // Waiting does not count against a run's budget: the second was played after the first, and each hung
        // process was killed once its wall-clock guard ran out.
        Assert.Equal(2, processes.Killed);
    }

    /// <summary>Waits for a state of the pool; the outer time-out only catches a hang.</summary>
    private static async Task Until(Func<bool> state, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!state())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"waiting for {what}: gave up after 60 s");
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }
    }
}
