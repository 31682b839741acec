namespace Snowguard.Server;

/// <summary>Everything the server can be told, from the section "Snowguard" of its configuration: the
/// command line ("--Snowguard:Https=true", or the short forms in <see cref="Switches"/>), environment variables
/// ("Snowguard__Postgres", or SNOWGUARD_POSTGRES for the connection string) or appsettings.json.</summary>
public sealed class ServerOptions
{
    public const string Section = "Snowguard";
    public const string PostgresVariable = "SNOWGUARD_POSTGRES";
    public const string DefaultUrl = "http://127.0.0.1:5180";
    /// <summary>A verifier serves only health and metrics: on a port of its own unless told one.</summary>
    public const string DefaultVerifierUrl = "http://127.0.0.1:0";

    /// <summary>Short command-line forms.</summary>
    public static Dictionary<string, string> Switches { get; } = new()
    {
        ["--postgres"] = $"{Section}:{nameof(Postgres)}",
        ["--data-dir"] = $"{Section}:{nameof(DataDir)}",
        ["--https"] = $"{Section}:{nameof(Https)}",
    };

    /// <summary>A PostgreSQL connection string; when absent the server keeps a SQLite file in <see cref="DataDir"/>.</summary>
    public string? Postgres { get; set; }

    /// <summary>The SQLite data folder; by default $XDG_DATA_HOME/snowguard-server (~/.local/share/snowguard-server).</summary>
    public string? DataDir { get; set; }

    /// <summary>Serve HTTPS only: plain-HTTP requests are refused, answers carry HSTS, and the server will not
    /// start without an https:// address. The certificate comes from Kestrel's own configuration
    /// (Kestrel:Certificates:Default:Path and :KeyPath or :Password).</summary>
    public bool Https { get; set; }

    /// <summary>Addresses of load balancers whose X-Forwarded-For and X-Forwarded-Proto are believed.</summary>
    public string[] KnownProxies { get; set; } = [];

    public int SlotMaxBytes { get; set; } = 64 * 1024;
    public int MaxSlotsPerAccount { get; set; } = 8;
    public int MaxConflictCopies { get; set; } = 10;

    public int ReplayMaxBytes { get; set; } = 512 * 1024;
    /// <summary>Replay playbacks at once, each in a verifier process of its own; 0 means one per core, at most
    /// four (<see cref="Leaderboards.ProcessReplayVerifier.DefaultProcesses"/>).</summary>
    public int ReplayWorkers { get; set; }

    public int VerifierProcesses() => ReplayWorkers > 0 ? ReplayWorkers : Leaderboards.ProcessReplayVerifier.DefaultProcesses;
    /// <summary>Reports that may wait for a worker; 0 means eight per worker. A busy server queues reports
    /// (waiting does not count against their budget); only beyond this are they answered "busy".</summary>
    public int ReplayQueue { get; set; }

    /// <summary>How long a report may wait for a worker before it is answered "busy" after all.</summary>
    public double ReplayQueueWaitSeconds { get; set; } = 120;
    /// <summary>Frames one playback may simulate: four hours at 60 frames a second by default.</summary>
    public long ReplayMaxFrames { get; set; } = 4L * 60 * 60 * 60;
    /// <summary>CPU seconds of a verifier process any playback may take (the game's scene built, a short run
    /// played), on top of <see cref="ReplayCpuSecondsPerHour"/> for each hour of play the recording holds.
    /// Time spent waiting for a worker, or a machine busy with other work, does not count.</summary>
    public double ReplayMaxSeconds { get; set; } = 10;
    /// <summary>The heap each verifier process may have, in MiB (DOTNET_GCHeapHardLimit); 0 lifts the limit.
    /// A genuine run's playback needs well under a tenth of it.</summary>
    public int ReplayWorkerMemoryMB { get; set; } = 512;

    /// <summary>CPU seconds allowed for each hour of play in a recording: today's playback takes about 3 s
    /// for an hour of endless play, so 60 leaves a wide margin on a slow core.</summary>
    public double ReplayCpuSecondsPerHour { get; set; } = 60;

    /// <summary>The simulation versions whose runs are played back ("Snowguard:AcceptedSimulationVersions:0");
    /// empty means this server's own (<see cref="Snowguard.Game.Replays.SimulationVersion.Current"/>). A run of
    /// another version is refused as recorded by an older version of Snowguard.</summary>
    public int[] AcceptedSimulationVersions { get; set; } = [];

    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>Whether this process takes reported runs from the queue and plays them back (true by default,
    /// so that one process does everything); web servers behind a balancer with verifiers of their own set it
    /// false. A process started with --verifier verifies and serves nothing but health and metrics.</summary>
    public bool Verify { get; set; } = true;

    /// <summary>Set by --verifier: this process only verifies.</summary>
    public bool VerifierOnly { get; set; }

    /// <summary>How long a verifier holds a run it took before another may take it; a live verifier renews
    /// it every third of this while it plays, so a verifier that died mid-run gives it back after at most this.</summary>
    public double VerifierLeaseSeconds { get; set; } = 30;

    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "snowguard-server");
    }
}

/// <summary>Requests allowed per minute (token buckets refilled every second); 0 switches a limit off.</summary>
public sealed class RateLimitOptions
{
    public int PerAccountPerMinute { get; set; } = 300;
    public int PerAddressPerMinute { get; set; } = 1200;
    public int SignUpsPerAddressPerMinute { get; set; } = 10;
    public int ScoreReportsPerAccountPerMinute { get; set; } = 12;
}
