using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Runs;
using Snowguard.Server.Testing;

namespace Snowguard.Server.Tests;

/// <summary>The real server, in process, on its own fresh database of the backend's kind. Rate limits are high
/// unless a test sets them; replays are played by <see cref="ToyReplayVerifier"/> unless a test brings another.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>Requests with this header come from this address, as far as the server can tell.</summary>
    public const string AddressHeader = "X-Test-Remote-Address";

    private readonly WebApplicationFactory<Program> _factory;
    /// <summary>
    /// Set only when this server created the database; null means the caller owns it and must drop
    /// it.
    /// </summary>
    private readonly Storage? _storage;

    private TestServer(WebApplicationFactory<Program> factory, Storage? storage)
    {
        _factory = factory;
        _storage = storage;
    }

    /// <summary>
    /// Requests and background work log from many threads at once, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Logs { get; } = new();

    public sealed record Options
    {
        public Dictionary<string, string?> Settings { get; init; } = [];
        public IReplayVerifier? Verifier { get; init; } = new ToyReplayVerifier();
        public TimeProvider? Clock { get; init; }
        /// <summary>The rules runs are held to before playback; null keeps the game's (tickets and all). By
        /// default none, as the toy verifier's replays are no game's.</summary>
        public Snowguard.Server.Runs.IRunRules? Rules { get; init; } = new UnboundRunRules();
        /// <summary>Seeds for new run tickets; null keeps the server's random ones.</summary>
        public Snowguard.Server.Runs.RunSeeds? Seeds { get; init; }
        /// <summary>Reuse this database instead of making a new one (it is then not dropped on dispose).</summary>
        public Storage? Existing { get; init; }
    }

    public static async Task<TestServer> StartAsync(Backend backend, Options? options = null)
    {
        options ??= new Options();
        var storage = options.Existing ?? await backend.CreateAsync();
        var settings = new Dictionary<string, string?>
        {
            ["Snowguard:RateLimits:PerAccountPerMinute"] = "100000",
            ["Snowguard:RateLimits:PerAddressPerMinute"] = "100000",
            ["Snowguard:RateLimits:SignUpsPerAddressPerMinute"] = "100000",
            ["Snowguard:RateLimits:ScoreReportsPerAccountPerMinute"] = "100000",
            ["Snowguard:ReplayWorkers"] = "2",
        };
        foreach (var (k, v) in storage.Settings) settings[k] = v;
        foreach (var (k, v) in options.Settings) settings[k] = v;

        TestServer? server = null;
        var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            foreach (var (k, v) in settings) b.UseSetting(k, v);
            b.ConfigureLogging(l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(new CollectingLogs(() => server!.Logs)));
            b.ConfigureTestServices(s =>
            {
                if (options.Verifier is not null) s.AddSingleton(options.Verifier);
                if (options.Clock is not null) s.AddSingleton(options.Clock);
                if (options.Rules is not null) s.AddSingleton(options.Rules);
                if (options.Seeds is not null) s.AddSingleton(options.Seeds);
                s.AddSingleton<IStartupFilter, TestAddresses>();
            });
        });
        server = new TestServer(factory, options.Existing is null ? storage : null);
        _ = factory.Server; // starts it: migrations run here
        return server;
    }

    /// <summary>
    /// Resolves from the host's root container, so a singleton is the very instance the server is
    /// using; an unregistered type throws.
    /// </summary>
    public T Service<T>() where T : notnull => _factory.Services.GetRequiredService<T>();

    /// <summary>A handler that sends requests into this server, for a client of its own (the game's platform).</summary>
    public HttpMessageHandler Handler() => _factory.Server.CreateHandler();

    /// <summary>
    /// No socket is opened, so the host name matters only to what the server reads from the
    /// request. Redirects are not followed, which lets a test check the redirect itself. A given
    /// address goes out with each request from this client.
    /// </summary>
    public HttpClient Client(string? address = null, bool https = false)
    {
        var client = _factory.CreateClient(new WebApplicationFactoryClientOptions
        {
            BaseAddress = new Uri(https ? "https://services.example" : "http://localhost"), // HSTS leaves localhost out
            AllowAutoRedirect = false,
        });
        if (address is not null) client.DefaultRequestHeaders.Add(AddressHeader, address);
        return client;
    }

    public async Task<Player> SignUpAsync(string? displayName = null, string? address = null)
    {
        var client = Client(address);
        var response = await client.PostAsJsonAsync("/v1/accounts", new SignUpRequest(displayName), Json.Options);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var account = (await response.Content.ReadFromJsonAsync<SignUpResponse>(Json.Options))!;
        // Set after the sign-up, which goes out without a token. The same client is kept, so the
        // player's later requests still come from the chosen address.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
        return new Player(account.AccountId, account.Token, client);
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first, so that nothing is still using the database when it is dropped.
        await _factory.DisposeAsync();
        if (_storage is not null) await _storage.Drop();
    }

    /// <summary>
    /// In-process requests have no network connection to take an address from, so this puts the
    /// header's value where the server looks for one. Without the header the connection is left as
    /// it is.
    /// </summary>
    private sealed class TestAddresses : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Added before next builds the server's own pipeline, so whatever there depends on the
            // remote address already sees the replaced one. A value that is not an IP address
            // makes Parse throw.
            app.Use((context, following) =>
            {
                if (context.Request.Headers.TryGetValue(AddressHeader, out var address)) context.Connection.RemoteIpAddress = IPAddress.Parse(address.ToString());
                return following(context);
            });
            next(app);
        };
    }

    /// <summary>
    /// Takes a function rather than the queue, because the queue's owner may not exist yet when the
    /// provider is created; it is called for each entry.
    /// </summary>
    private sealed class CollectingLogs(Func<ConcurrentQueue<string>> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, sink);
        public void Dispose() { }

        private sealed class Logger(string category, Func<ConcurrentQueue<string>> sink) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The formatted message, the exception and the raw state all go into one string, so a
            /// test searching for a value finds it in whichever of them it was logged.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                sink().Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception} {state}");
        }
    }
}

