using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Runs;
using Snowguard.Server.Storage;
using Snowguard.Server.Testing;

namespace Snowguard.Server.Tests;

public sealed class SqliteRunQueueTests : RunQueueTests<SqliteBackend>;

public sealed class PostgresRunQueueTests : RunQueueTests<PostgresBackend>;

/// <summary>The toy playback, counting the runs it played.</summary>
public sealed class CountingVerifier : IReplayVerifier
{
    private readonly ToyReplayVerifier _toy = new(workPerFrame: 200);
    public int Played;

    public ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct)
    {
        Interlocked.Increment(ref Played);
        return _toy.Verify(replay, budget, ct);
    }
}

/// <summary>Reported runs wait in the database for a verifier: each is decided once however many verifiers
/// race for it, one whose verifier stopped mid-run goes to another when its lease runs out, and the player
/// follows the run from pending to listed or refused. The server under test verifies nothing itself
/// (Snowguard:Verify=false), so every run stays pending until a verifier the test drives takes it.</summary>
public abstract class RunQueueTests<TBackend> where TBackend : Backend, new()
{
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(new TBackend(), new() { Settings = { ["Snowguard:Verify"] = "false" } });

    /// <summary>A verifier of its own, as another process would be: on PostgreSQL with a connection pool of its
    /// own; on SQLite on the server's database (one file has one process writing to it).</summary>
    private static (QueueVerifier Verifier, RunQueue Queue, IAsyncDisposable Owned) Verifier(TestServer server, IReplayVerifier playback, LeaseClock leases)
    {
        var options = server.Service<ServerOptions>();
        var database = server.Service<Database>();
        Database? own = null;
        if (database.Kind == StorageKind.Postgres) database = own = Database.ForPostgres(options.Postgres!);
        var queue = new RunQueue(database, leases);
        var pool = new ReplayVerificationPool(playback, new ReplayPoolOptions(1, 4, TimeSpan.FromMinutes(2), new ReplayBudget(100_000, TimeSpan.FromSeconds(30))),
            NullLogger<ReplayVerificationPool>.Instance);
        var verifier = new QueueVerifier(queue, pool, new LeaderboardStore(database, TimeProvider.System), leases, options, new VerifierMetrics(),
            NullLogger<QueueVerifier>.Instance);
        return (verifier, queue, new Owned(own, pool));
    }

