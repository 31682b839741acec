using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Snowguard.Engine.Services;
using Snowguard.Game;
using Snowguard.Host.Session;
using Snowguard.Platform;
using Snowguard.Tests.Support;

namespace Snowguard.Server.Tests;

/// <summary>The server's program, started once for these tests on a free loopback port with a data folder of its
/// own, and stopped at their end.</summary>
public sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process? process;
    private readonly StringBuilder errors = new();
    private readonly bool keepData;

    public ServerProcess()
        : this(0, null, DateTimeOffset.UtcNow)
    {
    }

    /// <summary>A server on <paramref name="port"/> over <paramref name="dataDir"/> (left in place at the end),
    /// its clock running fast from <paramref name="clockFrom"/>: one that can be killed and started again.</summary>
    public static ServerProcess At(int port, string dataDir, DateTimeOffset clockFrom) => new(port, dataDir, clockFrom);

    /// <summary>A server whose clock reads <paramref name="startsAt"/> as it is started and runs
    /// <paramref name="rate"/> times faster than the wall clock from there: for tests that must stay inside one
    /// of its days (a day lasts 86 400 / rate seconds of the wall clock).</summary>
    /// <remarks>Over <paramref name="dataDir"/> when given (left in place), so that a later server goes on from its data.</remarks>
    public static ServerProcess Starting(DateTimeOffset startsAt, double rate, string? dataDir = null)
    {
        // The clock reads from + (wall - from) * rate; solved for the wall clock now reading startsAt.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var from = (long)Math.Round((rate * now - startsAt.ToUnixTimeMilliseconds()) / (rate - 1));
        return new(0, dataDir, DateTimeOffset.FromUnixTimeMilliseconds(from), rate);
    }

    /// <summary>A server whose clock is the wall clock, on a free port: for a test that plays in a window, in real
    /// time, with codes whose ten minutes must last the test.</summary>
    public static ServerProcess OnTheWallClock() => new(0, null, DateTimeOffset.UtcNow, rate: 1);

    /// <summary>The server's program with more options (--verifier, --verify false) over <paramref name="dataDir"/>
    /// (left in place), on a free port.</summary>
    public static ServerProcess With(string dataDir, DateTimeOffset clockFrom, params string[] options) => new(0, dataDir, clockFrom, ClockRate, options);

    private ServerProcess(int port, string? dataDir, DateTimeOffset clockFrom, double rate = ClockRate, string[]? options = null)
    {
        keepData = dataDir is not null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("snowguard-e2e-server-").FullName;
        var program = Path.Combine(AppContext.BaseDirectory, "Snowguard.Server.dll");
        if (!File.Exists(program))
        {
            Problem = $"the server's program is not built ({program})";
            return;
        }
        // Its clock runs fast, so that the headless game's runs (far quicker than real time) meet the real-time rule.
        var clock = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{rate}@{clockFrom.ToUnixTimeMilliseconds()}");
        process = GameAgainstServerProcessTests.Start(program, ["--urls", $"http://127.0.0.1:{port}", "--data-dir", DataDir, .. options ?? []],
            new() { [Snowguard.Server.Http.FastClock.Variable] = clock });
        if (process is null)
        {
            Problem = "the dotnet tool could not be started";
            return;
        }
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        var listening = Task.Run(() =>
        {
            const string marker = "listening on ";
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.IndexOf(marker, StringComparison.Ordinal) is var at and >= 0) return line[(at + marker.Length)..].Split(',')[0].Trim();
            return null;
        });
        if (!listening.Wait(StartLimit) || listening.Result is not { } address)
        {
            Stop();
            lock (errors) Problem = $"the server did not start listening within {StartLimit.TotalSeconds} s: {errors}";
            return;
        }
        // Keep reading, so that the server never blocks on a full pipe.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        Address = new Uri(address.TrimEnd('/') + "/");
    }

    /// <summary>How many times faster than the wall clock the server's clock runs: a millisecond of the wall
    /// clock is ten seconds of the server's, so no headless run, however quick the machine, plays its game time
    /// faster than that, while a ticket (30 days) still outlives a test by minutes.</summary>
    public const double ClockRate = 10_000;

    public Uri Address { get; } = new("http://127.0.0.1:9/");
    public string DataDir { get; }

    /// <summary>Why the server is not there, when it is not.</summary>
    public string? Problem { get; }

    /// <summary>Skips the test when the server could not be started (fails it on CI).</summary>
    public void Require() => Needs.Piece(Problem is null, Problem);

    /// <summary>Kills the server at once, as a crash or a pulled plug would.</summary>
    public void Kill() => Stop();

    private void Stop()
    {
        if (process is null) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Stop();
        process?.Dispose();
        if (keepData) return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The game's program against the server's program, each a process of its own on the loopback address:
/// the game signs in with --services and keeps its token private, a level's save reaches the server and a second
/// data folder of the account plays on from it, two folders that played apart settle by the longer played time
/// with the other copy kept, and the server's own playback lists a genuine score and refuses forged ones with
/// nothing stored. Every game run is bounded in time.</summary>
[Collection(nameof(GameReplayTests))]
public sealed class GameAgainstServerProcessTests(ServerProcess server) : IClassFixture<ServerProcess>, IDisposable
{
    private static readonly TimeSpan GameLimit = TimeSpan.FromSeconds(120);
    private static readonly Uri Nowhere = new("http://127.0.0.1:9/");
    private readonly List<string> folders = [];

    private string Folder()
    {
        var dir = Directory.CreateTempSubdirectory("snowguard-e2e-").FullName;
        folders.Add(dir);
        return dir;
    }

    internal static Process? Start(string program, IEnumerable<string> args, Dictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? []) info.Environment[k] = v;
        info.Environment.Remove(DataPaths.OverrideVariable);
        info.Environment.Remove(ServerOptions.PostgresVariable);
        try
        {
            return Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The game's program headless with the built-in player, on <paramref name="dataDir"/>, signed in to
    /// <paramref name="services"/>; its error stream (warnings and errors).</summary>
    private static string Game(string dataDir, Uri services, int frames, int seed = 5, bool endless = false)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Snowguard.dll");
        Needs.Piece(File.Exists(program), $"the game's program is not built ({program})");
        using var game = Start(program,
            ["--headless", endless ? "--autoplay-endless" : "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--services", services.ToString()]);
        if (game is null)
        {
            Needs.Piece(false, "the dotnet tool could not be started");
            return "";
        }
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(GameLimit))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {GameLimit.TotalSeconds} s");
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {error.Result}\n{output.Result}");
        return error.Result;
    }

    /// <summary>The game in this process, headless, signed in to <paramref name="services"/>, with the built-in
    /// player at a person's skill in endless mode (the program's own built-in player is too sharp to lose in a
    /// bounded run), its frames paced by the server's answers as the program's are, until the level has ended
    /// in defeat and its score has had its answer; the run's log. With <paramref name="startWhen"/> the player
    /// waits until it answers true (asked once a frame, before the step).</summary>
    /// <summary>Plays an endless level headless against <paramref name="services"/> until its score has had the
    /// server's answer. With <paramref name="serverClockRate"/> (a server whose clock runs that many times faster
    /// than the wall clock) the frames are held back so that no more game time passes than the server's clock
    /// counts: the real-time rule then holds on however quick a machine.</summary>
    internal static string PlayEndless(string dataDir, Uri services, int seed, Action? atDefeat = null, Func<Snowguard.Engine.Runtime, bool>? startWhen = null,
        double? serverClockRate = null)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var log = new Snowguard.Engine.GameLog();
        var lines = new StringBuilder();
        log.Sink = line => lines.AppendLine(line.Text);
        var options = new Snowguard.HostOptions { Seed = seed, Headless = true, Record = true, Autoplay = true, DataDir = dataDir, ServicesUrl = services.ToString() };
        using (var session = Snowguard.Host.Session.GameSession.Create(options, log))
        {
            session.LoadFirstScene();
            var player = new Snowguard.Game.Autoplay.AutoplayPlayer(GameModes.Endless, seed) { Holding = startWhen is not null };
            session.ReplacePlayer(player);
            var host = new Snowguard.Engine.HeadlessHost(session.Runtime);
            var pacing = Snowguard.Host.Session.ServerPacing.For(session.Runtime, Snowguard.Host.Session.GameSession.RemoteTimeout)!;
            // Until the level has ended in defeat, its replay is written and its score has had the server's answer.
            var defeated = false;
            for (var frame = 0; frame < 60 * 60 * 20 && !lines.ToString().Contains("[online] score ", StringComparison.Ordinal); frame++)
            {
                if (player.Holding) player.Holding = !startWhen!(session.Runtime);
                // Every frame takes at least its game time on the server's clock, so that any stretch of frames does.
                var frameStart = wall.Elapsed.TotalSeconds;
                if (serverClockRate is { } rate)
                    while ((wall.Elapsed.TotalSeconds - frameStart) * rate < 1 / 60.0) Thread.SpinWait(20);
                session.BeforeStep();
                pacing.BeforeStep();
                host.Step();
                if (!defeated && player.Defeats > 0)
                {
                    defeated = true;
                    atDefeat?.Invoke();
                }
            }
            Assert.True(player.Defeats > 0, $"the endless level did not end within the frames:\n{lines}");
            pacing.Settle(() => host.Step());
        }
        return lines.ToString();
    }

    private string TokenFile(string dataDir) => RemoteGameServices.TokenFile(Path.Combine(dataDir, "data"), server.Address);

    private void ShareAccount(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(TokenFile(to))!);
        File.Copy(TokenFile(from), TokenFile(to));
    }

    private HttpClient As(string dataDir) => WithToken(File.ReadAllLines(TokenFile(dataDir))[1]);

    private HttpClient WithToken(string token, Uri? address = null)
    {
        var http = new HttpClient { BaseAddress = address ?? server.Address, Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    private sealed record Slot(long Version, long PlayedMs, string Data);

    private static async Task<Slot> SlotAsync(HttpClient http)
    {
        var slot = await http.GetFromJsonAsync<JsonElement>($"v1/slots/{SaveSlots.Main}");
        var data = slot.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String ? Encoding.ASCII.GetString(Convert.FromBase64String(d.GetString()!)) : "";
        return new Slot(slot.GetProperty("version").GetInt64(), slot.GetProperty("playedMs").GetInt64(), data);
    }

    /// <summary>The save string the data folder's own slot holds.</summary>
    private static string LocalSave(string dataDir) =>
        Encoding.ASCII.GetString(new SavedGameSlotStore(Path.Combine(dataDir, "data", "saves")).Load(SaveSlots.Main, ConflictResolutionStrategy.UseLongestPlaytime).Version!.Data);

    /// <summary>Presents in stock, the save string's second field.</summary>
    private static int Presents(string save) => int.Parse(save.Split('|')[0].Split('%')[1], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_game_signs_up_once_with_its_token_kept_private()
    {
        server.Require();
        var dir = Folder();
        // The splash and the sign-in: frames that pass in far less time than a cold server takes to answer a sign-up,
        // which the headless run waits for rather than ending first.
        var error = Game(dir, server.Address, frames: 600);
        Assert.DoesNotContain("cannot be used", error);
        Assert.DoesNotContain("did not answer", error);
        var tokenFile = TokenFile(dir);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
            // Every folder the game made, the token's among them, is the player's alone.
            foreach (var made in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories))
                Assert.True(File.GetUnixFileMode(made) == PrivateFiles.DirectoryMode, $"{made} is {Convert.ToString((int)File.GetUnixFileMode(made), 8)}");
        }
        var lines = File.ReadAllLines(tokenFile);
        using var http = As(dir);
        var me = await http.GetFromJsonAsync<JsonElement>("v1/accounts/me");
        Assert.Equal(lines[0], me.GetProperty("accountId").GetString());
        Assert.DoesNotContain(lines[1], File.ReadAllText(Path.Combine(dir, "data", "logs", "snowguard.log")));

        Game(dir, server.Address, frames: 600); // the same folder signs in again as the same account
        Assert.Equal(lines, File.ReadAllLines(tokenFile));
    }

    [Fact]
    public async Task A_levels_save_reaches_the_server_and_another_folder_of_the_account_plays_on_from_it()
    {
        server.Require();
        var first = Folder();
        Game(first, server.Address, frames: 20_000);
        using var http = As(first);
        var afterFirst = await SlotAsync(http);
        Assert.True(afterFirst.Version >= 1, $"no save reached the server (version {afterFirst.Version})");
        Assert.Equal(LocalSave(first), afterFirst.Data);

        // The same seed plays the same levels, so a folder that started afresh would end with the same stock.
        var second = Folder();
        ShareAccount(first, second);
        Game(second, server.Address, frames: 20_000);
        var afterSecond = await SlotAsync(http);
        Assert.Equal(LocalSave(second), afterSecond.Data);
        Assert.True(afterSecond.Version > afterFirst.Version && afterSecond.PlayedMs > afterFirst.PlayedMs,
            $"the second folder's saves did not follow the first's: {afterFirst} then {afterSecond}");
        Assert.True(Presents(afterSecond.Data) > Presents(afterFirst.Data), $"the second folder did not play on from the first: {afterFirst.Data} then {afterSecond.Data}");
    }

    [Fact]
    public async Task Two_folders_that_played_apart_settle_by_the_longer_played_time_and_the_other_copy_is_kept()
    {
        server.Require();
        var (a, b) = (Folder(), Folder());
        Game(a, server.Address, frames: 8_000);
        using var http = As(a);
        var fromA = await SlotAsync(http);
        Assert.True(fromA.Version >= 1);

        // b plays longer where the server cannot be reached, then signs in to the account: its copy wins.
        ShareAccount(a, b);
        Assert.Contains("cannot be used", Game(b, Nowhere, frames: 40_000));
        Game(b, server.Address, frames: 8_000);
        var settled = await SlotAsync(http);
        Assert.Equal(LocalSave(b), settled.Data);
        Assert.True(settled.PlayedMs > fromA.PlayedMs, $"{fromA} then {settled}");
        var copies = (await http.GetFromJsonAsync<List<JsonElement>>($"v1/slots/{SaveSlots.Main}/conflicts"))!;
        Assert.Contains(copies, c => c.GetProperty("playedMs").GetInt64() == fromA.PlayedMs);

        // a, with the shorter time, takes up the winner and plays on from it.
        Game(a, server.Address, frames: 8_000);
        var after = await SlotAsync(http);
        Assert.Equal(LocalSave(a), after.Data);
        // Its played time goes on from the winner's, never back to its own shorter one, and grows by what it played.
        Assert.True(after.PlayedMs > settled.PlayedMs && Presents(after.Data) > Presents(settled.Data), $"{settled} then {after}");
    }

    [Fact]
    public async Task An_endless_run_the_game_plays_under_its_ticket_is_listed_and_its_replay_counts_for_no_one_else()
    {
        server.Require();
        var dir = Folder();
        var log = PlayEndless(dir, server.Address, seed: 9);
        Assert.True(log.Contains("listed by the server", StringComparison.Ordinal), log);
        using var http = As(dir);
        var me = await http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{Endpoints.Board}/me");
        var entry = me.GetProperty("player");
        var replay = await http.GetByteArrayAsync($"v1/leaderboards/{Endpoints.Board}/runs/{entry.GetProperty("runId").GetInt64()}/replay");
        var run = Snowguard.Game.Replays.Replay.FromBytes(replay);
        Assert.NotEqual("", run.Start.RunTicket);
        Assert.Equal(entry.GetProperty("score").GetInt64(), run.Recorded.WavesCompleted);

        // The listed replay, reported by another account, again with a higher claim, or edited: refused, nothing stored.
        using var anonymous = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        using var signUp = await anonymous.PostAsync("v1/accounts", null);
        var thief = await signUp.Content.ReadFromJsonAsync<JsonElement>();
        using var other = WithToken(thief.GetProperty("token").GetString()!);
        var edited = (byte[])replay.Clone();
        edited[edited.Length / 2] ^= 0x40;
        async Task<(HttpStatusCode Status, string Error)> Report(HttpClient client, long score, byte[] bytes)
        {
            using var body = new StringContent($"{{\"score\":{score},\"replay\":\"{Convert.ToBase64String(bytes)}\"}}", Encoding.UTF8, "application/json");
            using var response = await client.PostAsync($"v1/leaderboards/{Endpoints.Board}/scores", body);
            var answer = await response.Content.ReadFromJsonAsync<JsonElement>();
            return (response.StatusCode, answer.TryGetProperty("error", out var e) ? e.GetString()! : "");
        }
        var reached = run.Recorded.WavesCompleted;
        Assert.Equal((HttpStatusCode.UnprocessableEntity, "ticket-refused"), await Report(other, reached, replay));
        Assert.Equal((HttpStatusCode.Conflict, "ticket-used"), await Report(http, reached + 1, replay));
        Assert.Equal((HttpStatusCode.UnprocessableEntity, "replay-refused"), await Report(http, reached, edited));
        using var standing = await other.GetAsync($"v1/leaderboards/{Endpoints.Board}/me");
        Assert.Equal(HttpStatusCode.NotFound, standing.StatusCode);
        Assert.Equal(entry.GetProperty("score").GetInt64(),
            (await http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{Endpoints.Board}/me")).GetProperty("player").GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task A_server_killed_as_a_level_ends_gets_its_score_and_its_save_at_the_next_sign_in()
    {
        server.Require();
        var port = FreePort();
        var dataDir = Directory.CreateTempSubdirectory("snowguard-e2e-killed-").FullName;
        folders.Add(dataDir);
        var clockFrom = DateTimeOffset.UtcNow;
        var address = new Uri($"http://127.0.0.1:{port}/");
        var dir = Folder();
        string log;
        using (var first = ServerProcess.At(port, dataDir, clockFrom))
        {
            first.Require();
            // The level is lost: its save and its score are on their way when the server goes.
            log = PlayEndless(dir, address, seed: 9, atDefeat: first.Kill);
        }
        // The server answers a report at once, so the kill may come before the report or after its answer: then
        // the score waits in this computer's outbox, or in the server's queue, and either survives the kill.
        var outbox = new ScoreOutbox(Path.ChangeExtension(RemoteGameServices.TokenFile(Path.Combine(dir, "data"), address), ".outbox"));
        var acknowledged = log.Contains("waits to be checked", StringComparison.Ordinal);
        Assert.True(acknowledged || log.Contains("it goes again at the next sign-in", StringComparison.Ordinal), log);
        Assert.Equal(acknowledged ? 0 : 1, outbox.Waiting().Count());
        var reported = long.Parse(System.Text.RegularExpressions.Regex.Match(log, @"\[services\] score (\d+) reported").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        using var second = ServerProcess.At(port, dataDir, clockFrom);
        second.Require();
        // The next run signs in: the score goes up (or is taken from the queue) and is listed, the slot settles to
        // this computer's save.
        PlayFrames(dir, address, frames: 600);
        Assert.Empty(outbox.Waiting());
        using var http = WithToken(File.ReadAllLines(RemoteGameServices.TokenFile(Path.Combine(dir, "data"), address))[1], address);
        Assert.Equal(reported, await ListedScoreAsync(http));
        Assert.Equal(LocalSave(dir), (await SlotAsync(http)).Data);
    }

    [Fact]
    public async Task A_run_reported_to_a_web_server_that_does_not_verify_waits_and_is_listed_by_a_verifier_process_of_its_own()
    {
        server.Require();
        var dataDir = Directory.CreateTempSubdirectory("snowguard-e2e-verifier-").FullName;
        folders.Add(dataDir);
        var clockFrom = DateTimeOffset.UtcNow;
        using var web = ServerProcess.With(dataDir, clockFrom, "--verify", "false");
        web.Require();
        using var verifier = ServerProcess.With(dataDir, clockFrom, "--verifier");
        verifier.Require();
        using (var health = new HttpClient { BaseAddress = verifier.Address, Timeout = TimeSpan.FromSeconds(30) })
        {
            Assert.Equal("ok", await health.GetStringAsync("health/ready"));
            // A verifier serves no API.
            Assert.Equal(HttpStatusCode.NotFound, (await health.PostAsync("v1/accounts", null)).StatusCode);
        }

        var dir = Folder();
        var log = PlayEndless(dir, web.Address, seed: 9);
        var accepted = log.IndexOf("waits to be checked", StringComparison.Ordinal);
        var listed = log.IndexOf("listed by the server", StringComparison.Ordinal);
        Assert.True(accepted >= 0 && listed > accepted, log);
        using var http = WithToken(File.ReadAllLines(RemoteGameServices.TokenFile(Path.Combine(dir, "data"), web.Address))[1], web.Address);
        var me = await http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{Endpoints.Board}/me");
        Assert.True(me.GetProperty("player").GetProperty("score").GetInt64() > 0);
        using var metrics = new HttpClient { BaseAddress = verifier.Address, Timeout = TimeSpan.FromSeconds(30) };
        Assert.Contains("snowguard_runs_verified_total{outcome=\"listed\",reason=\"\"} 1", await metrics.GetStringAsync("metrics"), StringComparison.Ordinal);
    }

    /// <summary>The account's listed score once its run has been verified; the outer time-out only catches a hang.</summary>
    private static async Task<long> ListedScoreAsync(HttpClient http)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using var response = await http.GetAsync($"v1/leaderboards/{Endpoints.Board}/me");
            if (response.StatusCode == HttpStatusCode.OK)
                return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("player").GetProperty("score").GetInt64();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "the run was not listed within 120 s");
            // Within the account's rate limit; a run the killed server held waits out its lease (30 s).
            await Task.Delay(500);
        }
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The game in this process for <paramref name="frames"/> frames paced by the server, as
    /// <see cref="PlayEndless"/> but to a fixed length; its log.</summary>
    private static string PlayFrames(string dataDir, Uri services, int frames)
    {
        var log = new Snowguard.Engine.GameLog();
        var lines = new StringBuilder();
        log.Sink = line => lines.AppendLine(line.Text);
        var options = new Snowguard.HostOptions { Seed = 9, Headless = true, Record = true, Autoplay = true, DataDir = dataDir, ServicesUrl = services.ToString() };
        using (var session = Snowguard.Host.Session.GameSession.Create(options, log))
        {
            session.LoadFirstScene();
            var host = new Snowguard.Engine.HeadlessHost(session.Runtime);
            var pacing = Snowguard.Host.Session.ServerPacing.For(session.Runtime, Snowguard.Host.Session.GameSession.RemoteTimeout)!;
            for (var frame = 0; frame < frames; frame++)
            {
                session.BeforeStep();
                pacing.BeforeStep();
                host.Step();
            }
            pacing.Settle(() => host.Step());
        }
        return lines.ToString();
    }

    [Fact]
    public void A_server_that_cannot_be_reached_leaves_the_game_playing_on_its_own_store()
    {
        var dir = Folder();
        var error = Game(dir, Nowhere, frames: 20_000);
        Assert.Single(error.Split('\n'), l => l.Contains("cannot be used", StringComparison.Ordinal));
        Assert.NotEmpty(LocalSave(dir));
    }

    public void Dispose()
    {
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
