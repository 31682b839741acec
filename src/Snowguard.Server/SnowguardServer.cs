/*
 * Starts the game-services process and wires its parts together. Main either becomes a replay
 * worker on the standard streams or translates the command line, builds the web application and
 * runs it until shutdown. Build works in a fixed order: configuration, service registrations, the
 * host's own registrations, then the request pipeline. The factories share one ServerOptions
 * singleton, bound when first resolved, so settings must be in place before that. On start
 * SchemaMigrator updates the database before the server listens, and Announce reports the bound
 * addresses once it does.
 */
using System.Net;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Snowguard.Server.Accounts;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Slots;
using Snowguard.Server.Storage;

namespace Snowguard.Server;

public sealed class Program
{
    private Program() { }

    /// <summary>
    /// The worker switch counts only as the sole argument; next to any other it goes through the
    /// normal command line. The check comes first because a worker's standard output is its reply
    /// pipe, where start-up text would corrupt the protocol.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // A verifier process of a server (ProcessReplayVerifier): nothing but the replays on its pipes.
        if (args is [ReplayWorkerProtocol.Switch]) return ReplayWorker.Run(Console.OpenStandardInput(), Console.OpenStandardOutput());
        var (translated, usage) = Operations.ServerCommandLine.Translate(args, Environment.GetEnvironmentVariable);
        // A non-null usage text means there is nothing to run, so the process ends before any
        // configuration is read or database opened.
        if (usage is not null)
        {
            await Console.Error.WriteLineAsync($"snowguard-server: {usage}");
            return Operations.ServerCommandLine.UsageExitCode;
        }
        try
        {
            // Disposing the app also disposes the singletons the container created, among them
            // Database with its connection pools, even when start-up throws.
            await using var app = SnowguardServer.Build(translated);
            await app.RunAsync();
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or System.Data.Common.DbException)
        {
            // The listed exception types are reported as one line with exit code 1; any other type
            // escapes with its stack trace.
            await Console.Error.WriteLineAsync($"snowguard-server: {e.Message}");
            return 1;
        }
    }
}

