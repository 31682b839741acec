using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;
using Snowguard.Engine.Services;
using Snowguard.Game;

namespace Snowguard.Server.Tests;

/// <summary>Two web servers and the verifiers behind them, each a process of the server's program on one
/// PostgreSQL, with players reporting real runs under their tickets; mid-load a verifier is killed (kill -9) while
/// it holds a run, and then one of the two web servers. The players of the lost server carry on against the other
/// (the same calls again), and in the end every report that was answered 202 is listed, each exactly once.
/// Loopback only; bounded by its player count, and by generous time-outs that only catch a hang. It records runs
/// (the game's state is the process's), so it runs apart from the other tests that do.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class KillMidLoadTests(ITestOutputHelper output) : IDisposable
{
    private const int Players = 16;
    private const int AtOnce = 6;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly List<ServerProcess> processes = [];
    private readonly List<string> folders = [];

    private ServerProcess Start(string connection, DateTimeOffset clockFrom, params string[] options)
    {
        var dir = Directory.CreateTempSubdirectory("snowguard-kill-").FullName;
        folders.Add(dir);
        // Every player comes from 127.0.0.1: the per-address limits are off, and the per-account ones too.
        var process = ServerProcess.With(dir, clockFrom, ["--postgres", connection, "--Logging:LogLevel:Default=Warning",
            "--Snowguard:RateLimits:PerAddressPerMinute=0", "--Snowguard:RateLimits:SignUpsPerAddressPerMinute=0",
            "--Snowguard:RateLimits:PerAccountPerMinute=0", "--Snowguard:RateLimits:ScoreReportsPerAccountPerMinute=0",
            // A short lease, so that the killed verifier's run goes to the next one within seconds.
            "--Snowguard:VerifierLeaseSeconds=2", "--Snowguard:ReplayWorkers=1", .. options]);
        processes.Add(process);
        process.Require();
        return process;
    }

    [Fact]
    public async Task Killing_a_verifier_and_a_web_server_mid_load_loses_no_acknowledged_report_and_lists_none_twice()
    {
        var storage = await new PostgresBackend().CreateAsync();
        try
        {
            var connection = storage.Settings["Snowguard:Postgres"]!;
            var clockFrom = DateTimeOffset.UtcNow;
            var web = new[] { Start(connection, clockFrom, "--verify", "false"), Start(connection, clockFrom, "--verify", "false") };
            var doomedVerifier = Start(connection, clockFrom, "--verifier");
            var load = new FailoverLoad(web.Select(w => w.Address).ToArray());
            // The second half of the players waits until the verifier and the web server have been killed.
            var secondHalf = new TaskCompletionSource();
            var players = Task.Run(() => load.RunAsync(Players, AtOnce, i => i < Players / 2 ? Task.CompletedTask : secondHalf.Task));

            // The verifier is killed while it holds a run: a lease taken and the run still pending.
            await Until(async () => await ScalarAsync(connection, "SELECT COUNT(*) FROM score_reports WHERE state = 'pending' AND lease_token IS NOT NULL") > 0,
                "the verifier to take a run", players);
            doomedVerifier.Kill();
            // What it held when it died (nothing when the kill fell between two runs): the next verifier takes it once its lease runs out.
            var orphaned = await ScalarAsync(connection, "SELECT COALESCE(MIN(id), 0) FROM score_reports WHERE state = 'pending' AND lease_token IS NOT NULL");
            Start(connection, clockFrom, "--verifier");
            Start(connection, clockFrom, "--verifier");

            // The second web server dies while the last of the first half may still be talking to it; the second
            // half's players of that server find it gone from their first call.
            await Until(() => Task.FromResult(load.Acknowledged.Count >= Players / 2 - 2), "most of the first half's reports to be acknowledged", players);
            web[1].Kill();
            secondHalf.SetResult();

            await players.WaitAsync(Limit);
            Assert.True(load.Failovers > 0, "no player lost its server");
            Assert.Equal(Players, load.Acknowledged.Count);
            foreach (var (runId, token) in load.Acknowledged)
                Assert.Equal("listed", await load.DecidedAsync(runId, token));

            // Each report once in the queue, listed once, and on the board once: one run per player, each its best.
            Assert.Equal(Players, await ScalarAsync(connection, "SELECT COUNT(*) FROM score_reports"));
            Assert.Equal(Players, await ScalarAsync(connection, "SELECT COUNT(DISTINCT ticket_id) FROM score_reports WHERE state = 'listed'"));
            Assert.Equal(Players, await ScalarAsync(connection, "SELECT COUNT(*) FROM runs"));
            Assert.Equal(Players, await ScalarAsync(connection, "SELECT COUNT(DISTINCT account_id) FROM best_scores WHERE period = 0"));
            output.WriteLine($"{Players} reports listed once each; {load.Failovers} calls sent again to the other server; the killed verifier held run {orphaned}");
            if (orphaned > 0)
                Assert.True(await ScalarAsync(connection, $"SELECT attempts FROM score_reports WHERE id = {orphaned}") >= 2, "the killed verifier's run was not taken again");
        }
        finally
        {
            foreach (var p in processes) p.Dispose();
            await storage.Drop();
        }
    }

    private static async Task<long> ScalarAsync(string connection, string sql)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db); // the tests' own statements, no input in them
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Waits for the event while the load goes on; fails if the load ended first or on a hang.</summary>
    private static async Task Until(Func<Task<bool>> condition, string what, Task load)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (load.IsFaulted) await load;
            Assert.False(load.IsCompleted, $"the load ended before {what}");
            Assert.True(clock.Elapsed < Limit, $"waited {Limit.TotalSeconds} s for {what}");
            await Task.Delay(10);
        }
    }

    public void Dispose()
    {
        foreach (var p in processes) p.Dispose();
        foreach (var f in folders)
        {
            try
            {
                Directory.Delete(f, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Players that each sign up, take a run ticket, play an endless run under it (the game's built-in
/// player, headless, recorded by the game's recorder) and report it, then follow it until it is decided. A call
/// whose server is gone (refused, reset, no answer) is sent again to the other server, and the player stays there:
/// what a client behind a balancer sees when one server dies.</summary>
public sealed class FailoverLoad(Uri[] servers)
{
    // The game's state is the process's: one run is recorded at a time.
    private static readonly SemaphoreSlim Recording = new(1, 1);
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private int failovers;

    /// <summary>Each 202 answer's run id, with the token of the player it belongs to.</summary>
    public ConcurrentQueue<(long RunId, string Token)> Acknowledged { get; } = new();
    public int Failovers => Volatile.Read(ref failovers);

    /// <summary>Plays <paramref name="players"/> players, <paramref name="atOnce"/> at a time, each starting once
    /// <paramref name="admitted"/> lets it.</summary>
    public async Task RunAsync(int players, int atOnce, Func<int, Task> admitted)
    {
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, atOnce).Select(_ => Task.Run(async () =>
        {
            int index;
            while ((index = Interlocked.Increment(ref next)) < players)
            {
                await admitted(index);
                await PlayerAsync(index);
            }
        })));
    }

    private sealed class Player(int home)
    {
        public int Home = home;
        public string? Token;
    }

    private async Task PlayerAsync(int index)
    {
        var player = new Player(index % servers.Length);
        var account = await CallAsync(player, HttpMethod.Post, "v1/accounts", "{}", HttpStatusCode.Created);
        player.Token = account.GetProperty("token").GetString();
        var ticket = await CallAsync(player, HttpMethod.Post, "v1/runs", null, HttpStatusCode.Created);
        var (id, seed) = (ticket.GetProperty("ticket").GetString()!, ticket.GetProperty("seed").GetInt32());
        byte[] replay;
        await Recording.WaitAsync();
        try
        {
            replay = RecordedRuns.Record(GameModes.Endless, seed, frames: 60 * 40, new IssuedRunTicket(id, seed));
        }
        finally
        {
            Recording.Release();
        }
        var waves = Snowguard.Game.Replays.Replay.FromBytes(replay).Recorded.WavesCompleted;
        Assert.True(waves >= 1, $"the run of seed {seed} cleared no wave");
        var body = $"{{\"score\":{waves},\"replay\":\"{Convert.ToBase64String(replay)}\"}}";
        var run = await CallAsync(player, HttpMethod.Post, $"v1/leaderboards/{Endpoints.Board}/scores", body, HttpStatusCode.Accepted);
        Acknowledged.Enqueue((run.GetProperty("runId").GetInt64(), player.Token!));
    }

    /// <summary>Follows the run until a verifier decided it; its state then. The outer time-out only catches a hang.</summary>
    public async Task<string> DecidedAsync(long runId, string token)
    {
        var player = new Player(0) { Token = token };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var state = (await CallAsync(player, HttpMethod.Get, $"v1/runs/{runId}", null, HttpStatusCode.OK)).GetProperty("status").GetString()!;
            if (state != "pending") return state;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), $"run {runId} was still pending after 120 s");
            await Task.Delay(20);
        }
    }

    private async Task<JsonElement> CallAsync(Player player, HttpMethod method, string path, string? json, HttpStatusCode expected)
    {
        for (var tries = 0; ; tries++)
        {
            using var request = new HttpRequestMessage(method, new Uri(servers[player.Home], path));
            if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            if (player.Token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            try
            {
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                Assert.True(response.StatusCode == expected, $"{method} {path}: expected {(int)expected}, got {(int)response.StatusCode}: {text}");
                return JsonDocument.Parse(text).RootElement.Clone();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && tries < servers.Length)
            {
                // Its server is gone: the same call again to the next one, which the player keeps from now on.
                Interlocked.Increment(ref failovers);
                player.Home = (player.Home + 1) % servers.Length;
            }
        }
    }
}
