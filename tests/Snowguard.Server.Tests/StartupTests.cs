/*
 * Start-up tests for the server, run once per storage backend through two small subclasses of a
 * generic base. Each test creates its own storage and hands it to one or more servers as existing
 * storage, so disposing a server leaves the data in place for the next one. The storage is dropped
 * in a finally block, after the servers using it have stopped. Most tests host the server in
 * process through TestServer. Where exit codes or console output matter, StartProcess runs the
 * built server as a child process on the same storage.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Snowguard.Server.Http;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Tests;

/// <summary>
/// Holds no tests itself: xUnit runs the facts inherited from the abstract base, here with SQLite
/// storage.
/// </summary>
public sealed class SqliteStartupTests : StartupTests<SqliteBackend>;

public sealed class PostgresStartupTests : StartupTests<PostgresBackend>;

/// <summary>
/// The new() constraint lets each test build backends freely; what ties several servers to one
/// database is the shared storage, not a shared backend instance.
/// </summary>
public abstract class StartupTests<TBackend> where TBackend : Backend, new()
{
    [Fact]
    public async Task A_restarted_server_migrates_nothing_twice_and_keeps_every_account_and_slot()
    {
        var storage = await new TBackend().CreateAsync();
        try
        {
            Player player;
            // The inner block disposes the first server before the second starts, which makes this
            // a restart rather than two servers side by side.
            await using (var first = await TestServer.StartAsync(new TBackend(), new() { Existing = storage }))
            {
                player = await first.SignUpAsync("Ana");
                await player.CommitAsync(0, 500, Encoding.ASCII.GetBytes("kept"));
            }
            await using var second = await TestServer.StartAsync(new TBackend(), new() { Existing = storage });
            var again = second.Client();
            // The token was issued by the first server, so the second accepts it only if the
            // account was read back from storage.
            again.DefaultRequestHeaders.Authorization = new("Bearer", player.Token);
            var slot = (await again.GetFromJsonAsync<SlotResponse>("/v1/slots/VRKSaveFile2", Json.Options))!;
            // One commit on base version 0 gives version 1, and the restart must leave that number
            // as it was.
            Assert.Equal(("kept", 1L), (Encoding.ASCII.GetString(slot.Data), slot.Version));

            await using var connection = await second.Service<Database>().OpenAsync(default);
            // The applied versions must run from 1 to the latest without gap or repeat: with a
            // latest of 3, exactly 1, 2, 3. A migration recorded twice would lengthen the list and
            // fail here.
            Assert.Equal(Enumerable.Range(1, Migrations.Latest), await Migrations.AppliedAsync(connection, default));
        }
        finally
        {
            await storage.Drop();
        }
    }

    [Fact]
    public async Task Servers_starting_together_on_a_new_database_migrate_it_once()
    {
        var storage = await new TBackend().CreateAsync();
        try
        {
            // Given existing storage, StartAsync reaches no real await and starts the host
            // synchronously. Without Task.Run the Select would therefore start the three servers
            // one after another, and they would never compete for the migration.
            var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
                Task.Run(() => TestServer.StartAsync(new TBackend(), new() { Existing = storage }))));
            await using var connection = await servers[0].Service<Database>().OpenAsync(default);
            Assert.Equal(Enumerable.Range(1, Migrations.Latest), await Migrations.AppliedAsync(connection, default));
            // Every server has to create an account, so one that lost the race to migrate must
            // still have come up working.
            foreach (var server in servers) Assert.Equal(HttpStatusCode.Created, (await server.Client().PostAsync("/v1/accounts", null)).StatusCode);
            foreach (var server in servers) await server.DisposeAsync();
        }
        finally
        {
            await storage.Drop();
        }
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_left_alone_and_the_server_does_not_start()
    {
        var storage = await new TBackend().CreateAsync();
        try
        {
            await using (var first = await TestServer.StartAsync(new TBackend(), new() { Existing = storage }))
            {
                await using var connection = await first.Service<Database>().OpenAsync(default);
                // Imitates a newer server by recording one version past the latest known: with a
                // latest of 3, the added row is 4.
                await connection.Command("INSERT INTO schema_version (version, description, applied_at) VALUES (@v, 'later', 0)", null,
                    ("@v", Migrations.Latest + 1)).RunAsync(default);
            }
            // A child process is needed here because the test checks the exit code and both output
            // streams.
            using var process = StartProcess(storage, null);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(1, process.ExitCode);
            Assert.Contains("newer than this server", await process.StandardError.ReadToEndAsync());
            Assert.DoesNotContain("listening on", await process.StandardOutput.ReadToEndAsync());
        }
        finally
        {
            await storage.Drop();
        }
    }

    [Fact]
    public async Task Two_servers_on_one_database_settle_a_conflict_between_them_like_one()
    {
        var storage = await new TBackend().CreateAsync();
        try
        {
            await using var east = await TestServer.StartAsync(new TBackend(), new() { Existing = storage });
            await using var west = await TestServer.StartAsync(new TBackend(), new() { Existing = storage });
            var phone = await east.SignUpAsync();
            var laptop = west.Client();
            laptop.DefaultRequestHeaders.Authorization = new("Bearer", phone.Token);

            await phone.CommitAsync(0, 1_000, Encoding.ASCII.GetBytes("phone"));
            // Base version 0 is stale, as the phone's commit has already moved the slot on, so
            // this is a conflict. The laptop brings 4,000 ms of play against 1,000 and is expected
            // to win.
            var response = await laptop.PutAsJsonAsync("/v1/slots/VRKSaveFile2", new CommitRequest(0, 4_000, Encoding.ASCII.GetBytes("laptop")), Json.Options);
            var result = (await response.Content.ReadFromJsonAsync<CommitResponse>(Json.Options))!;
            Assert.Equal(("conflict-won", "laptop"), (result.Outcome, Encoding.ASCII.GetString(result.Slot.Data)));
            // Read through the other server, which must see the result and not its own earlier
            // commit.
            Assert.Equal("laptop", Encoding.ASCII.GetString((await phone.OpenAsync()).Data));
            Assert.Single(await phone.GetAsync<List<ConflictCopyResponse>>("/v1/slots/VRKSaveFile2/conflicts"));
        }
        finally
        {
            await storage.Drop();
        }
    }

    [Fact]
    public async Task The_server_process_prints_its_address_and_storage_but_no_password_and_serves()
    {
        var storage = await new TBackend().CreateAsync();
        const string secret = "hunter2-not-to-be-printed";
        using var process = StartProcess(storage, secret);
        // Stays null for SQLite, which later selects the expected storage text.
        storage.Settings.TryGetValue("Snowguard:Postgres", out var postgres);
        var output = new StringBuilder();
        try
        {
            // Reading starts at once so that a full error pipe can't block the child. The task
            // ends only when the stream closes, hence it is awaited below only if the process has
            // exited.
            var stderr = process.StandardError.ReadToEndAsync();
            string? address = null, storageLine = null;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Stops at the storage line or at the end of output, so the address has to be printed
            // before the storage line to be found.
            while (storageLine is null && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                output.AppendLine(line);
                if (line.StartsWith("Snowguard server listening on ", StringComparison.Ordinal)) address = line["Snowguard server listening on ".Length..];
                if (line.StartsWith("Storage: ", StringComparison.Ordinal)) storageLine = line;
            }
            Assert.True(address is not null && storageLine is not null, $"no start-up lines in:\n{output}\n{(process.HasExited ? await stderr : "")}");
            // The server was asked for port 0, so the printed address must carry the port actually
            // bound.
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", address);
            Assert.Contains(postgres is null ? "SQLite" : "PostgreSQL host=127.0.0.1", storageLine);
            Assert.DoesNotContain(secret, output.ToString());

            using var http = new HttpClient { BaseAddress = new Uri(address) };
            Assert.Equal("ok", await http.GetStringAsync("/health"));
            var signUp = await http.PostAsync("/v1/accounts", null);
            Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
            var token = System.Text.Json.JsonDocument.Parse(await signUp.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);

            // A body without a length that runs past the web server's own limit gets the documented refusal.
            var huge = new HttpRequestMessage(HttpMethod.Post, $"/v1/leaderboards/{Endpoints.Board}/scores")
            {
                Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"score\":1,\"replay\":\"" + new string('A', 2_000_000) + "\"}"))),
            };
            huge.Content.Headers.ContentType = new("application/json");
            // The length of a memory stream is known, so without this flag the client would send
            // it and the server could refuse before reading the body.
            huge.Headers.TransferEncodingChunked = true;
            await (await http.SendAsync(huge)).AssertRefusedAsync(HttpStatusCode.RequestEntityTooLarge, "too-large");

            // The log: one line per request, with no token and no body in it. A last request marks the end:
            // everything the server wrote about the others comes before its line.
            Assert.Equal("ok", await http.GetStringAsync("/health"));
            var log = new StringBuilder();
            var healthLines = 0;
            // Expected lines are health, sign-up, score report, health. The second health line
            // ends the loop, because reading on would wait for output that isn't coming.
            while (healthLines < 2 && await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                log.AppendLine(line);
                if (line.Contains("/health", StringComparison.Ordinal)) healthLines++;
            }
            var requestLines = log.ToString().Split('\n').Count(l => l.Contains("/v1/", StringComparison.Ordinal) || l.Contains("/health", StringComparison.Ordinal));
            Assert.True(requestLines == 4, $"expected one line for each of the 4 requests:\n{log}");
            Assert.DoesNotContain(token, log.ToString());
            // A short run of the replay's two million letters is enough to reveal any logged piece
            // of the body.
            Assert.DoesNotContain("AAAAAAAA", log.ToString());
        }
        finally
        {
            // Kill doesn't wait for the process to end, so the wait must follow before the storage
            // it uses is dropped.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await storage.Drop();
        }
    }

    /// <summary>The built server as its own process on a port the system picks, on this storage (with this
    /// password added to a PostgreSQL connection string).</summary>
    private static Process StartProcess(Storage storage, string? password)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerDll());
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        // The storage's settings decide the arguments: a PostgreSQL connection string if there is
        // one, otherwise the data folder, where the password is not used.
        if (storage.Settings.TryGetValue("Snowguard:Postgres", out var postgres))
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(password is null ? postgres! : postgres + ";Password=" + password);
        }
        else
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(storage.Settings["Snowguard:DataDir"]!);
        }
        return Process.Start(start)!;
    }

    private static string ServerDll()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Snowguard.Server.dll");
        // The dotnet host needs the runtime configuration next to the DLL. Checking both here
        // gives a clear message instead of a child process that fails to start.
        Assert.True(File.Exists(beside) && File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json")), $"the server is not built beside the tests: {beside}");
        return beside;
    }
}
