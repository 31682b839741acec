/*
 * Checks how accounts are created, named and kept secret, through the HTTP API and, where that
 * cannot show enough, in the database and the server's log. The tests sit in a generic base class
 * run against both storage backends, and each starts its own server with an empty database. Names
 * go through sign-up as well as the later change, because both routes have to apply the same
 * rules.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Snowguard.Server.Accounts;
using Snowguard.Server.Http;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Tests;

public sealed class SqliteAccountTests : AccountTests<SqliteBackend>;

public sealed class PostgresAccountTests : AccountTests<PostgresBackend>;

public abstract class AccountTests<TBackend> where TBackend : Backend, new()
{
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(new TBackend());

    /// <summary>
    /// The table name goes straight into the SQL, since a parameter cannot stand for an identifier.
    /// Pass fixed names from test code only.
    /// </summary>
    private static async Task<long> CountAsync(TestServer server, string table)
    {
        await using var connection = await server.Service<Database>().OpenAsync(default);
        return await connection.Command($"SELECT COUNT(*) FROM {table}", null).ScalarLongAsync(default);
    }

    [Fact]
    public async Task Sign_up_gives_an_id_and_a_256_bit_token_of_which_the_server_keeps_only_the_hash()
    {
        await using var server = await StartAsync();
        var first = await server.SignUpAsync("Ana");
        var second = await server.SignUpAsync();

        Assert.NotEqual(first.AccountId, second.AccountId);
        Assert.NotEqual(first.Token, second.Token);
        // Turns the URL-safe alphabet back into plain Base64. 32 bytes make 43 characters without
        // padding, so one "=" completes the last group of four; a token of another length could
        // need different padding.
        Assert.Equal(Tokens.Bytes, Convert.FromBase64String(first.Token.Replace('-', '+').Replace('_', '/') + "=").Length);
        var me = await first.GetAsync<AccountResponse>("/v1/accounts/me");
        Assert.Equal(("Ana", first.AccountId), (me.DisplayName, me.AccountId));

        await using var connection = await server.Service<Database>().OpenAsync(default);
        await using var command = connection.Command("SELECT id, token_hash, display_name FROM accounts WHERE id = @id", null, ("@id", first.AccountId));
        await using var reader = await command.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        var stored = (byte[])reader.GetValue(1);
        // The hash is taken over the decoded token bytes, not over the token's text.
        Assert.Equal(SHA256.HashData(Base64Decode(first.Token)), stored);
        for (var i = 0; i < reader.FieldCount; i++)
        {
            var value = reader.GetValue(i);
            // Latin-1 maps each byte to one character, so a token stored as text inside a binary
            // column would be found as well.
            var text = value is byte[] bytes ? Encoding.Latin1.GetString(bytes) : value.ToString()!;
            Assert.DoesNotContain(first.Token, text);
        }
    }

    private static byte[] Base64Decode(string token) => System.Buffers.Text.Base64Url.DecodeFromChars(token);

    /// <summary>
    /// Pairs each name with a piece of the reason the server has to give, so a name refused under
    /// the wrong rule fails the test. The alphabet up to y has 25 letters, one over the limit; the
    /// 24 letters up to x are accepted in the theory further down.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "", "empty" },
        { "Ana\u0007", "a control character" },
        { "Ana\nBob", "a control character" },
        { "\u202Eevil", "an invisible formatting character" },
        { "An\u200Da", "an invisible formatting character" },
        { "Ana\u2028Bob", "a line break" },
        { "Ana\u00A0Bob", "a space other than the plain one" },
        { " Ana", "spaces go only between words" },
        { "Ana ", "spaces go only between words" },
        { "Ana  Bob", "spaces go only between words" },
        { "a\u0301\u0302\u0303\u0304", "too many combining marks" },
        { "\uE000", "a private-use character" },
        { "<script>", "a symbol" },
        { "abcdefghijklmnopqrstuvwxy", "longer than 24 characters" },
        { new string('x', 200), "longer than 24 characters" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public async Task Hostile_display_names_are_refused_at_sign_up_and_on_change_and_nothing_is_stored(string name, string why)
    {
        await using var server = await StartAsync();
        var refused = await server.Client().PostAsJsonAsync("/v1/accounts", new SignUpRequest(name), Json.Options);
        Assert.Contains(why, await refused.AssertRefusedAsync(HttpStatusCode.BadRequest, "invalid"));
        // Has to come before the next sign-up, which adds a row of its own.
        Assert.Equal(0, await CountAsync(server, "accounts"));

        var player = await server.SignUpAsync("Kept");
        var change = await player.Http.PutAsJsonAsync("/v1/accounts/me/display-name", new DisplayNameRequest(name), Json.Options);
        Assert.Contains(why, await change.AssertRefusedAsync(HttpStatusCode.BadRequest, "invalid"));
        // The change was refused, so the earlier name has to survive it.
        Assert.Equal("Kept", (await player.GetAsync<AccountResponse>("/v1/accounts/me")).DisplayName);
    }

    [Theory]
    [InlineData("Zoë", "Zoë")]
    [InlineData("Zoe\u0308", "Zoë")] // decomposed: kept composed
    [InlineData("李小龙", "李小龙")]
    [InlineData("O'Brien-2 (fr)", "O'Brien-2 (fr)")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    public async Task Names_in_any_script_are_kept_in_composed_form(string name, string kept)
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync(name);
        Assert.Equal(kept, (await player.GetAsync<AccountResponse>("/v1/accounts/me")).DisplayName);
        // A null name is allowed and clears the stored one, unlike the empty string, which is
        // refused as a hostile name.
        var change = await player.Http.PutAsJsonAsync("/v1/accounts/me/display-name", new DisplayNameRequest(null), Json.Options);
        Assert.Equal(HttpStatusCode.OK, change.StatusCode);
        Assert.Null((await player.GetAsync<AccountResponse>("/v1/accounts/me")).DisplayName);
    }

    [Fact]
    public async Task Tokens_never_reach_the_log_even_when_wrong_or_malformed()
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync("Ana");
        // Valid calls come first, so the log also covers requests in which the token was accepted.
        await player.OpenAsync();
        await player.CommitAsync(0, 10, [1, 2, 3]);
        var wrong = server.Client();
        var forged = Tokens.New();
        wrong.DefaultRequestHeaders.Authorization = new("Bearer", forged);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.GetAsync("/v1/slots/VRKSaveFile2")).StatusCode);
        // Contains the real token inside a malformed one, so logging a rejected header would give
        // the player's token away and fail the check below.
        wrong.DefaultRequestHeaders.Authorization = new("Bearer", "junk-" + player.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.GetAsync("/v1/slots/VRKSaveFile2")).StatusCode);

        // Without this, an empty log would let the loop pass without checking anything.
        Assert.NotEmpty(server.Logs);
        foreach (var line in server.Logs)
        {
            Assert.DoesNotContain(player.Token, line);
            Assert.DoesNotContain(forged, line);
        }
    }
}
