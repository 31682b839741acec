using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Npgsql;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Replays;
using Snowguard.Game.Scenes;
using Snowguard.Server;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Runs;

namespace Snowguard.LoadTest;

/// <summary>A bounded load test of the game-services server on the loopback address. It starts the real server
/// processes itself (with the game's own replay playback in their verifier processes), lets a fixed number of
/// simulated players sign up, commit their slot, report a score with a real replay of an endless run and look at
/// the leaderboard, and stops when every player is done or the time limit is reached, whichever comes first.
/// Then it prints throughput, latency percentiles, errors and verified replays per second per core.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--serve", .. var serve]) return await WebServerProcess.ServeAsync(serve);
        if (args is ["--score-load", var url, var output, var seconds, var stop])
            return await ScoreLoad.RunAsync(new Uri(url), output, double.Parse(seconds, CultureInfo.InvariantCulture), stop);
        LoadBefore = LoadAverage();
        var options = LoadOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }

        Runs = RecordRuns(options.Replays);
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
        // The kill scenario fails too when a report was lost, left pending or listed twice.
        var lost = results.Any(r => r.Kill?.Outcome is { } o && (o.Duplicates != 0 || o.Pending != 0 || o.Listed != r.Players || o.BoardRuns != r.Players));
        return results.Sum(r => r.Errors) == 0 && !lost ? 0 : 1;
    }

    public const string PostgresVariable = "SNOWGUARD_TEST_POSTGRES";
    private static string LoadBefore = "unknown";

    // The machine's one-minute load average, for judging the figures on a shared machine.
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
    /// <summary>A real replay and the wave it reaches: what a player's game sends with its score.</summary>
    private sealed record Run(byte[] Replay, int Wave, long Frames, int Seed);

    /// <summary>
    /// Set by Main before the first scenario and only read after that, which is why concurrent
    /// players can share it without a lock.
    /// </summary>
    private static IReadOnlyList<Run> Runs = [];

    /// <summary>Endless runs the game's built-in player plays headless, recorded by the game's own recorder and
    /// checked once here with the game's playback: <paramref name="count"/> of them, one to four minutes long.</summary>
    private static List<Run> RecordRuns(int count)
    {
        var runs = new List<Run>();
        var started = Stopwatch.StartNew();
        for (var seed = 1; runs.Count < count && seed <= count * 4; seed++)
        {
            var frames = 60 * (60 + 180 * (seed % count) / Math.Max(1, count - 1));
            if (RecordEndless(seed, frames) is not { } recorded) continue;
            var check = new GameReplayVerifier().Verify(recorded, new ReplayBudget(long.MaxValue, TimeSpan.FromMinutes(1)), default);
            if (check.Exact && check.ReachedWave >= 1) runs.Add(new Run(recorded, (int)check.ReachedWave, check.Frames, seed));
            else Console.Error.WriteLine($"recorded run {seed} left out: {check.Problem ?? "no wave cleared"}");
        }
        if (runs.Count == 0) throw new InvalidOperationException("no endless run could be recorded");
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs.Count} endless runs recorded in {started.Elapsed.TotalSeconds:0.0} s: waves {runs.Min(r => r.Wave)} to {runs.Max(r => r.Wave)}, {runs.Average(r => r.Frames):0} frames on average"));
        return runs;
    }

    /// <summary>An endless run of at most <paramref name="frames"/> frames from seed <paramref name="seed"/> (that of
    /// the ticket it is to be reported under), played by the game's built-in player headless and recorded by the
    /// game's recorder; null when no endless level was recorded. The game's state is the process's: one at a time.</summary>
    internal static byte[]? RecordEndless(int seed, int frames)
    {
        byte[]? recorded = null;
        using var game = new HeadlessGame(new HeadlessGameOptions
        {
            Random = new SeededRandom(seed),
            Setup = new GameSetupOptions { SkipStartup = true, Decor = false },
            LoadFirstScene = false,
        });
        var recorder = new ReplayRecorder(game.Runtime, signInSucceeds: false, scenery: false);
        recorder.Completed += replay =>
        {
            if (recorded is null && replay.Recorded.LevelStarted && replay.Recorded.Endless) recorded = replay.ToBytes();
        };
        game.Runtime.Scenes.LoadNow(game.FirstScene);
        var player = new AutoplayPlayer(GameModes.Endless, seed);
        for (var i = 0; i < frames && recorded is null; i++)
        {
            player.Tick(game.Runtime);
            game.Step();
        }
        recorder.Finish();
        return recorded;
    }

    /// <summary>The run's replay naming the ticket it was played under (the ticket is no part of the game's state).</summary>
    internal static byte[] UnderTicket(byte[] bytes, string ticket)
    {
        var replay = Replay.FromBytes(bytes);
        return new Replay
        {
            Start = replay.Start with { RunTicket = ticket },
            FrameCount = replay.FrameCount,
            FrameStream = replay.FrameStream,
            Checkpoints = replay.Checkpoints,
            Recorded = replay.Recorded,
        }.ToBytes();
    }

    private sealed record Result(Scenario Scenario, int Players, TimeSpan Took, Dictionary<string, List<double>> Latencies, int Errors,
        long Verified, long Busy, bool Finished, List<string> ErrorSamples)
    {
        /// <summary>The kill scenario's faults and what the database held afterwards.</summary>
        public (KillPlan Plan, FailoverRoutes Routes, KillOutcome? Outcome)? Kill { get; init; }

        /// <summary>Forged reports sent meanwhile (any that was listed counts as an error).</summary>
        public long Forgeries { get; init; }

        /// <summary>Of those, the ones the per-account limits turned away before anything else.</summary>
        public long ForgeriesLimited { get; init; }
    }

    private static readonly byte[] Garbage = [.. Enumerable.Range(0, 190).Select(i => (byte)(i * 37))];

    /// <summary>The run under <paramref name="ticket"/> with every checkpoint's hash made up.</summary>
    private static byte[] Forged(byte[] bytes, string ticket)
    {
        var replay = Replay.FromBytes(UnderTicket(bytes, ticket));
        return new Replay
        {
            Start = replay.Start,
            FrameCount = replay.FrameCount,
            FrameStream = replay.FrameStream,
            Checkpoints = [.. replay.Checkpoints.Select(c => c with { Hash = ~c.Hash })],
            Recorded = replay.Recorded,
        }.ToBytes();
    }

    private const int MaxReportAttempts = 10;
    private const string RecordedKind = "report until listed";

    private static async Task<Result> RunAsync(Scenario scenario, LoadOptions options)
    {
        string? database = null;
        string? dataDir = null;
        var serverArgs = new List<string> { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning" };
        if (options.Workers is { } workers) serverArgs.Add($"--Snowguard:ReplayWorkers={workers}");
        // Every simulated player comes from 127.0.0.1: the limits per address are off. The flood keeps those per
        // account (a forger has many accounts, each held to its own), the others have them off too.
        var off = scenario.Forgers > 0
            ? new[] { "PerAddressPerMinute", "SignUpsPerAddressPerMinute" }
            : ["PerAccountPerMinute", "PerAddressPerMinute", "SignUpsPerAddressPerMinute", "ScoreReportsPerAccountPerMinute"];
        foreach (var limit in off) serverArgs.Add($"--Snowguard:RateLimits:{limit}=0");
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

        var servers = new List<IAsyncDisposable>();
        var addresses = new List<Uri>();
        var verifiers = new List<System.Diagnostics.Process>();
        try
        {
            if (scenario.Verifiers > 0)
            {
                var storage = serverArgs.SkipWhile(a => a != "--postgres").Take(2).ToArray();
                // The killed verifier's run goes to the other once its lease has run out: a lease of a few seconds
                // instead of the default 30 keeps the scenario short.
                if (scenario.Kill) storage = [.. storage, $"--Snowguard:VerifierLeaseSeconds={KillTable.LeaseSeconds}"];
                for (var i = 0; i < scenario.Verifiers; i++) verifiers.Add(StartVerifier(storage));
                serverArgs.Add("--Snowguard:Verify=false");
            }
            var seeds = Runs.Select(r => r.Seed).ToArray();
            for (var i = 0; i < scenario.Servers; i++)
            {
                // Killed mid-load, the web servers are processes of their own there; else hosted here.
                if (scenario.Kill)
                {
                    var process = await WebServerProcess.StartAsync(serverArgs, seeds);
                    servers.Add(process);
                    addresses.Add(process.Address);
                }
                else
                {
                    var host = await ServerHost.StartAsync(serverArgs, seeds);
                    servers.Add(host);
                    addresses.Add(host.Address);
                }
            }
            if (!scenario.Kill) return await DriveAsync(scenario, options, addresses, null);
            var plan = new KillPlan(() => verifiers[0].Kill(entireProcessTree: true), ((WebServerProcess)servers[^1]).Kill);
            var result = await DriveAsync(scenario, options, addresses, plan);
            return result with { Kill = (plan, result.Kill!.Value.Routes, await KillOutcome.ReadAsync(serverArgs[serverArgs.IndexOf("--postgres") + 1])) };
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
            foreach (var verifier in verifiers)
            {
                if (!verifier.HasExited) verifier.Kill(entireProcessTree: true);
                await verifier.WaitForExitAsync();
                verifier.Dispose();
            }
            if (database is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await AdminAsync(options.Postgres!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            }
            if (dataDir is not null) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>A verifier process: the server's program with --verifier on the scenario's database, one playback
    /// at a time, its health and metrics on a free loopback port; its output is read and dropped.</summary>
    private static System.Diagnostics.Process StartVerifier(string[] storage)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Snowguard.Server.dll"), "--verifier", "--urls", "http://127.0.0.1:0",
                     "--Snowguard:ReplayWorkers=1", "--Logging:LogLevel:Default=Warning" }.Concat(storage))
            info.ArgumentList.Add(a);
        var process = System.Diagnostics.Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Runs one statement on the connection the user gave, not on the scenario's database. The name
    /// is part of the SQL text because PostgreSQL takes no parameters for identifiers.
    /// </summary>
    private static async Task AdminAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection); // names made here, of hex digits
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<Result> DriveAsync(Scenario scenario, LoadOptions options, IReadOnlyList<Uri> servers, KillPlan? kill)
    {
        var routes = new FailoverRoutes(servers);
        var clients = servers.Select(s => new HttpClient(kill is null ? new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency } : routes.Handler(options.Concurrency))
        {
            BaseAddress = s,
            Timeout = TimeSpan.FromSeconds(30),
        }).ToList();
        var latencies = new Dictionary<string, List<double>>();
        var errors = 0;
        var errorSamples = new List<string>();
        long verified = 0;
        long busy = 0;
        long forgeries = 0;
        long forgeriesListed = 0;
        long forgeriesLimited = 0;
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
                        if (errorSamples.Count < 5)
                        {
                            var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                            errorSamples.Add($"{kind}: {(int)response.StatusCode} {body[..Math.Min(body.Length, 200)]}");
                        }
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
            // The run begins: a ticket for it, on the fresh game the account has so far.
            var issued = await Timed("run ticket", ct => http.SendAsync(Authorized(HttpMethod.Post, "/v1/runs"), ct));
            if (issued is null) return;
            var ticket = (await issued.Content.ReadFromJsonAsync<RunTicketResponse>(Json.Options, deadline.Token))!;
            var version = (await opened.Content.ReadFromJsonAsync<SlotResponse>(Json.Options, deadline.Token))!.Version;
            for (var commit = 1; commit <= options.Commits; commit++)
            {
                var save = Encoding.ASCII.GetBytes($"{commit * 3}|{random.Next(100)}|0%0%0%0|0%0%0%0%0%0%0%0%0%0%0%0|0%0%0%0|0|");
                var committed = await Timed("commit slot", ct => http.SendAsync(Authorized(HttpMethod.Put, "/v1/slots/VRKSaveFile2",
                    new CommitRequest(version, commit * 60_000L, save)), ct));
                if (committed is null) return;
                version = (await committed.Content.ReadFromJsonAsync<CommitResponse>(Json.Options, deadline.Token))!.Slot.Version;
            }
            var run = Runs.First(r => r.Seed == ticket.Seed);
            var (wave, replay) = (run.Wave, UnderTicket(run.Replay, ticket.Ticket));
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
                    // The report is queued (202): the player's game follows its run until a verifier lists it.
                    if (reported.StatusCode == System.Net.HttpStatusCode.Accepted && reported.Headers.Location is { } location)
                    {
                        while (true)
                        {
                            var status = await Timed("run status", ct => http.SendAsync(Authorized(HttpMethod.Get, location.OriginalString), ct));
                            if (status is null) break;
                            var state = System.Text.Json.JsonDocument.Parse(await status.Content.ReadAsStringAsync(deadline.Token)).RootElement.GetProperty("status").GetString();
                            if (state != "pending") break;
                            await Task.Delay(20, deadline.Token);
                        }
                    }
                    Interlocked.Increment(ref verified);
                    lock (latencies) (latencies.TryGetValue(RecordedKind, out var list) ? list : latencies[RecordedKind] = []).Add(Stopwatch.GetElapsedTime(reportStarted).TotalMilliseconds);
                }
                if (wait is null) break;
                await Task.Delay(wait.Value, deadline.Token);
            }
            await Timed("top 10", ct => http.SendAsync(Authorized(HttpMethod.Get, $"/v1/leaderboards/{Endpoints.Board}?count=10"), ct));
            await Timed("own rank", ct => http.SendAsync(Authorized(HttpMethod.Get, $"/v1/leaderboards/{Endpoints.Board}/me?around=3"), ct));
        }

        // A forger signs up and sends forged reports one after another until the players are done: a run under
        // its own ticket whose every checkpoint is wrong (played to its first checkpoint), the same run under no
        // ticket and bytes that are no replay (both refused before any playback).
        async Task ForgerAsync(HttpClient http, int index, CancellationToken stop)
        {
            try
            {
                using var signUp = await http.PostAsJsonAsync("/v1/accounts", new SignUpRequest(null), Json.Options, stop);
                if (!signUp.IsSuccessStatusCode) return;
                var token = (await signUp.Content.ReadFromJsonAsync<SignUpResponse>(Json.Options, stop))!.Token;
                for (var n = 0; !stop.IsCancellationRequested && !deadline.IsCancellationRequested; n++)
                {
                    byte[] forged;
                    if (n % 3 == 0)
                    {
                        using var ticketCall = new HttpRequestMessage(HttpMethod.Post, "/v1/runs");
                        ticketCall.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                        using var issued = await http.SendAsync(ticketCall, stop);
                        if (!issued.IsSuccessStatusCode)
                        {
                            Interlocked.Increment(ref forgeries);
                            Interlocked.Increment(ref forgeriesLimited);
                            await Task.Delay(issued.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1), stop);
                            continue;
                        }
                        var ticket = (await issued.Content.ReadFromJsonAsync<RunTicketResponse>(Json.Options, stop))!;
                        forged = Forged(Runs.First(r => r.Seed == ticket.Seed).Replay, ticket.Ticket);
                    }
                    else forged = n % 3 == 1 ? Runs[index % Runs.Count].Replay : Garbage;
                    using var report = new HttpRequestMessage(HttpMethod.Post, $"/v1/leaderboards/{Endpoints.Board}/scores")
                    {
                        Content = JsonContent.Create(new ScoreReportRequest(99, forged), options: Json.Options),
                    };
                    report.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var answer = await http.SendAsync(report, stop);
                    Interlocked.Increment(ref forgeries);
                    if (answer.IsSuccessStatusCode) Interlocked.Increment(ref forgeriesListed);
                    if (answer.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
                    {
                        // Coming back sooner only meets the limit again.
                        Interlocked.Increment(ref forgeriesLimited);
                        await Task.Delay(answer.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1), stop);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or HttpRequestException)
            {
            }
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
        var playersDone = new CancellationTokenSource();
        var forgers = Enumerable.Range(0, scenario.Forgers).Select(i => ForgerAsync(clients[i % clients.Count], i, playersDone.Token)).ToList();
        var faults = kill?.RunAsync(() => Volatile.Read(ref finished), options.Players, playersDone.Token) ?? Task.CompletedTask;
        await Task.WhenAll(workers);
        var took = clock.Elapsed;
        await playersDone.CancelAsync();
        await Task.WhenAll(forgers);
        await faults;
        foreach (var client in clients) client.Dispose();
        return new Result(scenario, finished, took, latencies, errors + (int)forgeriesListed, verified, busy, finished == options.Players, errorSamples)
        {
            Forgeries = forgeries,
            ForgeriesLimited = forgeriesLimited,
            Kill = kill is null ? null : (kill, routes, null),
        };
    }

    /// <summary>
    /// Nearest-rank percentile; the list must be sorted ascending. With 5 values, p = 0.5 gives
    /// ceil(2.5) - 1 = index 2, the middle one; with 50 values, p = 0.99 gives index 49, the
    /// largest. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static void Print(List<Result> results, LoadOptions options)
    {
        var cores = Environment.ProcessorCount;
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{options.Players} players each: sign-up, open, {options.Commits} commits, a score report with a real endless run's replay " +
            $"({Runs.Count} runs, {Runs.Min(r => r.Wave)} to {Runs.Max(r => r.Wave)} waves, {Runs.Average(r => r.Frames):0} frames on average, played back by the game in the servers' verifier processes), top 10, own rank. " +
            $"{options.Concurrency} players at a time; limit {options.Seconds} s; {cores} cores; load average before and after: {LoadBefore}, {LoadAverage()}."));
        Console.WriteLine();
        var processes = options.Workers ?? ProcessReplayVerifier.DefaultProcesses;
        Console.WriteLine("| scenario | players done | requests | seconds | requests/s | p50 ms | p99 ms | errors | busy answers | verified replays/s | per core | per verifier process |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            var all = r.Latencies.Where(l => l.Key != RecordedKind).SelectMany(l => l.Value).Order().ToList();
            var seconds = r.Took.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Scenario.Name} | {r.Players}{(r.Finished ? "" : " (time limit)")} | {all.Count} | {seconds:0.0} | {all.Count / seconds:0} | {Percentile(all, 0.5):0.0} | {Percentile(all, 0.99):0.0} | {r.Errors} | {r.Busy} | {r.Verified / seconds:0.0} | {r.Verified / seconds / cores:0.00} | {r.Verified / seconds / (r.Scenario.Verifiers > 0 ? r.Scenario.Verifiers : processes * r.Scenario.Servers):0.00} |"));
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
        if (results.FirstOrDefault(r => r.Scenario.Forgers == 0 && !r.Scenario.Postgres && r.Scenario.Servers == 1) is { } calm)
        {
            foreach (var r in results.Where(r => r.Forgeries > 0))
            {
                double P99(Result x, string kind) => x.Latencies.TryGetValue(kind, out var l) ? Percentile([.. l.Order()], 0.99) : double.NaN;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"honest reports under the flood against without it, p99: report {P99(r, "report score"):0} ms against {P99(calm, "report score"):0} ms ({P99(r, "report score") / P99(calm, "report score"):0.00}x), until recorded {P99(r, RecordedKind):0} ms against {P99(calm, RecordedKind):0} ms ({P99(r, RecordedKind) / P99(calm, RecordedKind):0.00}x)"));
            }
        }
        foreach (var r in results.Where(r => r.Forgeries > 0))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Scenario.Name}: {r.Forgeries} forged reports and tickets while the players played ({r.Forgeries / r.Took.TotalSeconds:0} a second; {r.ForgeriesLimited} turned away by the per-account limits, the rest refused), none listed unless the errors say so"));
        foreach (var r in results.Where(r => r.Kill is not null)) KillTable.Print(r.Scenario.Name, r.Players, r.Took, r.Errors, r.Kill!.Value.Plan, r.Kill.Value.Routes, r.Kill.Value.Outcome!);
        foreach (var r in results.Where(r => r.ErrorSamples.Count > 0))
            Console.WriteLine($"{r.Scenario.Name} errors, first ones: {string.Join("; ", r.ErrorSamples)}");
    }
}