    private sealed class Owned(Database? database, ReplayVerificationPool pool) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            pool.Dispose();
            if (database is not null) await database.DisposeAsync();
        }
    }

    private static async Task<long> CountAsync(TestServer server, string sql)
    {
        await using var connection = await server.Service<Database>().OpenAsync(default);
        return await connection.Command(sql, null).ScalarLongAsync(default);
    }

    [Fact]
    public async Task Several_verifiers_racing_for_the_queue_play_and_list_each_run_once()
    {
        await using var server = await StartAsync();
        const int players = 24;
        var reported = new List<(Player Player, string Location)>();
        for (var i = 0; i < players; i++)
        {
            var player = await server.SignUpAsync();
            var answer = await player.ReportRawAsync(3 + i % 5, ToyReplayVerifier.Make(3 + i % 5));
            Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            reported.Add((player, answer.Headers.Location!.OriginalString));
        }

        var playback = new CountingVerifier();
        var verifiers = Enumerable.Range(0, 4).Select(_ => Verifier(server, playback, LeaseClock.System)).ToList();
        try
        {
            // All four start together and take runs until the queue is empty.
            using var start = new Barrier(verifiers.Count);
            await Task.WhenAll(verifiers.Select(v => Task.Run(async () =>
            {
                start.SignalAndWait(TimeSpan.FromSeconds(60));
                while (await v.Verifier.VerifyOneAsync(default)) { }
            })));
        }
        finally
        {
            foreach (var v in verifiers) await v.Owned.DisposeAsync();
        }

        Assert.Equal(players, playback.Played);
        foreach (var (player, location) in reported) Assert.Equal(RunState.Listed, (await player.GetAsync<RunStatusResponse>(location)).Status);
        Assert.Equal(players, await CountAsync(server, "SELECT COUNT(*) FROM runs"));
        // Each run is its player's best of all time, of the week and of the day.
        Assert.Equal(3 * players, await CountAsync(server, "SELECT COUNT(*) FROM best_scores"));
        Assert.Equal(0, (await server.Service<RunQueue>().WaitingAsync(default)).Count);
    }

    [Fact]
    public async Task A_run_whose_verifier_stopped_mid_playback_goes_to_another_once_its_lease_runs_out_and_is_listed_once()
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync();
        var answer = await player.ReportRawAsync(4, ToyReplayVerifier.Make(4));
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var leases = new LeaseClock(clock);
        var (first, firstQueue, firstOwned) = Verifier(server, new ToyReplayVerifier(), leases);
        var (second, secondQueue, secondOwned) = Verifier(server, new ToyReplayVerifier(), leases);
        await using (firstOwned)
        await using (secondOwned)
        {
            // The first takes the run and stops there (killed mid-playback, say).
            var lost = await firstQueue.ClaimAsync(TimeSpan.FromSeconds(60), default);
            Assert.NotNull(lost);
            clock.Now += TimeSpan.FromSeconds(59);
            Assert.Null(await secondQueue.ClaimAsync(TimeSpan.FromSeconds(60), default));

            clock.Now += TimeSpan.FromSeconds(2);
            var taken = await secondQueue.ClaimAsync(TimeSpan.FromSeconds(60), default);
            Assert.Equal(lost.Run.Id, taken?.Run.Id);
            var played = new Verdict(VerdictKind.Played, ReplayCheck.Played(4, 240), TimeSpan.Zero);

            // The first comes back late with its verdict: its lease is gone, so nothing is written.
            Assert.False(await first.DecideAsync(lost, played, default));
            Assert.Equal(RunState.Pending, (await player.GetAsync<RunStatusResponse>(answer.Headers.Location!.OriginalString)).Status);
            Assert.True(await second.DecideAsync(taken!, played, default));
            Assert.False(await first.DecideAsync(lost, played, default));
            Assert.False(await second.DecideAsync(taken!, played, default));
        }
        var run = await player.GetAsync<RunStatusResponse>(answer.Headers.Location!.OriginalString);
        Assert.Equal((RunState.Listed, 4L, true), (run.Status, run.ReachedWave, run.NewAllTimeBest));
        Assert.Equal(1, await CountAsync(server, "SELECT COUNT(*) FROM runs"));
    }

    [Fact]
    public async Task A_report_is_answered_pending_at_once_then_its_run_reads_listed_or_refused_with_the_reason_to_its_player_only()
    {
        await using var server = await StartAsync();
        var ana = await server.SignUpAsync();
        var honest = await ana.ReportRawAsync(5, ToyReplayVerifier.Make(5));
        var boast = await ana.ReportRawAsync(9, ToyReplayVerifier.Make(6));
        Assert.All([honest, boast], r => Assert.Equal(HttpStatusCode.Accepted, r.StatusCode));
        var pending = (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<RunStatusResponse>(honest.Content, Http.Json.Options))!;
        Assert.Equal((RunState.Pending, 5L), (pending.Status, pending.Score));
        Assert.Equal(RunStatusEndpoint.Path(pending.RunId), honest.Headers.Location!.OriginalString);
        Assert.Equal(RunState.Pending, (await ana.GetAsync<RunStatusResponse>(honest.Headers.Location.OriginalString)).Status);
        // Nothing is listed while the run waits.
        Assert.Empty((await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}")).Entries);

        var (verifier, _, owned) = Verifier(server, new ToyReplayVerifier(), LeaseClock.System);
        await using (owned)
        {
            while (await verifier.VerifyOneAsync(default)) { }
        }
        var listed = await ana.GetAsync<RunStatusResponse>(honest.Headers.Location.OriginalString);
        Assert.Equal((RunState.Listed, 5L, true, true), (listed.Status, listed.ReachedWave, listed.NewAllTimeBest, listed.NewWeekBest));
        var board = await ana.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Endpoints.Board}");
        Assert.Equal(listed.ListedRunId, board.Entries.Single().RunId);
        var refused = await ana.GetAsync<RunStatusResponse>(boast.Headers.Location!.OriginalString);
        Assert.Equal((RunState.Refused, "score-not-reached"), (refused.Status, refused.Error));
        Assert.Contains("wave 6", refused.Message, StringComparison.Ordinal);

        var bob = await server.SignUpAsync();
        await (await bob.Http.GetAsync(honest.Headers.Location.OriginalString)).AssertRefusedAsync(HttpStatusCode.NotFound, "not-found");
    }
}