/// <summary>One signed-up device: its account and a client that sends its token.</summary>
public sealed record Player(string AccountId, string Token, HttpClient Http)
{
    public const string Slot = "VRKSaveFile2";

    public async Task<SlotResponse> OpenAsync(string slot = Slot)
    {
        var response = await Http.GetAsync($"/v1/slots/{slot}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<SlotResponse>(Json.Options))!;
    }

    public Task<HttpResponseMessage> CommitRawAsync(long baseVersion, long playedMs, byte[] data, string slot = Slot) =>
        Http.PutAsJsonAsync($"/v1/slots/{slot}", new CommitRequest(baseVersion, playedMs, data), Json.Options);

    public async Task<CommitResponse> CommitAsync(long baseVersion, long playedMs, byte[] data, string slot = Slot)
    {
        var response = await CommitRawAsync(baseVersion, playedMs, data, slot);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<CommitResponse>(Json.Options))!;
    }

    /// <summary>The report as the server answers it: 202 with the queued run, or a refusal at once.</summary>
    public Task<HttpResponseMessage> ReportRawAsync(long score, byte[] replay) =>
        Http.PostAsJsonAsync($"/v1/leaderboards/{Endpoints.Board}/scores", new ScoreReportRequest(score, replay), Json.Options);

    /// <summary>Reports and waits for the verdict: a refusal at once is returned as it is; a queued run is
    /// followed at its location until a verifier decides it, and given as the answer the decision amounts to
    /// (200 with the board's outcome when listed, 422 with the reason when refused), so that the tests of
    /// what is listed and what is refused read the same whether the refusal came at once or from playback.</summary>
    public async Task<HttpResponseMessage> ReportAsync(long score, byte[] replay)
    {
        var response = await ReportRawAsync(score, replay);
        if (response.StatusCode != HttpStatusCode.Accepted) return response;
        var run = await DecidedAsync(response.Headers.Location!.OriginalString);
        if (run.Status == RunState.Listed)
        {
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = JsonContent.Create(new ScoreReportResponse(run.NewAllTimeBest ?? false, run.NewWeekBest ?? false, run.ReachedWave ?? 0, run.ListedRunId), options: Json.Options),
            };
        }
        return new HttpResponseMessage(HttpStatusCode.UnprocessableEntity) { Content = JsonContent.Create(new ApiError(run.Error!, run.Message!), options: Json.Options) };
    }

    /// <summary>Follows a queued run until it is listed or refused; the outer time-out only catches a hang.</summary>
    public async Task<RunStatusResponse> DecidedAsync(string location)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var run = await GetAsync<RunStatusResponse>(location);
            if (run.Status != RunState.Pending) return run;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), $"the run at {location} was still pending after 120 s");
            await Task.Delay(5);
        }
    }

    public async Task<T> GetAsync<T>(string path)
    {
        var response = await Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<T>(Json.Options))!;
    }
}

public static class Responses
{
    /// <summary>Asserts the status and the refusal's error code; returns the message.</summary>
    public static async Task<string> AssertRefusedAsync(this HttpResponseMessage response, HttpStatusCode status, string error)
    {
        // The body is read before the status is checked so that a mismatch can show what the
        // server said.
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"expected {(int)status}, got {(int)response.StatusCode}: {body}");
        var refusal = System.Text.Json.JsonSerializer.Deserialize<ApiError>(body, Json.Options);
        Assert.NotNull(refusal);
        Assert.Equal(error, refusal.Error);
        // Each refusal must carry readable text as well as its code, so a blank message fails the
        // test even when the code is right.
        Assert.False(string.IsNullOrWhiteSpace(refusal.Message));
        return refusal.Message;
    }
}