/// <summary><paramref name="Forgers"/>: accounts that send forged reports all the while the players play.</summary>
/// <paramref name="Verifiers"/>: verifier processes of their own (Snowguard.Server --verifier, one playback each)
/// beside web servers that verify nothing; 0 leaves the web servers to verify their own reports.
/// <paramref name="Kill"/>: the first verifier process and the last web server are killed mid-load (<see cref="KillPlan"/>).
public sealed record Scenario(string Name, bool Postgres, int Servers, int Forgers = 0, int Verifiers = 0, bool Kill = false);

public sealed record LoadOptions(int Players, int Concurrency, int Commits, int Replays, int Seconds, string? Postgres,
    IReadOnlyList<Scenario> Scenarios, int? Workers = null, int Forgers = 200)
{
    public static readonly IReadOnlyList<Scenario> All =
    [
        new("SQLite, 1 server", false, 1),
        new("PostgreSQL, 1 server", true, 1),
        new("PostgreSQL, 2 servers", true, 2),
    ];

    /// <summary>Two web servers and two verifier processes on one PostgreSQL, one of each killed mid-load.</summary>
    public static Scenario Kill { get; } = new("PostgreSQL, 2 web, 2 verifier processes, one of each killed", true, 2, 0, 2, Kill: true);

    /// <summary>Forged reports from many accounts while the players report their honest runs.</summary>
    public static Scenario Flood(int forgers) => new($"SQLite, 1 server, {forgers} forgers", false, 1, forgers);

    /// <summary>1 and 2 web servers with 0, 1 and 3 verifier processes of their own, on one PostgreSQL.</summary>
    public static IReadOnlyList<Scenario> Scale { get; } =
    [
        .. new[] { 1, 2 }.SelectMany(servers => new[] { 0, 1, 3 }.Select(v =>
            new Scenario($"PostgreSQL, {servers} web, {(v == 0 ? "verifying themselves" : $"{v} verifier process{(v == 1 ? "" : "es")}")}", true, servers, 0, v))),
    ];

    public const string Usage = """
        usage: Snowguard.LoadTest [--players N] [--concurrency N] [--commits N] [--replays N] [--workers N]
                                  [--seconds N] [--postgres CONNECTION] [--only sqlite|postgres|postgres-2|flood|scale|kill]
                                  [--forgers N]
        --forgers: accounts sending forged reports in the flood scenario (default 200), each a forged run
        under its own ticket (every checkpoint wrong), a run under no ticket and bytes that are no replay, in turn.
        --replays: how many different endless runs are recorded to report (default 8); --workers: verifier
        processes per server (default the server's own, one per core, at most four).
        The PostgreSQL connection (default: $SNOWGUARD_TEST_POSTGRES) must be allowed to create databases;
        each scenario gets a fresh one, dropped afterwards. Every request goes to 127.0.0.1.
        """;

    public static LoadOptions? Parse(string[] args)
    {
        var o = new LoadOptions(300, 32, 3, 8, 60, Environment.GetEnvironmentVariable(Program.PostgresVariable) is { Length: > 0 } p ? p : null,
            [.. All, Flood(200)]);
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
                "--replays" => o with { Replays = Math.Min(Number(), 64) },
                "--workers" => o with { Workers = Number() },
                "--forgers" => o with { Forgers = Number(), Scenarios = [.. o.Scenarios.Select(c => c.Forgers > 0 ? Flood(Number()) : c)] },
                "--seconds" => o with { Seconds = Math.Min(Number(), 600) },
                "--postgres" => o with { Postgres = value },
                "--only" => o with
                {
                    Scenarios = value switch
                    {
                        "sqlite" => [All[0]],
                        "postgres" => [All[1]],
                        "postgres-2" => [All[2]],
                        "scale" => Scale,
                        "kill" => [Kill],
                        // The same players without the flood first, as the baseline.
                        "flood" => [All[0], Flood(o.Forgers)],
                        _ => throw new ArgumentException("--only takes sqlite, postgres, postgres-2, flood, scale or kill"),
                    },
                },
                _ => throw new ArgumentException($"unknown option {args[i - 1]}"),
            };
        }
        return o;
    }
}

