using System.Data.Common;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Slots;

public sealed record SlotState(string Name, long Version, long PlayedMs, DateTimeOffset? ChangedAt, byte[] Data);

public sealed record ConflictCopy(long Id, long PlayedMs, DateTimeOffset ChangedAt, DateTimeOffset KeptAt, int Size);

public enum CommitOutcome
{
    /// <summary>Nobody committed since the caller's read; the commit is the new version.</summary>
    Committed,
    /// <summary>Another machine committed in between; this commit had the longer played time and is the new
    /// version, the other machine's is kept as a conflict copy.</summary>
    ConflictWon,
    /// <summary>Another machine committed in between with a played time at least as long; it stays, this commit
    /// is kept as a conflict copy.</summary>
    ConflictLost,
}

public sealed record CommitResult(CommitOutcome Outcome, SlotState Current, long? ConflictCopyId);

public sealed record SlotLimits(int MaxBytes, int MaxSlotsPerAccount, int MaxConflictCopies);

/// <summary>Saved-game slots, one set per account: every query names the account, so no account can reach
/// another's slots. Versions count up from 1; version 0 is a slot never written.</summary>
public sealed class SlotStore(Database database, TimeProvider clock, SlotLimits limits)
{
    public SlotLimits Limits => limits;

    public async Task<SlotState> OpenAsync(string accountId, string name, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        return await ReadAsync(connection, null, accountId, name, ct) ?? Empty(name);
    }

    /// <summary>Commits <paramref name="data"/> over the version the caller read, or resolves the conflict
    /// when another machine committed in between: the longer played time wins (the stored one on a tie), the
    /// other is kept as a conflict copy. Null when the account already has its most slots and this is a new one.</summary>
    public async Task<CommitResult?> CommitAsync(string accountId, string name, long baseVersion, long playedMs, byte[] data, CancellationToken ct)
    {
        await using var scope = await database.BeginWriteAsync(ct);
        var now = clock.GetUtcNow();
        while (true)
        {
            var current = await ReadAsync(scope.Connection, scope.Transaction, accountId, name, ct);
            if (current is null)
            {
                var count = await scope.Command("SELECT COUNT(*) FROM slots WHERE account_id = @a", ("@a", accountId)).ScalarLongAsync(ct);
                if (count >= limits.MaxSlotsPerAccount) return null;
                var inserted = await scope.Command("""
                    INSERT INTO slots (account_id, name, version, played_ms, changed_at, data) VALUES (@a, @n, 1, @p, @t, @d)
                    ON CONFLICT (account_id, name) DO NOTHING
                    """, ("@a", accountId), ("@n", name), ("@p", playedMs), ("@t", now.ToUnixTimeMilliseconds()), ("@d", data)).RunAsync(ct);
                if (inserted == 0) continue; // another server created it just now: decide against that version
                await scope.CommitAsync(ct);
                return new CommitResult(CommitOutcome.Committed, new SlotState(name, 1, playedMs, now, data), null);
            }

            var next = new SlotState(name, current.Version + 1, playedMs, now, data);
            if (current.Version == baseVersion || (current.PlayedMs == playedMs && current.Data.AsSpan().SequenceEqual(data)))
            {
                // The plain case, or the same commit sent again after its answer was lost.
                if (current.Version != baseVersion)
                {
                    if (!await LockVersionAsync(scope, accountId, current, ct)) continue;
                    await scope.CommitAsync(ct);
                    return new CommitResult(CommitOutcome.Committed, current, null);
                }
                if (!await ReplaceAsync(scope, accountId, current.Version, next, ct)) continue;
                await scope.CommitAsync(ct);
                return new CommitResult(CommitOutcome.Committed, next, null);
            }

            if (playedMs > current.PlayedMs)
            {
                if (!await ReplaceAsync(scope, accountId, current.Version, next, ct)) continue;
                var copy = await KeepCopyAsync(scope, accountId, current, now, ct);
                await scope.CommitAsync(ct);
                return new CommitResult(CommitOutcome.ConflictWon, next, copy);
            }
            else
            {
                if (!await LockVersionAsync(scope, accountId, current, ct)) continue;
                var copy = await KeepCopyAsync(scope, accountId, next, now, ct);
                await scope.CommitAsync(ct);
                return new CommitResult(CommitOutcome.ConflictLost, current, copy);
            }
        }
    }

