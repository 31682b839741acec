using System.Collections.Concurrent;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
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

/// <summary>A playback that holds until the test lets it finish, then plays the toy replay.</summary>
public sealed class HeldVerifier : IReplayVerifier
{
    private readonly ToyReplayVerifier _toy = new();
    public SemaphoreSlim Started { get; } = new(0);
    public ManualResetEventSlim Finish { get; } = new();

    public ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct)
    {
        Started.Release();
        Finish.Wait(ct);
        return _toy.Verify(replay, budget, ct);
    }
}

/// <summary>The warnings a verifier logged, as the operator's journal would show them.</summary>
public sealed class WarningLog<T> : ILogger<T>
{
    public ConcurrentQueue<string> Warnings { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= LogLevel.Warning) Warnings.Enqueue(formatter(state, exception));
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
    private static (QueueVerifier Verifier, RunQueue Queue, IAsyncDisposable Owned) Verifier(TestServer server, IReplayVerifier playback, LeaseClock leases,
        Database? database = null, ServerOptions? options = null, ILogger<QueueVerifier>? log = null)
    {
        options ??= server.Service<ServerOptions>();
        var own = database;
        database ??= server.Service<Database>();
        if (own is null && database.Kind == StorageKind.Postgres) database = own = Database.ForPostgres(options.Postgres!);
        var queue = new RunQueue(database, leases);
        var pool = new ReplayVerificationPool(playback, new ReplayPoolOptions(1, 4, TimeSpan.FromMinutes(2), new ReplayBudget(100_000, TimeSpan.FromSeconds(30))),
            NullLogger<ReplayVerificationPool>.Instance);
        var verifier = new QueueVerifier(queue, pool, new LeaderboardStore(database, TimeProvider.System), leases, options, new VerifierMetrics(),
            log ?? NullLogger<QueueVerifier>.Instance);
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
    /// <summary>The database goes away under a verifier for a moment, twice: on PostgreSQL its connections are
    /// cut (as a restart or a failover would), on SQLite another process holds the write lock for longer than the
    /// verifier waits. The first time falls while it plays: it keeps renewing its lease once the database is back,
    /// so no other verifier takes the run. The second falls as its verdict is written: it writes it again rather
    /// than leave the run to be played once more.</summary>
    [Fact]
    public async Task A_verifier_whose_database_drops_for_a_moment_keeps_its_lease_and_still_lists_its_run_once()
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync();
        var answer = await player.ReportRawAsync(4, ToyReplayVerifier.Make(4));
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        var runId = (await player.GetAsync<RunStatusResponse>(answer.Headers.Location!.OriginalString)).RunId;
        var options = server.Service<ServerOptions>();
        var fault = DatabaseFault.For(server.Service<Database>(), options);
        var leased = new ServerOptions { VerifierLeaseSeconds = 3, Postgres = options.Postgres };
        var log = new WarningLog<QueueVerifier>();
        var playback = new HeldVerifier();
        var (verifier, _, owned) = Verifier(server, playback, LeaseClock.System, fault.VerifiersDatabase(), leased, log);
        var (_, otherQueue, otherOwned) = Verifier(server, new ToyReplayVerifier(), LeaseClock.System);
        await using (owned)
        await using (otherOwned)
        {
            var verifying = Task.Run(() => verifier.VerifyOneAsync(default));
            Assert.True(await playback.Started.WaitAsync(TimeSpan.FromSeconds(60)), "the playback did not start");

            await using (await fault.BeginAsync())
                await Until(() => log.Warnings.Any(w => w.Contains("lease could not be renewed", StringComparison.Ordinal)), "the renewal to fail");
            var afterFault = await LeaseUntilAsync(server, runId);
            await Until(async () => await LeaseUntilAsync(server, runId) > afterFault, "the lease to be renewed once the database was back");
            Assert.Null(await otherQueue.ClaimAsync(TimeSpan.FromSeconds(3), default));

            await using (await fault.BeginAsync())
            {
                playback.Finish.Set();
                await Until(() => fault.Cut || log.Warnings.Any(w => w.Contains("could not write its verdict", StringComparison.Ordinal)), "the verdict's first write to fail");
            }
            Assert.True(await verifying);
        }
        var run = await player.GetAsync<RunStatusResponse>(answer.Headers.Location!.OriginalString);
        Assert.Equal((RunState.Listed, 4L), (run.Status, run.ReachedWave));
        Assert.Equal(1, await CountAsync(server, "SELECT COUNT(*) FROM runs"));
        Assert.Equal(1, await CountAsync(server, $"SELECT attempts FROM score_reports WHERE id = {runId}"));
    }