/// <summary>One server: the server's own code (its Kestrel on a port the system picks on 127.0.0.1, its verifier
/// processes the server's own program), hosted in this process so that two things can be set that a player's
/// server never lets anyone set: the seeds of its run tickets (those of the recorded runs, so that each simulated
/// player has a real run for the seed its ticket gives) and a clock that runs <see cref="ClockRate"/> times faster
/// than the wall clock (so that a run recorded once meets the real-time rule as soon as it is reported).</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const double ClockRate = 100_000;

    private readonly WebApplication _app;

    private ServerHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServerHost> StartAsync(IEnumerable<string> serverArgs, int[] seeds)
    {
        var app = SnowguardServer.Build([.. serverArgs], services =>
        {
            services.AddSingleton<TimeProvider>(new FastClock(ClockRate));
            services.AddSingleton<Snowguard.Server.Runs.RunSeeds>(new RecordedSeeds(seeds));
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed class FastClock(double rate) : TimeProvider
    {
        private readonly DateTimeOffset _from = System.GetUtcNow();

        public override DateTimeOffset GetUtcNow() => _from + (System.GetUtcNow() - _from) * rate;
    }

    private sealed class RecordedSeeds(int[] seeds) : Snowguard.Server.Runs.RunSeeds
    {
        private int _next = -1;

        public override int Next() => seeds[(int)((uint)Interlocked.Increment(ref _next) % (uint)seeds.Length)];
    }
}
