using Snowguard.Server.Runs;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Daily;

/// <summary>A counted daily run as its day's board shows it.</summary>
public sealed record DailyEntry(long Rank, string AccountId, string? DisplayName, long Score, DateTimeOffset AchievedAt);

/// <summary>The daily run's attempts (table daily_attempts): one counted attempt per account and UTC day, and the
/// day's board of those attempts.
///
/// The counted attempt is the account's first daily ticket of the day, fixed when the ticket is asked for, not
/// when a report comes in: were it the first report, a player could play several runs on the day's seed and
/// report only the best one, and the board would be of best-of-many, not of one attempt. Tickets asked for later
/// the same day carry the same seed and are practice: their runs count on the endless board like any run, but
/// not on the day's. A counted run that is refused, or never reported (the game closed, the network went), has
/// still spent the day's attempt: letting a refusal free it would let a player spoil a poor run's report on
/// purpose to play again, and nothing tells an honest refusal from that one.
///
/// A day's board closes at the day's end: a counted run reported after it (a run begun late, or kept offline)
/// counts on the endless board only. So yesterday's board is final, and its runs can be watched without anyone
/// learning the day's seed from them while they could still play it.
///
/// A counted run goes on its day's board when a verifier lists it (<see cref="ListedAsync"/>, in the transaction
/// that lists it), with the wave reported and its replay, which the board keeps for <see cref="ReplayDays"/>
/// days so that the last days' best runs can be watched.</summary>
public sealed class DailyAttempts(Database database)
{
    /// <summary>Days a counted run's replay is kept after its day.</summary>
    public const int ReplayDays = 14;

    /// <summary>Records <paramref name="ticket"/> as the account's counted attempt of its day unless the account
    /// already has one (the conditional insert decides, so two asks at once give one counted ticket); true
    /// when this ticket is the counted one.</summary>
    public static async Task<bool> AskAsync(WriteScope scope, RunTicket ticket, CancellationToken ct) =>
        await scope.Command("""
            INSERT INTO daily_attempts (day, account_id, ticket_id, asked_at) VALUES (@d, @a, @t, @at)
            ON CONFLICT (day, account_id) DO NOTHING
            """, ("@d", DailySeeds.Key(DailySeeds.DayOf(ticket.IssuedAt))), ("@a", ticket.AccountId), ("@t", ticket.Id),
            ("@at", ticket.IssuedAt.ToUnixTimeMilliseconds())).RunAsync(ct) == 1;

    /// <summary>Called in the transaction that lists a run under a ticket: when the ticket is a counted daily
    /// one and the run was reported within its day, the run goes on that day's board. Replays of days long past
    /// are dropped here.</summary>
    public static async Task ListedAsync(WriteScope scope, string ticketId, long score, byte[] replay, DateTimeOffset reportedAt, DateTimeOffset at, CancellationToken ct)
    {
        if (await scope.Command("""
                UPDATE daily_attempts SET score = @s, achieved_at = @t, replay = @r
                WHERE ticket_id = @id AND score IS NULL AND day = @d
                """, ("@s", score), ("@t", reportedAt.ToUnixTimeMilliseconds()), ("@r", replay), ("@id", ticketId),
                ("@d", DailySeeds.Key(DailySeeds.DayOf(reportedAt)))).RunAsync(ct) == 0) return;
        await scope.Command("UPDATE daily_attempts SET replay = NULL WHERE day < @old AND replay IS NOT NULL",
            ("@old", DailySeeds.Key(DailySeeds.DayOf(at).AddDays(-ReplayDays)))).RunAsync(ct);
    }

    /// <summary>The listed runs (by run id) played today on today's seed, counted or practice: the boards hold
    /// their replays back until the day is over. Read along the index run_tickets_by_seed.</summary>
    public async Task<IReadOnlySet<long>> HeldBackAsync(DateTimeOffset now, CancellationToken ct)
    {
        var day = DailySeeds.DayOf(now);
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT run_id FROM run_tickets WHERE seed = @s AND issued_at >= @t AND run_id IS NOT NULL", null,
            ("@s", (long)DailySeeds.For(day)), ("@t", DailySeeds.Start(day).ToUnixTimeMilliseconds()));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var held = new HashSet<long>();
        while (await reader.ReadAsync(ct)) held.Add(reader.GetInt64(0));
        return held;
    }

    /// <summary>Whether the account has asked for its counted ticket of <paramref name="day"/>.</summary>
    public async Task<bool> HasAttemptAsync(DateOnly day, string accountId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        return await connection.Command("SELECT COUNT(*) FROM daily_attempts WHERE day = @d AND account_id = @a", null,
            ("@d", DailySeeds.Key(day)), ("@a", accountId)).ScalarLongAsync(ct) > 0;
    }

    /// <summary>The day's best counted runs: by wave, then the earlier run, then the account id.</summary>
    public async Task<IReadOnlyList<DailyEntry>> TopAsync(DateOnly day, int count, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("""
            SELECT d.account_id, a.display_name, d.score, d.achieved_at
            FROM daily_attempts d JOIN accounts a ON a.id = d.account_id
            WHERE d.day = @d AND d.score IS NOT NULL
            ORDER BY d.score DESC, d.achieved_at, d.account_id
            LIMIT @n
            """, null, ("@d", DailySeeds.Key(day)), ("@n", count));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var entries = new List<DailyEntry>(count);
        while (await reader.ReadAsync(ct))
        {
            entries.Add(new DailyEntry(entries.Count + 1, reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        }
        return entries;
    }

    /// <summary>The replay of the account's counted run of the day, while it is kept; else null.</summary>
    public async Task<byte[]?> ReplayAsync(DateOnly day, string accountId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT replay FROM daily_attempts WHERE day = @d AND account_id = @a AND score IS NOT NULL", null,
            ("@d", DailySeeds.Key(day)), ("@a", accountId));
        return await command.ExecuteScalarAsync(ct) as byte[];
    }
}