    [Fact]
    public async Task A_verifier_stopped_mid_playback_still_writes_its_verdict_and_leaves_no_lease_behind()
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync();
        var answer = await player.ReportRawAsync(3, ToyReplayVerifier.Make(3));
        var playback = new HeldVerifier();
        var (verifier, _, owned) = Verifier(server, playback, LeaseClock.System);
        await using (owned)
        {
            using var stopping = new CancellationTokenSource();
            var verifying = Task.Run(() => verifier.VerifyOneAsync(stopping.Token));
            Assert.True(await playback.Started.WaitAsync(TimeSpan.FromSeconds(60)), "the playback did not start");
            // The operator stops the process while the run plays.
            await stopping.CancelAsync();
            playback.Finish.Set();
            Assert.True(await verifying);
        }
        Assert.Equal(RunState.Listed, (await player.GetAsync<RunStatusResponse>(answer.Headers.Location!.OriginalString)).Status);
        Assert.Equal(0, await CountAsync(server, "SELECT COUNT(*) FROM score_reports WHERE lease_token IS NOT NULL"));
    }

    private static async Task<long> LeaseUntilAsync(TestServer server, long id) =>
        await CountAsync(server, $"SELECT COALESCE(lease_until, 0) FROM score_reports WHERE id = {id}");

    /// <summary>Waits for the event; the outer time-out only catches a hang.</summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"waited 60 s for {what}");
            await Task.Delay(20);
        }
    }

    private static Task Until(Func<bool> condition, string what) => Until(() => Task.FromResult(condition()), what);
}

/// <summary>The database going away under a verifier: its own database, and a fault begun and ended. On
/// PostgreSQL the verifier's connections are cut at the start (its next statement fails, the one after it
/// connects again); on SQLite another connection holds the write lock until the end, and the verifier gives up
/// waiting for it after a second.</summary>
public abstract class DatabaseFault
{
    /// <summary>True where the fault is over as soon as it began (cut connections), so a failing statement
    /// need not be waited for while it lasts.</summary>
    public abstract bool Cut { get; }

    public abstract Database VerifiersDatabase();

    public abstract Task<IAsyncDisposable> BeginAsync();

    public static DatabaseFault For(Database server, ServerOptions options) =>
        server.Kind == StorageKind.Postgres ? new CutConnections(options.Postgres!) : new HeldWriteLock(Path.Combine(options.ResolveDataDir(), "snowguard.db"));

    private sealed class CutConnections(string connectionString) : DatabaseFault
    {
        private const string Name = "snowguard-cut-verifier";
        public override bool Cut => true;

        public override Database VerifiersDatabase() =>
            Database.ForPostgres(new NpgsqlConnectionStringBuilder(connectionString) { ApplicationName = Name }.ToString());

        public override async Task<IAsyncDisposable> BeginAsync()
        {
            await using var admin = new NpgsqlConnection(connectionString);
            await admin.OpenAsync();
            await using var cut = new NpgsqlCommand("SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @n", admin);
            cut.Parameters.AddWithValue("n", Name);
            Assert.True((long)(await cut.ExecuteScalarAsync())! >= 1, "the verifier had no connection to cut");
            return new Ended(null);
        }
    }

    private sealed class HeldWriteLock(string file) : DatabaseFault
    {
        public override bool Cut => false;

        public override Database VerifiersDatabase() => Database.ForSqliteFile(file, busySeconds: 1);

        public override async Task<IAsyncDisposable> BeginAsync()
        {
            var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            await holder.OpenAsync();
            await using (var begin = holder.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync();
            }
            return new Ended(holder);
        }
    }

    private sealed class Ended(SqliteConnection? holder) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            if (holder is not null) await holder.DisposeAsync(); // rolls the held transaction back
        }
    }
}
