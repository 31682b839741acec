/*
 * Checks that the server turns down bad, oversized, insecure and too frequent requests with the
 * right status and error code, and that refused requests leave nothing stored. The tests live in a
 * generic base class, and one subclass per database runs them all. Each test starts its own server
 * through StartAsync, sends requests as one or more players, and compares row counts from
 * StoredAsync, which reads the database directly instead of trusting the answers. The flood test
 * also swaps in a GateVerifier, which holds playbacks until the test releases them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Snowguard.Server.Accounts;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Runs;
using Snowguard.Server.Storage;
using Snowguard.Server.Testing;

namespace Snowguard.Server.Tests;

/// <summary>
/// The body is empty because the tests are inherited: xUnit cannot run the abstract generic base by
/// itself, so a backend is tested only if it has a closed subclass like this one.
/// </summary>
public sealed class SqliteAbuseTests : AbuseTests<SqliteBackend>;

public sealed class PostgresAbuseTests : AbuseTests<PostgresBackend>;

public abstract class AbuseTests<TBackend> where TBackend : Backend, new()
{
    private const string Board = Endpoints.Board;

    /// <summary>
    /// Makes a new backend for each server. Several tests expect exact row counts, so they need
    /// storage that starts empty.
    /// </summary>
    private static Task<TestServer> StartAsync(TestServer.Options? options = null) => TestServer.StartAsync(new TBackend(), options);

    /// <summary>
    /// Counts slots, runs and accounts, in that order. Counts reveal added or removed rows but not
    /// a changed value, so a test that cares about an overwrite must read the value too.
    /// </summary>
    private static async Task<(long Slots, long Runs, long Accounts)> StoredAsync(TestServer server)
    {
        await using var c = await server.Service<Database>().OpenAsync(default);
        return (await c.Command("SELECT COUNT(*) FROM slots", null).ScalarLongAsync(default),
            await c.Command("SELECT COUNT(*) FROM runs", null).ScalarLongAsync(default),
            await c.Command("SELECT COUNT(*) FROM accounts", null).ScalarLongAsync(default));
    }

    private static HttpRequestMessage Json(HttpMethod method, string path, string json) =>
        new(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    /// <summary>
    /// A marker, not a header value: the test compares against it and then sends no Authorization
    /// header at all.
    /// </summary>
    private const string NoHeader = "(none)";

    /// <summary>
    /// The cases are no header, a scheme without a token, a token of the wrong form, a well-formed
    /// unknown token, another scheme and a very long token. All must get the same answer.
    /// </summary>
    public static TheoryData<string> BadAuthorizations => new()
    {
        NoHeader,
        "Bearer",
        "Bearer not-a-token",
        "Bearer " + Tokens.New(), // well formed, but nobody's
        "Basic YWRtaW46YWRtaW4=",
        "Bearer " + new string('A', 5000),
    };

    /// <summary>
    /// Nobody signs up here, so no token can belong to an account and the final counts must be
    /// exactly zero. A call added to the API that needs a token belongs in this list, or its check
    /// goes untested.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAuthorizations))]
    public async Task Every_call_but_sign_up_needs_a_valid_token_and_stores_nothing_without_one(string authorization)
    {
        await using var server = await StartAsync();
        var client = server.Client();
        var calls = new[]
        {
            new HttpRequestMessage(HttpMethod.Get, "/v1/accounts/me"),
            Json(HttpMethod.Put, "/v1/accounts/me/display-name", """{"displayName":"x"}"""),
            new HttpRequestMessage(HttpMethod.Get, "/v1/slots/VRKSaveFile2"),
            Json(HttpMethod.Put, "/v1/slots/VRKSaveFile2", """{"baseVersion":0,"playedMs":1,"data":"AAE="}"""),
            new HttpRequestMessage(HttpMethod.Get, "/v1/slots/VRKSaveFile2/conflicts"),
            Json(HttpMethod.Post, "/v1/slots/VRKSaveFile2/conflicts/1/restore", """{"baseVersion":0}"""),
            Json(HttpMethod.Post, $"/v1/leaderboards/{Board}/scores", $$"""{"score":3,"replay":"{{Convert.ToBase64String(ToyReplayVerifier.Make(3))}}"}"""),
            new HttpRequestMessage(HttpMethod.Get, $"/v1/leaderboards/{Board}"),
            new HttpRequestMessage(HttpMethod.Get, $"/v1/leaderboards/{Board}/me"),
            new HttpRequestMessage(HttpMethod.Get, $"/v1/leaderboards/{Board}/runs/1/replay"),
        };
        foreach (var call in calls)
        {
            // Adding without validation skips the client's own parsing, so the value goes out as
            // written and the server is what judges it.
            if (authorization != NoHeader) call.Headers.TryAddWithoutValidation("Authorization", authorization);
            var response = await client.SendAsync(call);
            await response.AssertRefusedAsync(HttpStatusCode.Unauthorized, "unauthorized");
            // A 401 answer has to name the scheme the client should use, so the header is checked
            // as well as the status.
            Assert.Contains("Bearer", response.Headers.WwwAuthenticate.ToString());
        }
        Assert.Equal((0L, 0L, 0L), await StoredAsync(server));
    }

    /// <summary>
    /// Each row is method, path, body, expected status and expected error. "malformed" covers
    /// bodies that cannot be read as the request: broken JSON, the wrong JSON type, text that is
    /// not base64, or a number such as 1e400. "invalid" covers bodies that can be read but break a
    /// rule, such as a missing data field or a score of -4.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, string> MalformedBodies => new()
    {
        { "PUT", "/v1/slots/VRKSaveFile2", "{", HttpStatusCode.BadRequest, "malformed" },
        { "PUT", "/v1/slots/VRKSaveFile2", "[]", HttpStatusCode.BadRequest, "malformed" },
        { "PUT", "/v1/slots/VRKSaveFile2", "null", HttpStatusCode.BadRequest, "malformed" },
        { "PUT", "/v1/slots/VRKSaveFile2", """{"baseVersion":"one","playedMs":1,"data":""}""", HttpStatusCode.BadRequest, "malformed" },
        { "PUT", "/v1/slots/VRKSaveFile2", """{"baseVersion":0,"playedMs":1,"data":"not base64!"}""", HttpStatusCode.BadRequest, "malformed" },
        { "PUT", "/v1/slots/VRKSaveFile2", """{"baseVersion":0,"playedMs":"1","data":"AA=="}""", HttpStatusCode.BadRequest, "malformed" },
        { "POST", $"/v1/leaderboards/{Board}/scores", """{"score":"3","replay":"AA=="}""", HttpStatusCode.BadRequest, "malformed" },
        { "PUT", "/v1/slots/VRKSaveFile2", """{"baseVersion":0,"playedMs":1}""", HttpStatusCode.BadRequest, "invalid" },
        { "PUT", "/v1/slots/VRKSaveFile2", """{"baseVersion":0,"playedMs":1,"data":"AA==","x":[[[[[[[[[[[[1]]]]]]]]]]]]}""", HttpStatusCode.BadRequest, "malformed" },
        { "POST", $"/v1/leaderboards/{Board}/scores", """{"score":1e400,"replay":"AA=="}""", HttpStatusCode.BadRequest, "malformed" },
        { "POST", $"/v1/leaderboards/{Board}/scores", """{"score":-4,"replay":"AA=="}""", HttpStatusCode.BadRequest, "invalid" },
        { "POST", "/v1/accounts", """{"displayName":12}""", HttpStatusCode.BadRequest, "malformed" },
        { "PUT", "/v1/accounts/me/display-name", "\"Ana\"", HttpStatusCode.BadRequest, "malformed" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_json_is_refused_clearly_and_stores_nothing(string method, string path, string body, HttpStatusCode status, string error)
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync("Ana");
        // Taken after the sign-up, which has already stored an account, so the later comparison is
        // with this state and not with zeros.
        var before = await StoredAsync(server);
        await (await player.Http.SendAsync(Json(new HttpMethod(method), path, body))).AssertRefusedAsync(status, error);

        // The same call with a body of another content type must be refused for that type, with
        // 415, whatever error the row expects for its own body.
        var plain = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent("{}", Encoding.UTF8, "text/plain") };
        await (await player.Http.SendAsync(plain)).AssertRefusedAsync(HttpStatusCode.UnsupportedMediaType, "unsupported-media-type");
        Assert.Equal(before, await StoredAsync(server));
        // One row tries to change the display name, which the row counts would not show, so the
        // name itself is read back.
        Assert.Equal("Ana", (await player.GetAsync<AccountResponse>("/v1/accounts/me")).DisplayName);
    }

    /// <summary>
    /// Each size is meant to exceed the limit of its own path, so raising a limit past the size
    /// here makes that row fail. The test does not show where the limit lies, only that these
    /// bodies are over it.
    /// </summary>
    [Theory]
    [InlineData("POST", "/v1/accounts", 2_000)]
    [InlineData("PUT", "/v1/accounts/me/display-name", 2_000)]
    [InlineData("PUT", "/v1/slots/VRKSaveFile2", 200_000)]
    [InlineData("POST", "/v1/leaderboards/" + Board + "/scores", 800_000)]
    public async Task Each_call_has_its_own_body_limit_and_an_oversized_body_is_refused_whether_announced_or_streamed(string method, string path, int size)
    {
        await using var server = await StartAsync();
        var player = await server.SignUpAsync();
        var before = await StoredAsync(server);
        var padding = new string(' ', size);
        // Spaces between JSON tokens are legal, so the padding adds size without breaking the
        // syntax: 2,000 spaces make a body of 2,019 bytes. The slot and score calls get this
        // display name body too, and answering 413 instead of 400 shows that size is judged before
        // content.
        var json = "{" + padding + "\"displayName\":\"x\"}";

        await (await player.Http.SendAsync(Json(new HttpMethod(method), path, json))).AssertRefusedAsync(HttpStatusCode.RequestEntityTooLarge, "too-large");
        // Without a length up front, the server stops reading at the limit.
        var streamed = new HttpRequestMessage(new HttpMethod(method), path)
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(json))),
        };
        streamed.Content.Headers.ContentType = new("application/json");
        // Chunked transfer sends no Content-Length, so the server can only find the size out by
        // reading.
        streamed.Headers.TransferEncodingChunked = true;
        await (await player.Http.SendAsync(streamed)).AssertRefusedAsync(HttpStatusCode.RequestEntityTooLarge, "too-large");
        Assert.Equal(before, await StoredAsync(server));
    }

    /// <summary>
    /// Sign-up needs no token or body, so the scheme is the only thing that differs between the
    /// refused call and the one that succeeds below.
    /// </summary>
    [Fact]
    public async Task With_https_on_a_plain_http_request_is_refused_before_anything_else()
    {
        await using var server = await StartAsync(new() { Settings = { ["Snowguard:Https"] = "true", ["urls"] = "https://127.0.0.1:5999" } });
        var plain = await server.Client().PostAsync("/v1/accounts", null);
        await plain.AssertRefusedAsync(HttpStatusCode.Forbidden, "https-required");
        // Shows that the refused sign-up was stopped before it created an account, not merely
        // answered with an error.
        Assert.Equal(0, (await StoredAsync(server)).Accounts);

        var secure = server.Client(https: true);
        var signUp = await secure.PostAsync("/v1/accounts", null);
        Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
        Assert.True(signUp.Headers.Contains("Strict-Transport-Security"));
    }

    /// <summary>
    /// Three limits are set low enough to reach in a few calls: 5 per account, 12 per address and 3
    /// sign-ups per address. The steps run in an order that empties one at a time, so adding a
    /// request in between shifts which limit answers.
    /// </summary>
    [Fact]
    public async Task Requests_are_limited_per_account_and_per_address()
    {
        await using var server = await StartAsync(new()
        {
            Settings =
            {
                ["Snowguard:RateLimits:PerAccountPerMinute"] = "5",
                ["Snowguard:RateLimits:PerAddressPerMinute"] = "12",
                ["Snowguard:RateLimits:SignUpsPerAddressPerMinute"] = "3",
            },
        });
        var ana = await server.SignUpAsync(address: "10.0.0.1");
        var bob = await server.SignUpAsync(address: "10.0.0.1");
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await ana.Http.GetAsync("/v1/slots/VRKSaveFile2")).StatusCode);
        var limited = await ana.Http.GetAsync("/v1/slots/VRKSaveFile2");
        await limited.AssertRefusedAsync(HttpStatusCode.TooManyRequests, "rate-limited");
        // If the header is missing, or gives a date instead of a delay, Delta is null and the
        // comparison is false, so this also checks that a delay was sent.
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // Another account from the same address still gets through, until the address's bucket is empty.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await bob.Http.GetAsync("/v1/slots/VRKSaveFile2")).StatusCode);
        // Ana got five calls after the same kind of sign-up and Bob has had only three, so it is
        // the address's limit that refuses him and not his own.
        await (await bob.Http.GetAsync("/v1/slots/VRKSaveFile2")).AssertRefusedAsync(HttpStatusCode.TooManyRequests, "rate-limited");

        // A new address starts with its own budget. This sign-up and the two below use up its
        // three, so the fourth is refused.
        await server.SignUpAsync(address: "10.0.0.2");
        var signUps = server.Client("10.0.0.2");
        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Created, (await signUps.PostAsync("/v1/accounts", null)).StatusCode);
        await (await signUps.PostAsync("/v1/accounts", null)).AssertRefusedAsync(HttpStatusCode.TooManyRequests, "rate-limited");
        // Two accounts from the first address and three from the second; the refused sign-up added
        // none.
        Assert.Equal(5, (await StoredAsync(server)).Accounts);
    }

    /// <summary>Holds every playback until released, to fill the pool on purpose.</summary>
    private sealed class GateVerifier : IReplayVerifier
    {
        /// <summary>
        /// Starts with no permits, so each Verify blocks until the test releases one for it.
        /// </summary>
        public readonly SemaphoreSlim Release = new(0);
        /// <summary>
        /// Raised on the verifiers' threads and read by the test's, hence Interlocked for the write
        /// and Volatile for the read.
        /// </summary>
        public int Started;

        /// <summary>
        /// Counts the playback before waiting, so the test can see that it has begun. The result of
        /// the wait is ignored: after 60 seconds the playback goes on anyway, so a test that fails
        /// before releasing does not block a worker for good. The verdict itself is the toy
        /// verifier's.
        /// </summary>
        public ReplayCheck Verify(ReadOnlySpan<byte> replay, ReplayBudget budget, CancellationToken ct)
        {
            Interlocked.Increment(ref Started);
            Release.Wait(TimeSpan.FromSeconds(60));
            return new ToyReplayVerifier().Verify(replay, budget, ct);
        }
    }

    /// <summary>
    /// Checks the condition every 5 ms and fails the test after 30 seconds, naming what it waited
    /// for. It suits conditions that stay true once reached, as a short-lived one could fall
    /// between two checks.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"waiting for {what}: gave up after 30 s");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// With two workers and a closed gate, two of the six reports are in play and four wait behind
    /// them. That state holds still while the test checks other calls, and only then is the gate
    /// opened.
    /// </summary>
    [Fact]
    public async Task A_flood_of_score_reports_is_queued_at_once_within_the_rate_and_other_calls_stay_quick()
    {
        var gate = new GateVerifier();
        await using var server = await StartAsync(new()
        {
            Verifier = gate,
            Settings = { ["Snowguard:ReplayWorkers"] = "2", ["Snowguard:RateLimits:ScoreReportsPerAccountPerMinute"] = "6" },
        });
        var flooders = new List<Player>();
        for (var i = 0; i < 6; i++) flooders.Add(await server.SignUpAsync());
        var replay = ToyReplayVerifier.Make(4);

        // Two reports play and are held there; every report is answered 202 at once all the same, for the
        // playback is a verifier's, not the request's.
        var locations = new List<string>();
        foreach (var p in flooders)
        {
            var answer = await p.ReportRawAsync(4, replay);
            Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            // The report's answer gives only the address of its status; it is kept to ask for the
            // verdict later.
            locations.Add(answer.Headers.Location!.OriginalString);
        }
        await WaitUntilAsync(() => Volatile.Read(ref gate.Started) == 2, "two reports playing");
        // Meanwhile everything else is answered while the verifiers are held.
        var other = await server.SignUpAsync();
        await other.CommitAsync(0, 5, [1]);
        Assert.Equal(1, (await other.OpenAsync()).Version);
        // The board is still empty because no held report has been decided, so none may be listed
        // yet.
        Assert.Empty((await other.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries);
        Assert.Equal(RunState.Pending, (await flooders[0].GetAsync<RunStatusResponse>(locations[0])).Status);
        // All six count as waiting, the two in play included, since a run leaves the queue only
        // when it is decided.
        Assert.Equal(6, (await server.Service<RunQueue>().WaitingAsync(default)).Count);

        // More permits than the test needs, so the six held playbacks finish and the later ones
        // below pass the gate without stopping.
        gate.Release.Release(100);
        foreach (var (p, location) in flooders.Zip(locations)) Assert.Equal(RunState.Listed, (await p.DecidedAsync(location)).Status);
        Assert.Equal(6, (await StoredAsync(server)).Runs);

        // One account reporting over and over meets its own limit; refused reports are not played or stored.
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++) statuses.Add((await flooders[5].ReportAsync(4 + i, ToyReplayVerifier.Make(4 + i, 2))).StatusCode);
        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.OK)); // six per minute; the flood's report was one
        // Together with the count of five above, this shows that the accepted reports are the
        // first five and that no later one slips through.
        Assert.All(statuses.Skip(5), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        var listed = (await other.GetAsync<LeaderboardResponse>($"/v1/leaderboards/{Board}")).Entries.Single(e => e.AccountId == flooders[5].AccountId);
        // The accepted reports scored 4, 5, 6, 7 and 8, and the refused ones would have scored 9
        // to 13. A listed 8 shows that the best accepted score counts and no refused one does;
        // Single also requires one entry per account.
        Assert.Equal(8, listed.Score);
    }
}
