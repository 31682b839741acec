using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Snowguard.LoadTest;

/// <summary>A web server in a process of its own, so that it can be killed (kill -9) under load: this tool
/// started again with --serve, hosting <see cref="ServerHost"/> (the recorded runs' seeds, the fast clock) on a
/// free loopback port. It stops when its standard input closes, unless it is killed first.</summary>
public sealed class WebServerProcess(Process process, Uri address) : IAsyncDisposable
{
    public Uri Address { get; } = address;

    public static async Task<WebServerProcess> StartAsync(IEnumerable<string> serverArgs, int[] seeds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(WebServerProcess).Assembly.Location);
        info.ArgumentList.Add("--serve");
        info.ArgumentList.Add(string.Join(',', seeds.Select(s => s.ToString(CultureInfo.InvariantCulture))));
        foreach (var a in serverArgs) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            if (!line.StartsWith(ListeningOn, StringComparison.Ordinal)) continue;
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new WebServerProcess(process, new Uri(line[ListeningOn.Length..]));
        }
        throw new InvalidOperationException("a web server process ended before it listened");
    }

    private const string ListeningOn = "serving on ";

    /// <summary>The child's side: serves until its standard input closes.</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        var seeds = args[0].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        await using var host = await ServerHost.StartAsync(args[1..], seeds);
        Console.WriteLine(ListeningOn + host.Address);
        await Console.In.ReadToEndAsync();
        return 0;
    }

    /// <summary>Kills it at once, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.StandardInput.Close();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                Kill();
            }
        }
        process.Dispose();
    }
}

/// <summary>What the players' clients do when their server is gone, as behind a balancer: a call that could
/// not reach its server (refused, reset, cut off mid-answer) is sent again to the next live one, and the dead
/// server gets no more calls.</summary>
public sealed class FailoverRoutes(IReadOnlyList<Uri> servers)
{
    private readonly bool[] _dead = new bool[servers.Count];
    private int _resent;
    private int _rerouted;

    /// <summary>Calls sent again after their server failed them.</summary>
    public int Resent => Volatile.Read(ref _resent);

    /// <summary>Calls sent straight to another server because theirs was known dead.</summary>
    public int Rerouted => Volatile.Read(ref _rerouted);

    public HttpMessageHandler Handler(int maxConnections) => new Failover(this, new SocketsHttpHandler { MaxConnectionsPerServer = maxConnections });

    private int IndexOf(Uri uri) => servers.ToList().FindIndex(s => s.Authority == uri.Authority);

    private Uri Live(Uri uri, bool counted)
    {
        var at = IndexOf(uri);
        for (var i = 0; i < servers.Count; i++)
        {
            var candidate = (at + i) % servers.Count;
            if (Volatile.Read(ref _dead[candidate])) continue;
            if (i > 0 && counted) Interlocked.Increment(ref _rerouted);
            return new UriBuilder(uri) { Host = servers[candidate].Host, Port = servers[candidate].Port }.Uri;
        }
        throw new HttpRequestException("no server left");
    }

    private sealed class Failover(FailoverRoutes routes, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var body = request.Content is null ? null : await request.Content.ReadAsByteArrayAsync(ct);
            var type = request.Content?.Headers.ContentType;
            var uri = routes.Live(request.RequestUri!, counted: true);
            for (var tries = 1; ; tries++)
            {
                using var attempt = new HttpRequestMessage(request.Method, uri);
                foreach (var (name, values) in request.Headers) attempt.Headers.TryAddWithoutValidation(name, values);
                if (body is not null) attempt.Content = new ByteArrayContent(body) { Headers = { ContentType = type } };
                try
                {
                    var response = await base.SendAsync(attempt, ct);
                    // Read here, so that an answer cut off by the kill counts as no answer.
                    await response.Content.LoadIntoBufferAsync(ct);
                    return response;
                }
                catch (HttpRequestException) when (tries < routes._dead.Length)
                {
                    Volatile.Write(ref routes._dead[routes.IndexOf(uri)], true);
                    Interlocked.Increment(ref routes._resent);
                    uri = routes.Live(uri, counted: false);
                }
            }
        }
    }
}

/// <summary>When the faults fall: the first verifier process is killed once a quarter of the players are done,
/// the second web server once half are.</summary>
public sealed class KillPlan(Action killVerifier, Action killWebServer)
{
    public async Task RunAsync(Func<int> finished, int players, CancellationToken stop)
    {
        try
        {
            while (finished() < players / 4) await Task.Delay(5, stop);
            killVerifier();
            VerifierKilledAt = finished();
            while (finished() < players / 2) await Task.Delay(5, stop);
            killWebServer();
            WebServerKilledAt = finished();
        }
        catch (OperationCanceledException)
        {
        }
    }

    public int? VerifierKilledAt { get; private set; }
    public int? WebServerKilledAt { get; private set; }
}

/// <summary>What the database holds once the players are done: every report taken, decided, each ticket's once.</summary>
public sealed record KillOutcome(long Reports, long Listed, long Pending, long Refused, long DistinctTickets, long BoardRuns, long TakenAgain)
{
    public long Duplicates => Reports - DistinctTickets;

    public static async Task<KillOutcome> ReadAsync(string connection)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        async Task<long> Count(string sql)
        {
            await using var command = new NpgsqlCommand(sql, db); // the tool's own statements, no input in them
            return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
        return new KillOutcome(
            await Count("SELECT COUNT(*) FROM score_reports"),
            await Count("SELECT COUNT(*) FROM score_reports WHERE state = 'listed'"),
            await Count("SELECT COUNT(*) FROM score_reports WHERE state = 'pending'"),
            await Count("SELECT COUNT(*) FROM score_reports WHERE state = 'refused'"),
            await Count("SELECT COUNT(DISTINCT ticket_id) FROM score_reports"),
            await Count("SELECT COUNT(*) FROM runs"),
            await Count("SELECT COUNT(*) FROM score_reports WHERE attempts >= 2"));
    }
}

/// <summary>The kill scenario's table, as bench/loadtest.sh writes it into docs/services.md.</summary>
public static class KillTable
{
    public const int LeaseSeconds = 5;

    public static void Print(string scenario, int players, TimeSpan took, int errors, KillPlan plan, FailoverRoutes routes, KillOutcome o)
    {
        Console.WriteLine();
        Console.WriteLine($"Verifier leases of {LeaseSeconds} s; the first verifier process killed (kill -9, with its playback processes) once a quarter of the players were done, the second web server once half were.");
        Console.WriteLine();
        Console.WriteLine("| scenario | players done | seconds | verifier killed after | web server killed after | reports taken | listed | listed twice | still pending | refused | runs on the board | runs taken again after the kill | calls sent again | calls sent to the other server | errors |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {scenario} | {players} | {took.TotalSeconds:0.0} | {plan.VerifierKilledAt} players | {plan.WebServerKilledAt} players | {o.Reports} | {o.Listed} | {o.Duplicates} | {o.Pending} | {o.Refused} | {o.BoardRuns} | {o.TakenAgain} | {routes.Resent} | {routes.Rerouted} | {errors} |"));
    }
}
