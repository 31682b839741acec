using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Npgsql;
using Snowguard.Server;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Testing;

namespace Snowguard.LoadTest;

/// <summary>A bounded load test of the game-services server on the loopback address. It starts the servers
/// itself (this program in "serve" mode: the real server with the stand-in replay playback), lets a fixed number
/// of simulated players sign up, commit their slot, report a score with a replay and look at the leaderboard,
/// and stops when every player is done or the time limit is reached, whichever comes first. Then it prints
/// throughput, latency percentiles and errors per scenario.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "serve") return await ServeAsync(args[1..]);
        LoadBefore = LoadAverage();
        var options = LoadOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }

        // The stand-in playback is made to cost what the game's own headless frame costs.
        var work = Calibrate(options.FrameMicroseconds);
        Environment.SetEnvironmentVariable(WorkVariable, work.ToString(CultureInfo.InvariantCulture));
        var results = new List<Result>();
        foreach (var scenario in options.Scenarios)
        {
            if (scenario.Postgres && options.Postgres is null)
            {
                Console.Error.WriteLine($"{scenario.Name}: skipped, no PostgreSQL (--postgres or {PostgresVariable})");
                continue;
            }
            Console.Error.WriteLine($"{scenario.Name}: {options.Players} players, {options.Concurrency} at a time, {scenario.Servers} server process(es)...");
            results.Add(await RunAsync(scenario, options));
        }
        Print(results, options);
        return results.Sum(r => r.Errors) == 0 ? 0 : 1;
    }

    public const string PostgresVariable = "SNOWGUARD_TEST_POSTGRES";
    private static string LoadBefore = "unknown";

    // The machine's one-minute load average, for judging the figures on a shared machine.
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
    private const string WorkVariable = "SNOWGUARD_LOAD_WORK";

    /// <summary>The stand-in's work per frame that makes one frame of playback cost about
    /// <paramref name="microseconds"/> on this machine.</summary>
    private static int Calibrate(double microseconds)
    {
        const int probeWork = 1000;
        var replay = ToyReplayVerifier.Make(20, 500);
        var verifier = new ToyReplayVerifier(probeWork);
        var budget = new ReplayBudget(long.MaxValue, TimeSpan.FromMinutes(1));
        verifier.Verify(replay, budget, default);
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var started = Stopwatch.GetTimestamp();
            var check = verifier.Verify(replay, budget, default);
            best = Math.Min(best, Stopwatch.GetElapsedTime(started).TotalMicroseconds / check.Frames);
        }
        var work = Math.Max(1, (int)(probeWork * microseconds / best));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stand-in playback: {best:0.00} us a frame at work {probeWork}; {work} for {microseconds} us"));
        return work;
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        var work = int.Parse(Environment.GetEnvironmentVariable(WorkVariable) ?? "1000", CultureInfo.InvariantCulture);
        await using var app = SnowguardServer.Build(args, s => s.AddSingleton<IReplayVerifier>(new ToyReplayVerifier(work)));
        await app.RunAsync();
        return 0;
    }

    private sealed record Result(Scenario Scenario, int Players, TimeSpan Took, Dictionary<string, List<double>> Latencies, int Errors,
        long Verified, long Busy, bool Finished, List<string> ErrorSamples);

    private const int MaxReportAttempts = 10;
    private const string RecordedKind = "report until recorded";

    private static async Task<Result> RunAsync(Scenario scenario, LoadOptions options)
    {
        string? database = null;
        string? dataDir = null;
        var serverArgs = new List<string> { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning" };
        foreach (var limit in new[] { "PerAccountPerMinute", "PerAddressPerMinute", "SignUpsPerAddressPerMinute", "ScoreReportsPerAccountPerMinute" })
            serverArgs.Add($"--Snowguard:RateLimits:{limit}=0"); // every simulated player comes from 127.0.0.1
        if (scenario.Postgres)
        {
            database = "snowguard_load_" + Guid.NewGuid().ToString("N");
            await AdminAsync(options.Postgres!, $"CREATE DATABASE {database}");
            serverArgs.AddRange(["--postgres", new NpgsqlConnectionStringBuilder(options.Postgres) { Database = database, MaxPoolSize = 50 }.ToString()]);
        }
        else
        {
            dataDir = Directory.CreateTempSubdirectory("snowguard-load-").FullName;
            serverArgs.AddRange(["--data-dir", dataDir]);
        }

        var servers = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < scenario.Servers; i++) servers.Add(await ServerProcess.StartAsync(serverArgs));
            return await DriveAsync(scenario, options, servers);
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
            if (database is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await AdminAsync(options.Postgres!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            }
            if (dataDir is not null) Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task AdminAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection); // names made here, of hex digits
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<Result> DriveAsync(Scenario scenario, LoadOptions options, List<ServerProcess> servers)
    {
        var clients = servers.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency })
        {
            BaseAddress = s.Address,
            Timeout = TimeSpan.FromSeconds(30),
        }).ToList();
        var latencies = new Dictionary<string, List<double>>();
        var errors = 0;
        var errorSamples = new List<string>();
        long verified = 0;
        long busy = 0;
        var next = -1;
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds));
        var clock = Stopwatch.StartNew();

        async Task<HttpResponseMessage?> Timed(string kind, Func<CancellationToken, Task<HttpResponseMessage>> call, Func<HttpResponseMessage, bool>? expected = null)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var response = await call(deadline.Token);
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                lock (latencies)
                {
                    (latencies.TryGetValue(kind, out var list) ? list : latencies[kind] = []).Add(ms);
                    if (!response.IsSuccessStatusCode && expected?.Invoke(response) != true)
                    {
                        errors++;
                        if (errorSamples.Count < 5) errorSamples.Add($"{kind}: {(int)response.StatusCode}");
                    }
                }
                return response.IsSuccessStatusCode ? response : null;
            }
            catch (Exception e) when (!deadline.IsCancellationRequested)
            {
                lock (latencies)
                {
                    errors++;
                    if (errorSamples.Count < 5) errorSamples.Add($"{kind}: {e.GetType().Name} {e.Message}");
                }
                return null;
            }
        }

        async Task PlayerAsync(int index)
        {
            var http = clients[index % clients.Count];
            var random = new Random(index);
            var signUp = await Timed("sign-up", ct => http.PostAsJsonAsync("/v1/accounts", new SignUpRequest($"Player {index}"), Json.Options, ct));
            if (signUp is null) return;
            var token = (await signUp.Content.ReadFromJsonAsync<SignUpResponse>(Json.Options, deadline.Token))!.Token;
            HttpRequestMessage Authorized(HttpMethod method, string path, object? body = null)
            {
                var request = new HttpRequestMessage(method, path);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Json.Options);
                return request;
            }

            var opened = await Timed("open slot", ct => http.SendAsync(Authorized(HttpMethod.Get, "/v1/slots/VRKSaveFile2"), ct));
            if (opened is null) return;
            var version = (await opened.Content.ReadFromJsonAsync<SlotResponse>(Json.Options, deadline.Token))!.Version;
            for (var commit = 1; commit <= options.Commits; commit++)
            {
                var save = Encoding.ASCII.GetBytes($"{commit * 3}|{random.Next(100)}|0%0%0%0|0%0%0%0%0%0%0%0%0%0%0%0|0%0%0%0|0|");
                var committed = await Timed("commit slot", ct => http.SendAsync(Authorized(HttpMethod.Put, "/v1/slots/VRKSaveFile2",
                    new CommitRequest(version, commit * 60_000L, save)), ct));
                if (committed is null) return;
                version = (await committed.Content.ReadFromJsonAsync<CommitResponse>(Json.Options, deadline.Token))!.Slot.Version;
            }
            var wave = random.Next(5, 25);
            var replay = ToyReplayVerifier.Make(wave, options.FramesPerWave);
            // A busy server says when to come back; a player's game does as it says, a few times.
            var reportStarted = Stopwatch.GetTimestamp();
            for (var attempt = 0; attempt < MaxReportAttempts; attempt++)
            {
                TimeSpan? wait = null;
                var reported = await Timed("report score", ct => http.SendAsync(Authorized(HttpMethod.Post, $"/v1/leaderboards/{Endpoints.Board}/scores",
                    new ScoreReportRequest(wave, replay)), ct), r =>
                    {
                        if (r.StatusCode != System.Net.HttpStatusCode.ServiceUnavailable) return false;
                        wait = r.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1);
                        Interlocked.Increment(ref busy);
                        return true;
                    });
                if (reported is not null)
                {
                    Interlocked.Increment(ref verified);
                    lock (latencies) (latencies.TryGetValue(RecordedKind, out var list) ? list : latencies[RecordedKind] = []).Add(Stopwatch.GetElapsedTime(reportStarted).TotalMilliseconds);
                }
                if (wait is null) break;
                await Task.Delay(wait.Value, deadline.Token);
            }
            await Timed("top 10", ct => http.SendAsync(Authorized(HttpMethod.Get, $"/v1/leaderboards/{Endpoints.Board}?count=10"), ct));
            await Timed("own rank", ct => http.SendAsync(Authorized(HttpMethod.Get, $"/v1/leaderboards/{Endpoints.Board}/me?around=3"), ct));
        }

        var finished = 0;
        var workers = Enumerable.Range(0, options.Concurrency).Select(async _ =>
        {
            int index;
            while (!deadline.IsCancellationRequested && (index = Interlocked.Increment(ref next)) < options.Players)
            {
                try
                {
                    await PlayerAsync(index);
                    Interlocked.Increment(ref finished);
                }
                catch (OperationCanceledException) when (deadline.IsCancellationRequested)
                {
                }
            }
        });
        await Task.WhenAll(workers);
        var took = clock.Elapsed;
        foreach (var client in clients) client.Dispose();
        return new Result(scenario, finished, took, latencies, errors, verified, busy, finished == options.Players, errorSamples);
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static void Print(List<Result> results, LoadOptions options)
    {
        var cores = Environment.ProcessorCount;
        Console.WriteLine();
        Console.WriteLine($"{options.Players} players each: sign-up, open, {options.Commits} commits, a score report with a replay of " +
            $"{options.FramesPerWave} frames a wave (5 to 24 waves, playback {options.FrameMicroseconds} us a frame), top 10, own rank. " +
            $"{options.Concurrency} players at a time; limit {options.Seconds} s; {cores} cores; load average before and after: {LoadBefore}, {LoadAverage()}.");
        Console.WriteLine();
        Console.WriteLine("| scenario | players done | requests | seconds | requests/s | p50 ms | p99 ms | errors | busy answers | verified replays/s/core |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            var all = r.Latencies.Where(l => l.Key != RecordedKind).SelectMany(l => l.Value).Order().ToList();
            var seconds = r.Took.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Scenario.Name} | {r.Players}{(r.Finished ? "" : " (time limit)")} | {all.Count} | {seconds:0.0} | {all.Count / seconds:0} | {Percentile(all, 0.5):0.0} | {Percentile(all, 0.99):0.0} | {r.Errors} | {r.Busy} | {r.Verified / seconds / cores:0.00} |"));
        }
        Console.WriteLine();
        Console.WriteLine("| scenario | call | count | p50 ms | p99 ms |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in results)
        {
            foreach (var (kind, list) in r.Latencies)
            {
                var sorted = list.Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {r.Scenario.Name} | {kind} | {sorted.Count} | {Percentile(sorted, 0.5):0.0} | {Percentile(sorted, 0.99):0.0} |"));
            }
        }
        foreach (var r in results.Where(r => r.ErrorSamples.Count > 0))
            Console.WriteLine($"{r.Scenario.Name} errors, first ones: {string.Join("; ", r.ErrorSamples)}");
    }
}