/// <summary>Builds the game-services server. <paramref name="services"/> may replace registrations (a host
/// that brings its own <see cref="IReplayVerifier"/>, say) after the defaults are in.</summary>
public static class SnowguardServer
{
    public static WebApplication Build(string[] args, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The arguments are added a second time, now with the switch mappings. The last
        // configuration source wins, so the mapped switches override settings files and
        // environment variables.
        builder.Configuration.AddCommandLine(args, ServerOptions.Switches);
        // Read straight from configuration because the default address is chosen before the
        // container, and with it ServerOptions, exists. A missing setting gives false.
        var verifierOnly = builder.Configuration.GetValue<bool>($"{ServerOptions.Section}:{nameof(ServerOptions.VerifierOnly)}");
        // The default address applies only when neither urls nor a Kestrel endpoint is configured,
        // so it never competes with an explicit choice.
        if (builder.Configuration["urls"] is null && builder.Configuration.GetSection("Kestrel:Endpoints").GetChildren().Any() is false)
            builder.WebHost.UseUrls(verifierOnly ? ServerOptions.DefaultVerifierUrl : ServerOptions.DefaultUrl);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Authentication", LogLevel.Warning);
        // The framework writes several lines per request at Information; the server writes one of its own
        // (RequestLog) and keeps the framework's to warnings.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        Operations.LogFormat.Configure(builder);

        var s = builder.Services;
        // Read when first needed, not now, so that settings a host adds at build time are seen.
        s.AddSingleton(sp =>
        {
            var options = new ServerOptions();
            var configuration = sp.GetRequiredService<IConfiguration>();
            configuration.GetSection(ServerOptions.Section).Bind(options);
            // The variable is only a fallback for a value the section left null. A blank variable
            // counts as unset, which leaves SQLite as the storage.
            options.Postgres ??= NonEmpty(configuration[ServerOptions.PostgresVariable]);
            return options;
        });
        s.AddSingleton(FastClock.FromEnvironment());
        s.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<ServerOptions>();
            // The connection string alone selects the storage kind; the data folder is resolved
            // only on the SQLite branch.
            return options.Postgres is { } postgres
                ? Database.ForPostgres(postgres)
                : Database.ForSqliteFile(Path.Combine(options.ResolveDataDir(), "snowguard.db"));
        });
        s.AddHostedService<SchemaMigrator>();
        s.AddSingleton<AccountStore>();
        s.AddSingleton<DeviceStore>();
        s.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<ServerOptions>();
            return new SlotStore(sp.GetRequiredService<Database>(), sp.GetRequiredService<TimeProvider>(),
                new SlotLimits(o.SlotMaxBytes, o.MaxSlotsPerAccount, o.MaxConflictCopies));
        });
        s.AddSingleton<LeaderboardStore>();
        s.AddSingleton<Runs.RunSeeds>();
        s.AddSingleton<Runs.RunTicketStore>();
        s.AddSingleton<Daily.DailyAttempts>();
        s.AddSingleton<Runs.IRunRules, Runs.GameRunRules>();
        s.AddSingleton<Web.PageCache>();
        s.AddSingleton(Runs.LeaseClock.System);
        s.AddSingleton<Runs.RunQueue>();
        s.AddSingleton<Runs.RunQueueSignal>();
        s.AddSingleton<Runs.VerifierMetrics>();
        s.AddSingleton<Runs.QueueVerifier>();
        s.AddHostedService<Runs.QueueVerifierService>();
        s.AddSingleton<Operations.RequestMetrics>();
        // The game's playback in verifier processes of its own, so that one server verifies on several cores.
        s.AddSingleton<IReplayVerifier>(sp => new ProcessReplayVerifier(sp.GetRequiredService<ServerOptions>().VerifierProcesses(),
            ReplayWorkerCommand.OfThisServer().WithMemoryLimit(sp.GetRequiredService<ServerOptions>().ReplayWorkerMemoryMB),
            sp.GetRequiredService<ILogger<ProcessReplayVerifier>>()));
        s.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<ServerOptions>();
            var verifier = sp.GetRequiredService<IReplayVerifier>();
            // The pool never runs more checks at once than the verifier can take. With
            // ReplayWorkers 0 on 8 processors and a verifier limit of 6, Min(8, 6) gives 6
            // workers, and ReplayQueue 0 then gives a queue of 8 * 6 = 48.
            var workers = Math.Min(o.ReplayWorkers > 0 ? o.ReplayWorkers : Environment.ProcessorCount, verifier.MaxConcurrency);
            return new ReplayVerificationPool(verifier,
                new ReplayPoolOptions(workers, o.ReplayQueue > 0 ? o.ReplayQueue : 8 * workers, TimeSpan.FromSeconds(o.ReplayQueueWaitSeconds),
                    new ReplayBudget(o.ReplayMaxFrames, TimeSpan.FromSeconds(o.ReplayMaxSeconds)) { CpuPerHourOfPlay = TimeSpan.FromSeconds(o.ReplayCpuSecondsPerHour) })
                { Simulations = AcceptedSimulations.From(o.AcceptedSimulationVersions) },
                sp.GetRequiredService<ILogger<ReplayVerificationPool>>());
        });

        // This scheme is also the default one, so authorization that names no scheme authenticates
        // by token.
        s.AddAuthentication(TokenAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TokenAuthentication>(TokenAuthentication.SchemeName, null);
        s.AddAuthorization();
        // Nothing is signed or encrypted with the framework's key ring (the tokens are random, not tickets): keep
        // it in memory rather than writing keys to the home directory.
        s.AddSingleton<IDataProtectionProvider, EphemeralDataProtectionProvider>();
        s.AddRateLimiter(_ => { });
        // The empty callback above only registers the limiter; the limits are set here, where
        // ServerOptions can be injected.
        s.AddOptions<Microsoft.AspNetCore.RateLimiting.RateLimiterOptions>()
            .Configure<ServerOptions>((limiter, o) => RateLimits.Configure(limiter, o.RateLimits));
        s.AddOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>()
            .Configure<ServerOptions>((kestrel, o) =>
            {
                kestrel.AddServerHeader = false;
                // This cap covers the whole server, so it has to admit the larger of the two body
                // kinds.
                kestrel.Limits.MaxRequestBodySize = Math.Max(Endpoints.ReportBodyLimit(o), Endpoints.CommitBodyLimit(o));
            });
        s.AddOptions<ForwardedHeadersOptions>().Configure<ServerOptions>((forwarded, o) =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework's defaults accept loopback senders; clearing both lists leaves just
            // the configured proxies. Entries must be IP addresses, since Parse throws on a host
            // name.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in o.KnownProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        });
        // Must run before Build, after which the collection is read-only. The last registration of
        // a type wins a single resolve, so a host's IReplayVerifier also reaches the pool and
        // limits its workers.
        services?.Invoke(s);

        var app = builder.Build();
        var options = app.Services.GetRequiredService<ServerOptions>();
        // Logging and counting wrap everything below, so requests refused further down pass
        // through them too.
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<Operations.RequestCounting>();
        // Skipped without proxies, because with both lists empty the middleware would accept
        // forwarded headers from any sender. It precedes the HTTPS check, which then sees the
        // scheme the client used towards the proxy.
        if (options.KnownProxies.Length > 0) app.UseForwardedHeaders();
        if (options.Https)
        {
            app.UseHsts();
            app.Use(async (context, next) =>
            {
                if (!context.Request.IsHttps)
                {
                    await ApiError.Write(context, StatusCodes.Status403Forbidden, "https-required", "this server answers over HTTPS only");
                    return;
                }
                await next(context);
            });
        }
        // Refusals the framework makes itself (unknown route, wrong method, unreadable query) get the same body.
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            // A response that already has a length or content type keeps its own body. A bare 404
            // gets the code "refused" and the message "not found".
            if (response.StatusCode is >= 400 and < 600 && response.ContentLength is null && string.IsNullOrEmpty(response.ContentType))
                await ApiError.Write(status.HttpContext, response.StatusCode, "refused", ReasonPhrase(response.StatusCode));
        });
        app.UseRouting();
        // Follows routing, so limits attached to endpoints apply, and precedes authentication, so
        // an excess request is refused before its token is checked. The limiter therefore cannot
        // rely on the signed-in user.
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();
        // A verifier-only process leaves out the game's endpoints but still answers the operator
        // ones.
        if (!verifierOnly) Endpoints.Map(app);
        Operations.OperatorEndpoints.Map(app, withPlainHealth: verifierOnly);

        // Waits for the started event because a port chosen by the system is known only once the
        // server is bound.
        app.Lifetime.ApplicationStarted.Register(() => Announce(app, options));
        return app;
    }

    /// <summary>
    /// Unknown status codes have an empty phrase and fall back to "refused".
    /// </summary>
    private static string ReasonPhrase(int status) =>
        Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase.ToLowerInvariant() : "refused";

    private static void Announce(WebApplication app, ServerOptions options)
    {
        // A host may run on a server without an address feature; the list is then empty, and the
        // HTTPS check below is skipped.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var database = app.Services.GetRequiredService<Database>();
        var pool = app.Services.GetRequiredService<ReplayVerificationPool>();
        Console.WriteLine(options.VerifierOnly
            ? $"Snowguard verifier (health and metrics only) listening on {string.Join(", ", addresses)}"
            : $"Snowguard server listening on {string.Join(", ", addresses)}");
        Console.WriteLine($"Storage: {database.Description} (schema version {Migrations.Latest})");
        var where = app.Services.GetRequiredService<IReplayVerifier>() is ProcessReplayVerifier ? " (verifier processes)" : "";
        Console.WriteLine($"Replay checks: {pool.Options.Workers} workers{where}, queue {pool.Options.QueueLength}; verifies queued runs: {(options.Verify || options.VerifierOnly ? "yes" : "no")}; HTTPS only: {(options.Https ? "yes" : "no")}");
        if (options.Https && addresses.Count > 0 && !addresses.Any(a => a.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
        {
            Console.Error.WriteLine("snowguard-server: Snowguard:Https is on but no https:// address is configured (--urls https://HOST:PORT and a certificate)");
            Environment.ExitCode = 1;
            app.Lifetime.StopApplication();
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

/// <summary>Applies the schema's migrations before the server takes its first request.</summary>
internal sealed class SchemaMigrator(Database database, ILogger<SchemaMigrator> log) : IHostedLifecycleService
{
    /// <summary>
    /// The host finishes this phase for all hosted services before any StartAsync, so neither the
    /// web server nor the queue verifier meets an old schema. If a migration throws, start-up fails
    /// and nothing is served.
    /// </summary>
    public async Task StartingAsync(CancellationToken ct)
    {
        var before = await Migrations.ApplyAsync(database, ct);
        if (before != Migrations.Latest) log.LogInformation("Schema migrated from version {Before} to {After}", before, Migrations.Latest);
    }

    public Task StartAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken ct) => Task.CompletedTask;
}
