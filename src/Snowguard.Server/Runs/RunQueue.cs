using System.Security.Cryptography;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Runs;

/// <summary>Where a reported run stands: waiting for a verifier, listed, or refused with its reason. Kept in the
/// database by the names the game reads in a run's status.</summary>
public static class RunState
{
    public const string Pending = RunStatuses.Pending;
    public const string Listed = RunStatuses.Listed;
    public const string Refused = RunStatuses.Refused;
}

/// <summary>A reported run as the queue keeps it.</summary>
public sealed record QueuedRun(long Id, string Board, string AccountId, string? TicketId, long Score, string State)
{
    public string? Error { get; init; }
    public string? Message { get; init; }
    public long? ReachedWave { get; init; }
    public bool NewAllTimeBest { get; init; }
    public bool NewWeekBest { get; init; }
    public long? ListedRunId { get; init; }
    public DateTimeOffset ReportedAt { get; init; }
}

/// <summary>A run a verifier has taken: its replay and the lease that makes it this verifier's until
/// <see cref="Until"/>. Only the holder of the current lease can decide the run.</summary>
public sealed record ClaimedRun(QueuedRun Run, byte[] Replay, string Lease, DateTimeOffset Until);

/// <summary>The clock leases are counted on. Not the server's clock (<see cref="TimeProvider"/>), which the tests
/// of the real-time rule run fast: a lease must last the real time a playback takes.</summary>
public sealed record LeaseClock(TimeProvider Time)
{
    public static LeaseClock System { get; } = new(TimeProvider.System);
}

/// <summary>The queue of reported runs, in the database (table score_reports), shared by every web server and
/// verifier process on it. A report is written as pending in the transaction that spends its ticket; a
/// verifier takes the oldest pending run whose lease is free or ran out (on PostgreSQL with FOR UPDATE SKIP
/// LOCKED, so verifiers never wait for each other; on SQLite under the one write lock) and decides it with a
/// conditional update on its lease, so a run is listed once however many verifiers race for it, and a
/// verifier that died mid-run leaves it to the next once the lease has run out.</summary>
public sealed class RunQueue(Database database, LeaseClock leases)
{
    /// <summary>Writes the report as pending inside <paramref name="scope"/>; returns its id.</summary>
    public static async Task<long> EnqueueAsync(WriteScope scope, string board, string accountId, string? ticketId, long score, byte[] replay,
        DateTimeOffset at, CancellationToken ct)
    {
        var id = await scope.Command("""
            INSERT INTO score_reports (board, account_id, ticket_id, score, replay, reported_at, state)
            VALUES (@b, @a, @t, @s, @r, @at, @st) RETURNING id
            """, ("@b", board), ("@a", accountId), ("@t", ticketId), ("@s", score), ("@r", replay), ("@at", at.ToUnixTimeMilliseconds()),
            ("@st", RunState.Pending)).ScalarLongAsync(ct);
        if (ticketId is not null)
            await scope.Command("UPDATE run_tickets SET report_id = @r WHERE id = @id", ("@r", id), ("@id", ticketId)).RunAsync(ct);
        return id;
    }

