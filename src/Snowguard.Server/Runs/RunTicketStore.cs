using System.Security.Cryptography;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Runs;

/// <summary>A run ticket as the server issued it: whose run it is, the seed it must start from, when it was
/// issued (the real-time rule counts from here) and the account's saved game the run starts from (its slot
/// version and the SHA-256 of its data; no hash for a slot never written). Once reported it holds the final
/// state hash of the run it was used for and what the report came to.</summary>
public sealed record RunTicket(string Id, string AccountId, int Seed, DateTimeOffset IssuedAt, long SlotVersion, byte[]? SlotHash)
{
    public DateTimeOffset? ReportedAt { get; init; }
    public ulong? FinalHash { get; init; }
    public long? Score { get; init; }
    public long? ReachedWave { get; init; }
    public long? RunId { get; init; }
    /// <summary>The queued report the ticket was spent on (none for tickets reported before the queue).</summary>
    public long? ReportId { get; init; }
}

/// <summary>Where the seeds of new tickets come from: random, unless a test fixes them.</summary>
public class RunSeeds
{
    public virtual int Next() => RandomNumberGenerator.GetInt32(int.MaxValue);
}

/// <summary>Issues run tickets and keeps them. A ticket is the server's word that a run may count: its seed
/// is the server's, its start is the account's saved game at the version named, and it takes one report.
/// Unreported tickets older than <see cref="Lifetime"/> (long enough for a score kept offline) are dropped when the account asks for another, and an
/// account holds at most <see cref="MaxOpen"/> unreported ones (the oldest go first).</summary>
public sealed class RunTicketStore(Database database, TimeProvider clock, RunSeeds seeds)
{
    /// <summary>The slot the game keeps its progress in: the start of a run is derived from it.</summary>
    public const string GameSlot = "VRKSaveFile2";

    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);
    public const int MaxOpen = 20;

    /// <param name="seedAt">The seed for a ticket issued at that time (the daily run's); null: a random one.</param>
    /// <param name="within">Runs in the transaction that issues the ticket, once it is written.</param>
    public async Task<RunTicket> IssueAsync(string accountId, CancellationToken ct, Func<DateTimeOffset, int>? seedAt = null,
        Func<WriteScope, RunTicket, Task>? within = null)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(clock.GetUtcNow().ToUnixTimeMilliseconds());
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var seed = seedAt?.Invoke(now) ?? seeds.Next();
        await using var scope = await database.BeginWriteAsync(ct);
        long version = 0;
        byte[]? hash = null;
        await using (var read = scope.Command("SELECT version, data FROM slots WHERE account_id = @a AND name = @n", ("@a", accountId), ("@n", GameSlot)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
            {
                version = reader.GetInt64(0);
                hash = SHA256.HashData((byte[])reader.GetValue(1));
            }
        }
        await scope.Command("DELETE FROM run_tickets WHERE account_id = @a AND reported_at IS NULL AND issued_at < @old",
            ("@a", accountId), ("@old", (now - Lifetime).ToUnixTimeMilliseconds())).RunAsync(ct);
        await scope.Command("""
            DELETE FROM run_tickets WHERE account_id = @a AND reported_at IS NULL AND id NOT IN
                (SELECT id FROM run_tickets WHERE account_id = @a AND reported_at IS NULL ORDER BY issued_at DESC, id LIMIT @keep)
            """, ("@a", accountId), ("@keep", MaxOpen - 1)).RunAsync(ct);
        await scope.Command("""
            INSERT INTO run_tickets (id, account_id, seed, issued_at, slot_version, slot_hash) VALUES (@id, @a, @s, @t, @v, @h)
            """, ("@id", id), ("@a", accountId), ("@s", (long)seed), ("@t", now.ToUnixTimeMilliseconds()), ("@v", version), ("@h", hash)).RunAsync(ct);
        var ticket = new RunTicket(id, accountId, seed, now, version, hash);
        if (within is not null) await within(scope, ticket);
        await scope.CommitAsync(ct);
        return ticket;
    }

    /// <summary>The ticket of that id, whoever it was issued to; null when there is none.</summary>
    public async Task<RunTicket?> FindAsync(string id, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("""
            SELECT account_id, seed, issued_at, slot_version, slot_hash, reported_at, final_hash, reached_wave, run_id, score, report_id
            FROM run_tickets WHERE id = @id
            """, null, ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new RunTicket(id, reader.GetString(0), (int)reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
            reader.GetInt64(3), reader.IsDBNull(4) ? null : (byte[])reader.GetValue(4))
        {
            ReportedAt = reader.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
            FinalHash = reader.IsDBNull(6) ? null : unchecked((ulong)reader.GetInt64(6)),
            ReachedWave = reader.IsDBNull(7) ? null : reader.GetInt64(7),
            RunId = reader.IsDBNull(8) ? null : reader.GetInt64(8),
            Score = reader.IsDBNull(9) ? null : reader.GetInt64(9),
            ReportId = reader.IsDBNull(10) ? null : reader.GetInt64(10),
        };
    }

    /// <summary>Marks the ticket reported, inside the transaction that records the run: false when another
    /// report took it first (the conditional update decides, so two servers at once come out as one).</summary>
    public static async Task<bool> ClaimAsync(WriteScope scope, string id, string accountId, ulong finalHash, long score, long? reachedWave, DateTimeOffset at, CancellationToken ct) =>
        await scope.Command("""
            UPDATE run_tickets SET reported_at = @t, final_hash = @f, score = @s, reached_wave = @w
            WHERE id = @id AND account_id = @a AND reported_at IS NULL
            """, ("@t", at.ToUnixTimeMilliseconds()), ("@f", unchecked((long)finalHash)), ("@s", score), ("@w", reachedWave), ("@id", id), ("@a", accountId)).RunAsync(ct) == 1;

    /// <summary>The same report again (its answer was lost): the same ticket, final state and score.</summary>
    public static bool IsResend(RunTicket reported, RunClaim claim, long score) => reported.FinalHash == claim.FinalHash && reported.Score == score;

    /// <summary>What the ticket's run came to once a verifier listed it (the run's id, null when it improved
    /// nothing, and the wave its replay reached), inside the transaction that lists it.</summary>
    public static Task SetRunAsync(WriteScope scope, string id, long? runId, long reachedWave, CancellationToken ct) =>
        scope.Command("UPDATE run_tickets SET run_id = @r, reached_wave = @w WHERE id = @id", ("@r", runId), ("@w", reachedWave), ("@id", id)).RunAsync(ct);
}
