using Snowguard.Server.Storage;

namespace Snowguard.Server.Leaderboards;

public enum Period
{
    AllTime,
    Week,
    Day,
}

public sealed record LeaderboardEntry(long Rank, string AccountId, string? DisplayName, long Score, DateTimeOffset AchievedAt, long RunId);

public sealed record Recorded(bool NewAllTimeBest, bool NewWeekBest, long? RunId);

public sealed record Standing(LeaderboardEntry Player, IReadOnlyList<LeaderboardEntry> Around);

/// <summary>Each account's best verified score per board, all time, per week (weeks start on Monday,
/// 00:00 UTC) and per day (UTC), with the replay of that run. Ranks run by score, then the earlier run, then the account id;
/// rank queries count along the index best_scores_rank and never read the whole board.</summary>
public sealed class LeaderboardStore(Database database, TimeProvider clock)
{
    private const long AllTimeKey = 0;

    public static DateTimeOffset WeekStart(DateTimeOffset time)
    {
        var day = time.UtcDateTime.Date;
        var sinceMonday = ((int)day.DayOfWeek + 6) % 7;
        return new DateTimeOffset(day.AddDays(-sinceMonday), TimeSpan.Zero);
    }

    /// <summary>A day's key is minus the start of the day (UTC), so that it never meets a week's, which is
    /// the start of a Monday.</summary>
    public static long DayKey(DateTimeOffset time) => -new DateTimeOffset(time.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private long Key(Period period) => period switch
    {
        Period.AllTime => AllTimeKey,
        Period.Day => DayKey(clock.GetUtcNow()),
        _ => WeekStart(clock.GetUtcNow()).ToUnixTimeMilliseconds(),
    };

    /// <summary>Records a verified run where it beats the account's best of all time or of this week.</summary>
    /// <remarks><paramref name="claim"/>, when given, runs first in the same transaction (the run's ticket is
    /// marked used there): when it answers false nothing is written and the answer is null. <paramref name="listed"/>
    /// then learns what the run came to (its id null when it improved nothing) before the transaction commits.</remarks>
    public async Task<Recorded?> RecordAsync(string board, string accountId, long score, byte[] replay, CancellationToken ct,
        Func<WriteScope, Task<bool>>? claim = null, Func<WriteScope, Recorded, Task>? listed = null)
    {
        var now = clock.GetUtcNow();
        var keys = new[] { AllTimeKey, WeekStart(now).ToUnixTimeMilliseconds(), DayKey(now) };
        await using var scope = await database.BeginWriteAsync(ct);
        if (claim is not null && !await claim(scope)) return null;
        var improves = new bool[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            await using var command = scope.Command("SELECT score FROM best_scores WHERE board = @b AND period = @p AND account_id = @a",
                ("@b", board), ("@p", keys[i]), ("@a", accountId));
            var best = await command.ExecuteScalarAsync(ct);
            improves[i] = best is null or DBNull || Convert.ToInt64(best, System.Globalization.CultureInfo.InvariantCulture) < score;
        }
        if (!improves.Contains(true))
        {
            if (listed is not null)
            {
                await listed(scope, new Recorded(false, false, null));
                await scope.CommitAsync(ct);
            }
            return new Recorded(false, false, null);
        }

        var at = now.ToUnixTimeMilliseconds();
        // The simulation version the run was recorded with (0 for bytes that are no replay of this game's).
        var simulation = AcceptedSimulations.VersionOf(replay) ?? 0;
        var runId = await scope.Command("INSERT INTO runs (board, account_id, score, achieved_at, replay, simulation_version) VALUES (@b, @a, @s, @t, @r, @v) RETURNING id",
            ("@b", board), ("@a", accountId), ("@s", score), ("@t", at), ("@r", replay), ("@v", simulation)).ScalarLongAsync(ct);
        for (var i = 0; i < keys.Length; i++)
        {
            if (!improves[i]) continue;
            // Conditional again, so that a better run recorded by another server meanwhile is never replaced.
            await scope.Command("""
                INSERT INTO best_scores (board, period, account_id, score, achieved_at, run_id) VALUES (@b, @p, @a, @s, @t, @r)
                ON CONFLICT (board, period, account_id) DO UPDATE
                SET score = excluded.score, achieved_at = excluded.achieved_at, run_id = excluded.run_id
                WHERE best_scores.score < excluded.score
                """, ("@b", board), ("@p", keys[i]), ("@a", accountId), ("@s", score), ("@t", at), ("@r", runId)).RunAsync(ct);
        }
        // Replays of runs no board shows any more are not kept.
        await scope.Command("""
            DELETE FROM runs WHERE account_id = @a AND board = @b AND id NOT IN
                (SELECT run_id FROM best_scores WHERE account_id = @a AND board = @b)
            """, ("@a", accountId), ("@b", board)).RunAsync(ct);
        if (listed is not null) await listed(scope, new Recorded(improves[0], improves[1], runId));
        await scope.CommitAsync(ct);
        return new Recorded(improves[0], improves[1], runId);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, Period period, int count, CancellationToken ct) =>
        await PageAsync(board, Key(period), 0, count, ct);

    /// <summary>The account's entry and rank with up to <paramref name="around"/> entries on each side, or null
    /// when it has no score on this board in this period.</summary>
    public async Task<Standing?> StandingAsync(string board, Period period, string accountId, int around, CancellationToken ct)
    {
        var key = Key(period);
        // Other reports may move the board between the reads; a page that has lost the player is read again.
        for (var attempt = 0; ; attempt++)
        {
            long score, at;
            await using (var connection = await database.OpenAsync(ct))
            {
                await using var command = connection.Command("SELECT score, achieved_at FROM best_scores WHERE board = @b AND period = @p AND account_id = @a",
                    null, ("@b", board), ("@p", key), ("@a", accountId));
                await using var reader = await command.ExecuteReaderAsync(ct);
                if (!await reader.ReadAsync(ct)) return null;
                score = reader.GetInt64(0);
                at = reader.GetInt64(1);
            }
            var rank = await RankAsync(board, key, accountId, score, at, ct);
            var offset = Math.Max(rank - 1 - around, 0);
            var page = await PageAsync(board, key, offset, (int)(rank - offset) + around, ct);
            if (page.FirstOrDefault(e => e.AccountId == accountId) is { } player) return new Standing(player, page);
            if (attempt == 3) throw new InvalidOperationException("the board kept moving while the player's standing was read");
        }
    }

    /// <summary>1 + the entries ahead: three range counts along the rank index.</summary>
    public async Task<long> RankAsync(string board, long periodKey, string accountId, long score, long achievedAt, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        return 1 + await connection.Command(RankSql, null,
            ("@b", board), ("@p", periodKey), ("@s", score), ("@t", achievedAt), ("@a", accountId)).ScalarLongAsync(ct);
    }

    internal const string RankSql = """
        SELECT (SELECT COUNT(*) FROM best_scores WHERE board = @b AND period = @p AND score > @s)
             + (SELECT COUNT(*) FROM best_scores WHERE board = @b AND period = @p AND score = @s AND achieved_at < @t)
             + (SELECT COUNT(*) FROM best_scores WHERE board = @b AND period = @p AND score = @s AND achieved_at = @t AND account_id < @a)
        """;

    /// <summary>The simulation version a listed run was recorded with, or null when no listed run has the id.</summary>
    public async Task<int?> SimulationVersionAsync(string board, long runId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT simulation_version FROM runs WHERE id = @id AND board = @b", null, ("@id", runId), ("@b", board));
        return await command.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public async Task<byte[]?> ReplayAsync(string board, long runId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT replay FROM runs WHERE id = @id AND board = @b", null, ("@id", runId), ("@b", board));
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    private async Task<IReadOnlyList<LeaderboardEntry>> PageAsync(string board, long key, long offset, int count, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("""
            SELECT b.account_id, a.display_name, b.score, b.achieved_at, b.run_id
            FROM best_scores b JOIN accounts a ON a.id = b.account_id
            WHERE b.board = @b AND b.period = @p
            ORDER BY b.score DESC, b.achieved_at, b.account_id
            LIMIT @n OFFSET @o
            """, null, ("@b", board), ("@p", key), ("@n", count), ("@o", offset));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var entries = new List<LeaderboardEntry>(count);
        var rank = offset;
        while (await reader.ReadAsync(ct))
        {
            entries.Add(new LeaderboardEntry(++rank, reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)), reader.GetInt64(4)));
        }
        return entries;
    }
}