    /// <summary>Takes the oldest pending run that no verifier holds (or whose holder's lease ran out), for
    /// <paramref name="lease"/>; null when there is none.</summary>
    public async Task<ClaimedRun?> ClaimAsync(TimeSpan lease, CancellationToken ct)
    {
        var now = leases.Time.GetUtcNow();
        var until = now + lease;
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var skipLocked = database.Kind == StorageKind.Postgres ? "FOR UPDATE SKIP LOCKED" : "";
        await using var scope = await database.BeginWriteAsync(ct);
        await using var command = scope.Command($"""
            UPDATE score_reports SET lease_token = @k, lease_until = @u, attempts = attempts + 1
            WHERE id = (SELECT id FROM score_reports WHERE state = @p AND (lease_until IS NULL OR lease_until < @now)
                        ORDER BY id LIMIT 1 {skipLocked})
            RETURNING id, board, account_id, ticket_id, score, replay, reported_at
            """, ("@k", token), ("@u", until.ToUnixTimeMilliseconds()), ("@p", RunState.Pending), ("@now", now.ToUnixTimeMilliseconds()));
        ClaimedRun? claimed = null;
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
            {
                var run = new QueuedRun(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                    reader.GetInt64(4), RunState.Pending)
                { ReportedAt = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)) };
                claimed = new ClaimedRun(run, (byte[])reader.GetValue(5), token, until);
            }
        }
        await scope.CommitAsync(ct);
        return claimed;
    }

    /// <summary>Extends a lease this verifier still holds by <paramref name="lease"/> from now: false when it was lost.</summary>
    public async Task<bool> RenewAsync(ClaimedRun claimed, TimeSpan lease, CancellationToken ct)
    {
        await using var scope = await database.BeginWriteAsync(ct);
        var held = await scope.Command("UPDATE score_reports SET lease_until = @u WHERE id = @id AND lease_token = @k AND state = @p",
            ("@u", (leases.Time.GetUtcNow() + lease).ToUnixTimeMilliseconds()), ("@id", claimed.Run.Id), ("@k", claimed.Lease), ("@p", RunState.Pending)).RunAsync(ct) == 1;
        await scope.CommitAsync(ct);
        return held;
    }

    /// <summary>Gives a claimed run back at once (the verifier could not play it now).</summary>
    public async Task ReleaseAsync(ClaimedRun claimed, CancellationToken ct)
    {
        await using var scope = await database.BeginWriteAsync(ct);
        await scope.Command("UPDATE score_reports SET lease_token = NULL, lease_until = NULL WHERE id = @id AND lease_token = @k AND state = @p",
            ("@id", claimed.Run.Id), ("@k", claimed.Lease), ("@p", RunState.Pending)).RunAsync(ct);
        await scope.CommitAsync(ct);
    }

    /// <summary>Decides the run inside <paramref name="scope"/> if this lease still holds it: false when another
    /// verifier took it meanwhile (then nothing may be written). Listed runs drop their replay here: the board
    /// keeps the replays it shows.</summary>
    public static async Task<bool> DecideAsync(WriteScope scope, ClaimedRun claimed, string state, string? error, string? message,
        long? reachedWave, DateTimeOffset at, CancellationToken ct) =>
        await scope.Command("""
            UPDATE score_reports SET state = @st, error = @e, message = @m, reached_wave = @w, decided_at = @at, replay = NULL,
                lease_token = NULL, lease_until = NULL
            WHERE id = @id AND lease_token = @k AND state = @p
            """, ("@st", state), ("@e", error), ("@m", message), ("@w", reachedWave), ("@at", at.ToUnixTimeMilliseconds()),
            ("@id", claimed.Run.Id), ("@k", claimed.Lease), ("@p", RunState.Pending)).RunAsync(ct) == 1;

    /// <summary>What a listed run came to on the board, in the scope that decided it.</summary>
    public static Task ListedAsync(WriteScope scope, long id, Recorded recorded, CancellationToken ct) =>
        scope.Command("UPDATE score_reports SET new_all_time_best = @n, new_week_best = @w, listed_run_id = @r WHERE id = @id",
            ("@n", recorded.NewAllTimeBest ? 1 : 0), ("@w", recorded.NewWeekBest ? 1 : 0), ("@r", recorded.RunId), ("@id", id)).RunAsync(ct);

    /// <summary>Refuses the run if this lease still holds it.</summary>
    public async Task<bool> RefuseAsync(ClaimedRun claimed, string error, string message, long? reachedWave, CancellationToken ct)
    {
        await using var scope = await database.BeginWriteAsync(ct);
        if (!await DecideAsync(scope, claimed, RunState.Refused, error, message, reachedWave, leases.Time.GetUtcNow(), ct)) return false;
        await scope.CommitAsync(ct);
        return true;
    }

    /// <summary>The run of that id, or null.</summary>
    public async Task<QueuedRun?> FindAsync(long id, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("""
            SELECT board, account_id, ticket_id, score, state, error, message, reached_wave, new_all_time_best, new_week_best, listed_run_id, reported_at
            FROM score_reports WHERE id = @id
            """, null, ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new QueuedRun(id, reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetInt64(3), reader.GetString(4))
        {
            Error = reader.IsDBNull(5) ? null : reader.GetString(5),
            Message = reader.IsDBNull(6) ? null : reader.GetString(6),
            ReachedWave = reader.IsDBNull(7) ? null : reader.GetInt64(7),
            NewAllTimeBest = !reader.IsDBNull(8) && reader.GetInt64(8) == 1,
            NewWeekBest = !reader.IsDBNull(9) && reader.GetInt64(9) == 1,
            ListedRunId = reader.IsDBNull(10) ? null : reader.GetInt64(10),
            ReportedAt = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(11)),
        };
    }

    /// <summary>How many runs wait, and when the oldest of them was reported.</summary>
    public async Task<(long Count, DateTimeOffset? Oldest)> WaitingAsync(CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT COUNT(*), MIN(reported_at) FROM score_reports WHERE state = @p", null, ("@p", RunState.Pending));
        await using var reader = await command.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return (reader.GetInt64(0), reader.IsDBNull(1) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }
}
