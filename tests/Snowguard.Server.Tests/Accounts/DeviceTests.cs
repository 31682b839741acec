/*
 * Runs the link-code, recovery-code and computer-list calls over HTTP against a started test
 * server, with the same tests for each storage backend. The generic base class holds the tests,
 * and its two subclasses only choose the backend. A test signs up a first player, asks for a code
 * as that player, sends it with RedeemAsync, and JoinedAsync turns an accepted answer into a
 * second player with its own token. Tests that depend on time hand the server a ManualClock and
 * move it by hand. RowsAsync goes past HTTP and reads the tables themselves, to check what is
 * stored.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Snowguard.Server.Accounts;
using Snowguard.Server.Http;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Tests.Accounts;

/// <summary>
/// xUnit can't run the abstract generic base by itself. Closing it over a backend here makes its
/// inherited tests run on a SQLite file in a temporary directory.
/// </summary>
public sealed class SqliteDeviceTests : DeviceTests<SqliteBackend>;

/// <summary>
/// The same tests on PostgreSQL. They depend on the connection string that PostgresBackend reads
/// from the environment.
/// </summary>
public sealed class PostgresDeviceTests : DeviceTests<PostgresBackend>;

/// <summary>One account on several computers: link codes, the list of computers and their removal, recovery
/// codes and their lock after wrong tries, the rate limit on redeeming, and accounts from before computers
/// had tokens of their own.</summary>
public abstract class DeviceTests<TBackend> where TBackend : Backend, new()
{
    /// <summary>
    /// A fixed start lets a test compare an expiry time for exact equality.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A new TBackend on each call gives each server a database of its own. A null clock is passed
    /// on as it is, while null settings become an empty dictionary.
    /// </summary>
    private static Task<TestServer> StartAsync(ManualClock? clock = null, Dictionary<string, string?>? settings = null) =>
        TestServer.StartAsync(new TBackend(), new TestServer.Options { Clock = clock, Settings = settings ?? [] });

    /// <summary>
    /// Sets no token on the request: the code alone is what is meant to admit the new computer. The
    /// raw response is returned so that a caller can either join with it or check the refusal. The
    /// address decides which client address the server sees, which matters to the rate limit test.
    /// </summary>
    private static async Task<HttpResponseMessage> RedeemAsync(TestServer server, string path, string code, string? deviceName = null, string? address = null) =>
        await server.Client(address).PostAsJsonAsync(path, new CodeRequest(code, deviceName), Json.Options);

    /// <summary>The computer a redeemed code made: a player of the account with its own token.</summary>
    private static async Task<Player> JoinedAsync(TestServer server, HttpResponseMessage response)
    {
        // The body goes in as the failure message, so a refusal shows its error text. It is read
        // even on success, and the next line can read it again because HttpClient has already
        // buffered the answer.
        Assert.True(response.StatusCode == HttpStatusCode.Created, await response.Content.ReadAsStringAsync());
        var account = (await response.Content.ReadFromJsonAsync<SignUpResponse>(Json.Options))!;
        var client = server.Client();
        // Later calls through this player carry the new computer's token, not that of the computer
        // that made the code.
        client.DefaultRequestHeaders.Authorization = new("Bearer", account.Token);
        return new Player(account.AccountId, account.Token, client);
    }

    /// <summary>
    /// Has a side effect that callers must mind: asking again makes the account's earlier link code
    /// useless.
    /// </summary>
    private static async Task<LinkCodeResponse> LinkCodeAsync(Player player)
    {
        var response = await player.Http.PostAsync("/v1/accounts/me/link-codes", null);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<LinkCodeResponse>(Json.Options))!;
    }

    /// <summary>
    /// Returns the code as it is shown to people, dashes included. A caller that slices it by
    /// length has to strip the dashes first.
    /// </summary>
    private static async Task<string> RecoveryCodeAsync(Player player)
    {
        var response = await player.Http.PostAsync("/v1/accounts/me/recovery-code", null);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RecoveryCodeResponse>(Json.Options))!.Code;
    }

    /// <summary>
    /// Copies the rows into lists before the reader and connection are disposed, so the result can
    /// be used afterwards. Column types are kept, so a hash stored as bytes arrives as byte[].
    /// </summary>
    private static async Task<List<List<object>>> RowsAsync(TestServer server, string sql)
    {
        await using var connection = await server.Service<Database>().OpenAsync(default);
        await using var command = connection.Command(sql, null);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<List<object>>();
        while (await reader.ReadAsync()) rows.Add(Enumerable.Range(0, reader.FieldCount).Select(reader.GetValue).ToList());
        return rows;
    }

    /// <summary>
    /// Latin1 maps each byte to one character, so a code stored as plain ASCII bytes would be found
    /// as readily as one stored as text. Case is ignored so that a lower-cased copy counts too.
    /// </summary>
    private static void HoldsNo(List<List<object>> rows, string secret)
    {
        foreach (var value in rows.SelectMany(r => r))
            Assert.DoesNotContain(secret, value is byte[] b ? Encoding.Latin1.GetString(b) : value.ToString()!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_link_code_gives_another_computer_a_token_of_its_own_for_the_account_once_and_is_kept_only_hashed()
    {
        var clock = new ManualClock(Start);
        await using var server = await StartAsync(clock);
        var first = await server.SignUpAsync("Ana");
        // Gives the account a save, which the second computer reads back below as proof that it
        // shares the account's data.
        await first.CommitAsync(0, 5000, Encoding.ASCII.GetBytes("progress"));

        var link = await LinkCodeAsync(first);
        Assert.Equal(AccessCodes.LinkLength, link.Code.Length);
        Assert.All(link.Code, c => Assert.Contains(c, AccessCodes.Alphabet));
        // Ten minutes is written out here on purpose: comparing with AccessCodes.LinkLifetime
        // would not notice a change to that constant.
        Assert.Equal(Start + TimeSpan.FromMinutes(10), link.ExpiresAt);
        HoldsNo(await RowsAsync(server, "SELECT * FROM link_codes"), link.Code);

        // Typed the way people type it: lower case, a dash in the middle.
        var typed = link.Code[..4].ToLowerInvariant() + "-" + link.Code[4..];
        // Acceptance shows that case and the dash don't matter: a code such as ABCD2345 is sent
        // here as abcd-2345.
        var second = await JoinedAsync(server, await RedeemAsync(server, "/v1/accounts/link", typed, "Laptop"));
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal("Ana", (await second.GetAsync<AccountResponse>("/v1/accounts/me")).DisplayName);
        Assert.Equal("progress", Encoding.ASCII.GetString((await second.OpenAsync()).Data));

        // The clock has not moved, so the code is still within its lifetime and is refused only
        // because it has been used.
        await (await RedeemAsync(server, "/v1/accounts/link", link.Code)).AssertRefusedAsync(HttpStatusCode.NotFound, "code-not-found");
        // Text that can't be a code is answered with 400 "invalid", unlike a well-formed code that
        // matches nothing, which gets 404.
        await (await RedeemAsync(server, "/v1/accounts/link", "O0I1L")).AssertRefusedAsync(HttpStatusCode.BadRequest, "invalid");
    }

    [Fact]
    public async Task A_link_code_lasts_ten_minutes_and_a_newer_one_takes_its_place()
    {
        var clock = new ManualClock(Start);
        await using var server = await StartAsync(clock);
        var player = await server.SignUpAsync();

        var late = await LinkCodeAsync(player);
        // Moves to the exact moment of expiry. The refusal that follows shows that the end of the
        // lifetime is exclusive.
        clock.Now += AccessCodes.LinkLifetime;
        await (await RedeemAsync(server, "/v1/accounts/link", late.Code)).AssertRefusedAsync(HttpStatusCode.NotFound, "code-not-found");

        // Neither of these two has expired, so the refusal of the older one comes from the newer
        // one replacing it.
        var older = await LinkCodeAsync(player);
        var newer = await LinkCodeAsync(player);
        await (await RedeemAsync(server, "/v1/accounts/link", older.Code)).AssertRefusedAsync(HttpStatusCode.NotFound, "code-not-found");
        // One second before the end the code must still work, which together with the check above
        // pins the limit from both sides.
        clock.Now += AccessCodes.LinkLifetime - TimeSpan.FromSeconds(1);
        Assert.Equal(player.AccountId, (await JoinedAsync(server, await RedeemAsync(server, "/v1/accounts/link", newer.Code))).AccountId);
    }

    [Fact]
    public async Task The_accounts_computers_are_listed_and_a_removed_one_is_refused_from_its_next_call()
    {
        await using var server = await StartAsync();
        var desk = await server.SignUpAsync("Ana");
        // "Ana" is the account's display name, not the computer's. The computer is named here so
        // that the list below can be compared by name.
        var named = await desk.Http.PutAsJsonAsync("/v1/accounts/me/devices/current/name", new DeviceNameRequest("Desk"), Json.Options);
        Assert.Equal(HttpStatusCode.OK, named.StatusCode);
        var laptop = await JoinedAsync(server, await RedeemAsync(server, "/v1/accounts/link", (await LinkCodeAsync(desk)).Code, "Laptop"));
        var stranger = await server.SignUpAsync("Bob");

        var seen = await desk.GetAsync<List<DeviceResponse>>("/v1/accounts/me/devices");
        // The order matters as well: the computer that signed up comes first, then the one that
        // joined. Current depends on who asks, so the laptop sees the two flags the other way
        // round.
        Assert.Equal([("Desk", true), ("Laptop", false)], seen.Select(d => (d.Name!, d.Current)));
        Assert.Equal([false, true], (await laptop.GetAsync<List<DeviceResponse>>("/v1/accounts/me/devices")).Select(d => d.Current));

        // No account removes another's computer.
        var strangers = Assert.Single(await stranger.GetAsync<List<DeviceResponse>>("/v1/accounts/me/devices"));
        // The id exists but belongs to Bob, and the answer is a plain 404. The next call shows
        // that Bob's token still works.
        await (await desk.Http.DeleteAsync($"/v1/accounts/me/devices/{strangers.Id}")).AssertRefusedAsync(HttpStatusCode.NotFound, "not-found");
        Assert.Equal(HttpStatusCode.OK, (await stranger.Http.GetAsync("/v1/accounts/me")).StatusCode);

        // seen[1] is the laptop, by the order asserted above.
        var remove = await desk.Http.DeleteAsync($"/v1/accounts/me/devices/{seen[1].Id}");
        Assert.Equal(HttpStatusCode.NoContent, remove.StatusCode);
        // Uses a slot call instead of an account call, to show that the token is refused for the
        // player's other data too.
        await (await laptop.Http.GetAsync("/v1/slots/VRKSaveFile2")).AssertRefusedAsync(HttpStatusCode.Unauthorized, "unauthorized");
        Assert.Equal(["Desk"], (await desk.GetAsync<List<DeviceResponse>>("/v1/accounts/me/devices")).Select(d => d.Name!));

        // Even the computer that signed up can be removed (from another one), and is then refused too.
        var phone = await JoinedAsync(server, await RedeemAsync(server, "/v1/accounts/link", (await LinkCodeAsync(desk)).Code));
        // seen[0] is the desk computer. The phone joined through a code the desk made, yet it
        // stays in the account and may remove the desk.
        Assert.Equal(HttpStatusCode.NoContent, (await phone.Http.DeleteAsync($"/v1/accounts/me/devices/{seen[0].Id}")).StatusCode);
        await (await desk.Http.GetAsync("/v1/accounts/me")).AssertRefusedAsync(HttpStatusCode.Unauthorized, "unauthorized");
    }

    [Fact]
    public async Task A_recovery_code_brings_the_account_to_a_new_computer_once_and_locks_after_wrong_tries()
    {
        var clock = new ManualClock(Start);
        await using var server = await StartAsync(clock);
        var lost = await server.SignUpAsync("Ana");
        var shown = await RecoveryCodeAsync(lost);
        var code = shown.Replace("-", "", StringComparison.Ordinal);
        Assert.Equal(AccessCodes.RecoveryLength, code.Length);
        // Only the part after the locator has to be absent from the table. The locator is left out
        // of the check because it may be stored readable, to find the row by.
        HoldsNo(await RowsAsync(server, "SELECT * FROM recovery_codes"), code[AccessCodes.LocatorLength..]);

        // The code is sent with its dashes and in lower case, so redeeming has to normalise it as
        // it does link codes.
        var found = await JoinedAsync(server, await RedeemAsync(server, "/v1/accounts/recover", shown.ToLowerInvariant(), "New PC"));
        Assert.Equal(lost.AccountId, found.AccountId);
        await (await RedeemAsync(server, "/v1/accounts/recover", shown)).AssertRefusedAsync(HttpStatusCode.NotFound, "code-not-found");

        // A second code, guessed at: the wrong tries lock it, the right one included, for an hour.
        var next = (await RecoveryCodeAsync(found)).Replace("-", "", StringComparison.Ordinal);
        // Keeping the right locator aims the guesses below at this very code, so they count as
        // wrong tries against it.
        var locator = next[..AccessCodes.LocatorLength];
        for (var i = 0; i < AccessCodes.MaxWrongTries; i++)
        {
            // Right locator, random secret. Each guess, the one that reaches the limit included,
            // gets the same 404 as an unknown code. The lock shows only on the try after it.
            var guess = locator + AccessCodes.New(AccessCodes.SecretLength);
            await (await RedeemAsync(server, "/v1/accounts/recover", guess)).AssertRefusedAsync(HttpStatusCode.NotFound, "code-not-found");
        }
        await (await RedeemAsync(server, "/v1/accounts/recover", next)).AssertRefusedAsync(HttpStatusCode.TooManyRequests, "code-locked");
        // The lock ends exactly when LockTime has passed. The right code then works, so neither
        // the wrong tries nor the refused right one used it up.
        clock.Now += AccessCodes.LockTime;
        Assert.Equal(lost.AccountId, (await JoinedAsync(server, await RedeemAsync(server, "/v1/accounts/recover", next))).AccountId);
    }

    [Fact]
    public async Task Redeeming_codes_is_rate_limited_per_address_like_sign_up()
    {
        // A limit of 3 keeps the loop short. The setting is the one for sign-ups, so redeeming is
        // governed by the same number.
        await using var server = await StartAsync(settings: new() { ["Snowguard:RateLimits:SignUpsPerAddressPerMinute"] = "3" });
        foreach (var path in new[] { "/v1/accounts/link", "/v1/accounts/recover" })
        {
            // Each path gets an address of its own, so the calls made in the first round can't use
            // up the allowance of the second.
            var address = path.EndsWith("link", StringComparison.Ordinal) ? "203.0.113.7" : "203.0.113.8";
            // A well-formed code gets past the format check and is answered 404. No account exists
            // on this server, so it can't match anything.
            var code = AccessCodes.New(path.EndsWith("link", StringComparison.Ordinal) ? AccessCodes.LinkLength : AccessCodes.RecoveryLength);
            for (var i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.NotFound, (await RedeemAsync(server, path, code, address: address)).StatusCode);
            // The fourth call from the same address within the minute, one over the limit.
            var limited = await RedeemAsync(server, path, code, address: address);
            await limited.AssertRefusedAsync(HttpStatusCode.TooManyRequests, "rate-limited");
            Assert.NotNull(limited.Headers.RetryAfter);
            // Another address is still served, so the limit is counted per address. It is called
            // once for each path, two calls in all, which stays under 3.
            Assert.Equal(HttpStatusCode.NotFound, (await RedeemAsync(server, path, code, address: "198.51.100.1")).StatusCode);
        }
    }

    [Fact]
    public async Task An_account_from_before_computers_had_tokens_of_their_own_keeps_its_token_as_its_first_computer()
    {
        // The storage is made by hand, before any server, so that it can be filled with an old
        // database first.
        var storage = await new TBackend().CreateAsync();
        try
        {
            var token = Tokens.New();
            // The backend's settings tell which database to open: a Snowguard:Postgres entry means
            // PostgreSQL, otherwise it is the SQLite file in the data directory. The block
            // disposes this database before the server opens the same storage.
            await using (var database = storage.Settings.TryGetValue("Snowguard:Postgres", out var postgres) && postgres is not null
                ? Database.ForPostgres(postgres)
                : Database.ForSqliteFile(Path.Combine(storage.Settings["Snowguard:DataDir"]!, "snowguard.db")))
            {
                // The database as the first schema left it, with one account.
                await using var scope = await database.BeginWriteAsync(default);
                // Runs the first migration one statement at a time. Splitting at semicolons relies
                // on that migration having none inside a statement.
                foreach (var statement in Migrations.All[0].Sql(database.Kind).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await scope.Command(statement).RunAsync(default);
                // Writing version 1 down as applied leaves the server only the later migrations to
                // run when it starts.
                await scope.Command("CREATE TABLE schema_version (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)").RunAsync(default);
                await scope.Command("INSERT INTO schema_version VALUES (1, 'first', 0)").RunAsync(default);
                // Only the token's hash is stored, so the server has to recognise the plain token
                // by hashing it in the same way.
                await scope.Command("INSERT INTO accounts (id, token_hash, display_name, created_at) VALUES ('00aa', @h, 'Old', 0)", ("@h", Tokens.Hash(token))).RunAsync(default);
                await scope.CommitAsync(default);
            }
            // Existing hands the prepared storage to the server, which then upgrades that database
            // and does not begin with an empty one.
            await using var server = await TestServer.StartAsync(new TBackend(), new() { Existing = storage });
            var old = server.Client();
            old.DefaultRequestHeaders.Authorization = new("Bearer", token);
            var player = new Player("00aa", token, old);
            Assert.Equal("Old", (await player.GetAsync<AccountResponse>("/v1/accounts/me")).DisplayName);
            // The upgrade must have made exactly one computer out of the account's old token, and
            // that token must count as the current computer.
            var device = Assert.Single(await player.GetAsync<List<DeviceResponse>>("/v1/accounts/me/devices"));
            Assert.True(device.Current);
            // Removing that computer also ends the old token, so the token is no longer accepted
            // on the strength of the account alone.
            Assert.Equal(HttpStatusCode.NoContent, (await old.DeleteAsync($"/v1/accounts/me/devices/{device.Id}")).StatusCode);
            await (await old.GetAsync("/v1/accounts/me")).AssertRefusedAsync(HttpStatusCode.Unauthorized, "unauthorized");
        }
        finally
        {
            // Runs even when preparing the database fails. The server is declared inside the try
            // block, so it is disposed before its storage is dropped.
            await storage.Drop();
        }
    }
}
