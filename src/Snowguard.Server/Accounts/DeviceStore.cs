using Snowguard.Server.Storage;

namespace Snowguard.Server.Accounts;

public sealed record Device(long Id, string? Name, DateTimeOffset AddedAt);

public enum RecoveryOutcome
{
    Recovered,
    Wrong,
    Locked,
}

/// <summary>The computers of an account, each with its own token (a row of "devices"), and the two ways a new
/// one joins: a link code made on a computer of the account, or the account's recovery code. Removing a
/// computer deletes its token's row, so its next call is refused.</summary>
public sealed class DeviceStore(Database database, TimeProvider clock)
{
    /// <summary>A new link code for the account; an older unused one stops working.</summary>
    public async Task<(string Code, DateTimeOffset ExpiresAt)> NewLinkCodeAsync(string accountId, CancellationToken ct)
    {
        var code = AccessCodes.New(AccessCodes.LinkLength);
        var now = clock.GetUtcNow();
        var expires = now + AccessCodes.LinkLifetime;
        await using var scope = await database.BeginWriteAsync(ct);
        await scope.Command("DELETE FROM link_codes WHERE account_id = @a OR expires_at <= @now",
            ("@a", accountId), ("@now", now.ToUnixTimeMilliseconds())).RunAsync(ct);
        await scope.Command("INSERT INTO link_codes (code_hash, account_id, expires_at) VALUES (@h, @a, @e)",
            ("@h", AccessCodes.Hash(code)), ("@a", accountId), ("@e", expires.ToUnixTimeMilliseconds())).RunAsync(ct);
        await scope.CommitAsync(ct);
        return (code, expires);
    }

    /// <summary>Spends a link code: the account it was made for gets a new computer, whose token is returned
    /// once here. Null for a code that is unknown, used or out of time.</summary>
    public async Task<(Account Account, string Token)?> RedeemLinkCodeAsync(string code, string? deviceName, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var scope = await database.BeginWriteAsync(ct);
        // Deleting it is what spends it: of two computers redeeming one code at once, one deletes the row.
        var accountId = await ScalarTextAsync(scope, "DELETE FROM link_codes WHERE code_hash = @h AND expires_at > @now RETURNING account_id",
            ct, ("@h", AccessCodes.Hash(code)), ("@now", now));
        if (accountId is null) return null;
        var token = await AddDeviceAsync(scope, accountId, deviceName, ct);
        var account = await AccountAsync(scope, accountId, ct);
        await scope.CommitAsync(ct);
        return (account, token);
    }