    public async Task<IReadOnlyList<ConflictCopy>> ConflictCopiesAsync(string accountId, string name, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("""
            SELECT id, played_ms, changed_at, kept_at, LENGTH(data) FROM slot_conflicts
            WHERE account_id = @a AND name = @n ORDER BY id DESC
            """, null, ("@a", accountId), ("@n", name));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var copies = new List<ConflictCopy>();
        while (await reader.ReadAsync(ct))
        {
            copies.Add(new ConflictCopy(reader.GetInt64(0), reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)), Convert.ToInt32(reader.GetValue(4), System.Globalization.CultureInfo.InvariantCulture)));
        }
        return copies;
    }

    public enum RestoreOutcome
    {
        Restored,
        NoSuchCopy,
        SlotChanged,
    }

    /// <summary>Makes conflict copy <paramref name="copyId"/> the slot's new version; the version it replaces
    /// becomes a conflict copy in its turn, so a restore loses nothing either.</summary>
    public async Task<(RestoreOutcome Outcome, SlotState? Current)> RestoreAsync(string accountId, string name, long copyId, long baseVersion, CancellationToken ct)
    {
        await using var scope = await database.BeginWriteAsync(ct);
        var current = await ReadAsync(scope.Connection, scope.Transaction, accountId, name, ct);
        if (current is null) return (RestoreOutcome.NoSuchCopy, null);
        if (current.Version != baseVersion) return (RestoreOutcome.SlotChanged, current);

        long playedMs;
        byte[] data;
        await using (var command = scope.Command("SELECT played_ms, data FROM slot_conflicts WHERE id = @id AND account_id = @a AND name = @n",
            ("@id", copyId), ("@a", accountId), ("@n", name)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return (RestoreOutcome.NoSuchCopy, null);
            playedMs = reader.GetInt64(0);
            data = (byte[])reader.GetValue(1);
        }

        var now = clock.GetUtcNow();
        var next = new SlotState(name, current.Version + 1, playedMs, now, data);
        if (!await ReplaceAsync(scope, accountId, current.Version, next, ct)) return (RestoreOutcome.SlotChanged, null);
        await scope.Command("DELETE FROM slot_conflicts WHERE id = @id", ("@id", copyId)).RunAsync(ct);
        await KeepCopyAsync(scope, accountId, current, now, ct);
        await scope.CommitAsync(ct);
        return (RestoreOutcome.Restored, next);
    }

    private static SlotState Empty(string name) => new(name, 0, 0, null, []);

    private static async Task<SlotState?> ReadAsync(DbConnection connection, DbTransaction? transaction, string accountId, string name, CancellationToken ct)
    {
        await using var command = connection.Command(
            "SELECT version, played_ms, changed_at, data FROM slots WHERE account_id = @a AND name = @n", transaction, ("@a", accountId), ("@n", name));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new SlotState(name, reader.GetInt64(0), reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), (byte[])reader.GetValue(3));
    }

    // Conditional on the version read: false when another server moved the slot on meanwhile.
    private static async Task<bool> ReplaceAsync(WriteScope scope, string accountId, long readVersion, SlotState next, CancellationToken ct) =>
        await scope.Command("""
            UPDATE slots SET version = @v, played_ms = @p, changed_at = @t, data = @d
            WHERE account_id = @a AND name = @n AND version = @read
            """, ("@v", next.Version), ("@p", next.PlayedMs), ("@t", next.ChangedAt!.Value.ToUnixTimeMilliseconds()), ("@d", next.Data),
            ("@a", accountId), ("@n", next.Name), ("@read", readVersion)).RunAsync(ct) == 1;

    // Holds the row at the version read until the transaction ends, so the decision made on it stands.
    private static async Task<bool> LockVersionAsync(WriteScope scope, string accountId, SlotState current, CancellationToken ct) =>
        await scope.Command("UPDATE slots SET version = version WHERE account_id = @a AND name = @n AND version = @read",
            ("@a", accountId), ("@n", current.Name), ("@read", current.Version)).RunAsync(ct) == 1;

    private async Task<long> KeepCopyAsync(WriteScope scope, string accountId, SlotState copy, DateTimeOffset now, CancellationToken ct)
    {
        var id = await scope.Command("""
            INSERT INTO slot_conflicts (account_id, name, played_ms, changed_at, kept_at, data) VALUES (@a, @n, @p, @t, @k, @d) RETURNING id
            """, ("@a", accountId), ("@n", copy.Name), ("@p", copy.PlayedMs), ("@t", (copy.ChangedAt ?? now).ToUnixTimeMilliseconds()),
            ("@k", now.ToUnixTimeMilliseconds()), ("@d", copy.Data)).ScalarLongAsync(ct);
        // Only the newest copies are kept.
        await scope.Command("""
            DELETE FROM slot_conflicts WHERE account_id = @a AND name = @n AND id NOT IN
                (SELECT id FROM slot_conflicts WHERE account_id = @a AND name = @n ORDER BY id DESC LIMIT @keep)
            """, ("@a", accountId), ("@n", copy.Name), ("@keep", limits.MaxConflictCopies)).RunAsync(ct);
        return id;
    }
}
