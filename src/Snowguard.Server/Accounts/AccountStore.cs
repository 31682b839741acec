/*
 * Keeps accounts in two tables: accounts holds the name and creation time, devices ties token
 * hashes to account ids. Creating an account writes a row to each, finding one starts from
 * devices, and renaming touches accounts alone. Writes go through a scope that must be committed
 * at the end.
 */
using Snowguard.Server.Storage;

namespace Snowguard.Server.Accounts;

/// <summary>
/// CreatedAt is stored in whole milliseconds, so an account just created can carry a finer time
/// than the same account read back: .1237 s returns as .123 s.
/// </summary>
public sealed record Account(string Id, string? DisplayName, DateTimeOffset CreatedAt);

public sealed class AccountStore(Database database, TimeProvider clock)
{
    /// <summary>A new account; the token is returned once here and never stored.</summary>
    public async Task<(Account Account, string Token)> CreateAsync(string? displayName, CancellationToken ct)
    {
        var token = Tokens.New();
        var account = new Account(Tokens.NewAccountId(), displayName, clock.GetUtcNow());
        // Both inserts share one scope and one commit, since an account without its device row
        // could not be found by its token.
        await using var scope = await database.BeginWriteAsync(ct);
        await scope.Command("INSERT INTO accounts (id, token_hash, display_name, created_at) VALUES (@id, @hash, @name, @at)",
            ("@id", account.Id), ("@hash", Tokens.Hash(token)), ("@name", displayName),
            ("@at", account.CreatedAt.ToUnixTimeMilliseconds())).RunAsync(ct);
        // The token is the account's first computer (DeviceStore): removing it there revokes it.
        await scope.Command("INSERT INTO devices (account_id, token_hash, name, created_at) VALUES (@id, @hash, NULL, @at)",
            ("@id", account.Id), ("@hash", Tokens.Hash(token)), ("@at", account.CreatedAt.ToUnixTimeMilliseconds())).RunAsync(ct);
        await scope.CommitAsync(ct);
        return (account, token);
    }

    /// <summary>
    /// Matches the hash in devices, not the copy in accounts, so deleting a device row is enough to
    /// make this return null.
    /// </summary>
    public async Task<Account?> FindByTokenHashAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var connection = await database.OpenAsync(ct);
        await using var command = connection.Command(
            "SELECT a.id, a.display_name, a.created_at FROM devices d JOIN accounts a ON a.id = d.account_id WHERE d.token_hash = @hash", null, ("@hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        // GetString fails on a database NULL, hence the test for accounts without a name.
        return new Account(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
    }

    /// <summary>
    /// An unknown id updates no row and raises no error here.
    /// </summary>
    public async Task SetDisplayNameAsync(string accountId, string? displayName, CancellationToken ct)
    {
        await using var scope = await database.BeginWriteAsync(ct);
        await scope.Command("UPDATE accounts SET display_name = @name WHERE id = @id",
            ("@name", displayName), ("@id", accountId)).RunAsync(ct);
        await scope.CommitAsync(ct);
    }
}