    /// <summary>A new recovery code for the account, in place of any earlier one; shown once, kept hashed.</summary>
    public async Task<string> NewRecoveryCodeAsync(string accountId, CancellationToken ct)
    {
        var locator = AccessCodes.New(AccessCodes.LocatorLength);
        var secret = AccessCodes.New(AccessCodes.SecretLength);
        await using var scope = await database.BeginWriteAsync(ct);
        await scope.Command("DELETE FROM recovery_codes WHERE account_id = @a", ("@a", accountId)).RunAsync(ct);
        await scope.Command("""
            INSERT INTO recovery_codes (locator, account_id, secret_hash, wrong_tries, locked_until, created_at)
            VALUES (@l, @a, @h, 0, 0, @t)
            """, ("@l", locator), ("@a", accountId), ("@h", AccessCodes.Hash(secret)), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())).RunAsync(ct);
        await scope.CommitAsync(ct);
        return locator + secret;
    }

    /// <summary>Spends a recovery code: a new computer on its account. A wrong secret for a known locator counts
    /// against it; after <see cref="AccessCodes.MaxWrongTries"/> the locator takes no secret, the right one
    /// included, for <see cref="AccessCodes.LockTime"/>.</summary>
    public async Task<(RecoveryOutcome Outcome, Account? Account, string? Token)> RecoverAsync(string code, string? deviceName, CancellationToken ct)
    {
        var locator = code[..AccessCodes.LocatorLength];
        var hash = AccessCodes.Hash(code[AccessCodes.LocatorLength..]);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var scope = await database.BeginWriteAsync(ct);
        string accountId;
        byte[] stored;
        long lockedUntil;
        await using (var read = scope.Command("SELECT account_id, secret_hash, locked_until FROM recovery_codes WHERE locator = @l", ("@l", locator)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return (RecoveryOutcome.Wrong, null, null);
            (accountId, stored, lockedUntil) = (reader.GetString(0), (byte[])reader.GetValue(1), reader.GetInt64(2));
        }
        if (lockedUntil > now) return (RecoveryOutcome.Locked, null, null);
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(stored, hash))
        {
            await scope.Command("""
                UPDATE recovery_codes SET wrong_tries = wrong_tries + 1,
                    locked_until = CASE WHEN wrong_tries + 1 >= @max THEN @until ELSE locked_until END
                WHERE locator = @l
                """, ("@max", AccessCodes.MaxWrongTries), ("@until", now + (long)AccessCodes.LockTime.TotalMilliseconds), ("@l", locator)).RunAsync(ct);
            await scope.CommitAsync(ct);
            return (RecoveryOutcome.Wrong, null, null);
        }
        // Spent: the new computer can ask for a new one.
        if (await scope.Command("DELETE FROM recovery_codes WHERE locator = @l AND secret_hash = @h", ("@l", locator), ("@h", hash)).RunAsync(ct) != 1)
            return (RecoveryOutcome.Wrong, null, null);
        var token = await AddDeviceAsync(scope, accountId, deviceName, ct);
        var account = await AccountAsync(scope, accountId, ct);
        await scope.CommitAsync(ct);
        return (RecoveryOutcome.Recovered, account, token);
    }

    public async Task<IReadOnlyList<Device>> DevicesAsync(string accountId, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command("SELECT id, name, created_at FROM devices WHERE account_id = @a ORDER BY id", null, ("@a", accountId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var devices = new List<Device>();
        while (await reader.ReadAsync(ct))
            devices.Add(new Device(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
        return devices;
    }

    /// <summary>The computer a token is of.</summary>
    public async Task<long?> DeviceOfAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        var id = await connection.Command("SELECT id FROM devices WHERE token_hash = @h", null, ("@h", tokenHash)).ScalarLongAsync(ct);
        return id == 0 ? null : id;
    }

    public async Task RenameAsync(long deviceId, string? name, CancellationToken ct)
    {
        await using var scope = await database.BeginWriteAsync(ct);
        await scope.Command("UPDATE devices SET name = @n WHERE id = @id", ("@n", name), ("@id", deviceId)).RunAsync(ct);
        await scope.CommitAsync(ct);
    }

    /// <summary>Removes one of the account's computers: its token is refused from its next call. False when the
    /// account has no such computer.</summary>
    public async Task<bool> RemoveAsync(string accountId, long deviceId, CancellationToken ct)
    {
        await using var scope = await database.BeginWriteAsync(ct);
        var removed = await scope.Command("DELETE FROM devices WHERE id = @id AND account_id = @a", ("@id", deviceId), ("@a", accountId)).RunAsync(ct);
        await scope.CommitAsync(ct);
        return removed == 1;
    }

    /// <summary>A new computer of the account: its token, which is returned once and kept as its hash.</summary>
    internal async Task<string> AddDeviceAsync(WriteScope scope, string accountId, string? name, CancellationToken ct)
    {
        var token = Tokens.New();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await scope.Command("INSERT INTO devices (account_id, token_hash, name, created_at) VALUES (@a, @h, @n, @t)",
            ("@a", accountId), ("@h", Tokens.Hash(token)), ("@n", name), ("@t", now)).RunAsync(ct);
        return token;
    }

    private static async Task<Account> AccountAsync(WriteScope scope, string accountId, CancellationToken ct)
    {
        await using var command = scope.Command("SELECT display_name, created_at FROM accounts WHERE id = @a", ("@a", accountId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return new Account(accountId, reader.IsDBNull(0) ? null : reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }

    private static async Task<string?> ScalarTextAsync(WriteScope scope, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = scope.Command(sql, parameters);
        return await command.ExecuteScalarAsync(ct) as string;
    }
}