public sealed record Scenario(string Name, bool Postgres, int Servers);

public sealed record LoadOptions(int Players, int Concurrency, int Commits, int FramesPerWave, int Seconds, string? Postgres,
    IReadOnlyList<Scenario> Scenarios, double FrameMicroseconds = 10)
{
    public static readonly IReadOnlyList<Scenario> All =
    [
        new("SQLite, 1 server", false, 1),
        new("PostgreSQL, 1 server", true, 1),
        new("PostgreSQL, 2 servers", true, 2),
    ];

    public const string Usage = """
        usage: Snowguard.LoadTest [--players N] [--concurrency N] [--commits N] [--frames-per-wave N] [--frame-us N]
                                  [--seconds N] [--postgres CONNECTION] [--only sqlite|postgres|postgres-2]
        The PostgreSQL connection (default: $SNOWGUARD_TEST_POSTGRES) must be allowed to create databases;
        each scenario gets a fresh one, dropped afterwards. Every request goes to 127.0.0.1.
        """;

    public static LoadOptions? Parse(string[] args)
    {
        var o = new LoadOptions(400, 64, 3, 1800, 120, Environment.GetEnvironmentVariable(Program.PostgresVariable) is { Length: > 0 } p ? p : null, All);
        for (var i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) return null;
            var value = args[++i];
            int Number() => int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{args[i - 1]} needs a positive number");
            o = args[i - 1] switch
            {
                "--players" => o with { Players = Number() },
                "--concurrency" => o with { Concurrency = Number() },
                "--commits" => o with { Commits = Number() },
                "--frames-per-wave" => o with { FramesPerWave = Number() },
                "--seconds" => o with { Seconds = Math.Min(Number(), 600) },
                "--frame-us" => o with { FrameMicroseconds = Number() },
                "--postgres" => o with { Postgres = value },
                "--only" => o with
                {
                    Scenarios = value switch
                    {
                        "sqlite" => [All[0]],
                        "postgres" => [All[1]],
                        "postgres-2" => [All[2]],
                        _ => throw new ArgumentException("--only takes sqlite, postgres or postgres-2"),
                    },
                },
                _ => throw new ArgumentException($"unknown option {args[i - 1]}"),
            };
        }
        return o;
    }
}

/// <summary>One server: this program in "serve" mode, on a port the system picks on 127.0.0.1.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServerProcess> StartAsync(IEnumerable<string> serverArgs)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("serve");
        foreach (var a in serverArgs) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        const string prefix = "Snowguard server listening on ";
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            _ = process.StandardOutput.ReadToEndAsync();
            return new ServerProcess(process, new Uri(line[prefix.Length..].Split(", ")[0]));
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the server process stopped before it was listening");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
