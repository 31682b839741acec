using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Replays;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Platform;

namespace Snowguard.Host.Session;

/// <summary>One run of the game put together from the command line: the runtime with its preferences
/// store, random source, game services and browser, the game's scenes installed and the first one loaded.
/// Scripted runs without "--data-dir" keep their files in a scratch folder that goes away with the session.</summary>
public sealed class GameSession : IDisposable
{
    private readonly string? scratchRoot;
    private ProfileLock? profileLock;

    private readonly string? autoplay;
    private AutoplayPlayer? player;

    private LogFile? logFile;
    private readonly int forcedCrashFrame =
        int.TryParse(Environment.GetEnvironmentVariable(CrashReporter.ForcedCrashVariable), out var frame) ? frame : 0;

    private GameSession(Runtime runtime, DataPaths paths, int seed, string? scratchRoot, string? autoplay)
    {
        Runtime = runtime;
        Paths = paths;
        Seed = seed;
        this.scratchRoot = scratchRoot;
        this.autoplay = autoplay;
    }

    public Runtime Runtime { get; }

    /// <summary>The player's settings, loaded from the preferences at the start and attached to the runtime
    /// (<see cref="GameSettings.Of"/>); kept again at the end when anything changed.</summary>
    public GameSettings Settings { get; private init; } = new();

    private bool settingsChanged;

    /// <summary>Writes the settings to the preferences now (the settings screen does when it closes).</summary>
    public void SaveSettings()
    {
        Settings.Save(Runtime.Prefs);
        settingsChanged = false;
        Runtime.Log.Info("settings saved");
    }

    /// <summary>Whether this run's progress reaches the disk (the window shows a notice while it does not).</summary>
    public SaveHealth SaveHealth { get; private init; } = new();
    public DataPaths Paths { get; }

    /// <summary>The seed every random draw of this run comes from (chosen at random when none was given,
    /// and logged, so any run can be repeated).</summary>
    public int Seed { get; }

    /// <summary>The scene the game starts in.</summary>
    public string FirstScene { get; private set; } = "";

    /// <summary>Builds the runtime and loads the first scene.</summary>
    public static GameSession Start(HostOptions options, GameLog log, Func<Runtime, string>? install = null, RunReporting? reporting = null)
    {
        var session = Create(options, log, install, reporting);
        session.LoadFirstScene();
        return session;
    }

    /// <summary>Builds the runtime and installs the scenes without loading one, so a window host can
    /// give the runtime the window's real size first. <paramref name="install"/> registers the scenes and
    /// names the first (the game's own setup unless a test passes its own). The log also goes to a file in
    /// the data folder, and its warnings and errors to <see cref="RunReporting.Error"/>.</summary>
    public static GameSession Create(HostOptions options, GameLog log, Func<Runtime, string>? install = null, RunReporting? reporting = null)
    {
        string? scratch = null;
        DataPaths paths;
        var named = DataPaths.Chosen(options.DataDir, Environment.GetEnvironmentVariable);
        if (named is not null) paths = DataPaths.Under(named);
        else if (options.UsesScratchData)
        {
            scratch = Directory.CreateTempSubdirectory("snowguard-run-").FullName;
            paths = DataPaths.Under(scratch);
        }
        else paths = DataPaths.Resolve();

        // One running copy per profile: a second copy stops here, before it has read or written anything.
        var held = ProfileLock.Acquire(paths.DataDirectory);
        if (!held.IsHeld) log.Warning($"Playing without the profile lock: {held.Problem}");

        // The game's static state is the process's, not the runtime's: a session starts it afresh.
        GameState.Reset();

        // Saves that fail are told on standard error once, and shown in the window while they fail.
        var error = reporting?.Error ?? Console.Error;
        var health = new SaveHealth { Sink = line => error.WriteLine(line) };

        var seed = options.Seed ?? Random.Shared.Next();
        var file = LogFile.Open(paths.DataDirectory, out var logProblem);
        WriteTo(log, file, reporting?.Error);
        reporting?.Crash?.Attach(log, scratch is null ? LogFile.Folder(paths.DataDirectory) : Path.GetTempPath(), seed);
        IUrlOpener browser = options.IsScripted ? new RecordingUrlOpener() : new SystemBrowser(log);
        var runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Random = new SeededRandom(seed),
            Preferences = new FilePreferences(paths.PreferencesFile, log, health),
            Log = log,
            Browser = browser,
            Services = Services(options, log, paths, health),
        });
        Ambient.Set(runtime);
        log.Info($"seed {seed}; preferences in {paths.PreferencesFile}; saves in {paths.DataDirectory}");
        // The player's settings, before any scene: whatever listens to them listens to these.
        var settings = GameSettings.Load(runtime.Prefs, log);
        GameSettings.Attach(runtime, settings);
        if (logProblem is not null) log.Warning(logProblem);

        var session = new GameSession(runtime, paths, seed, scratch, options.Autoplay ? options.AutoplayMode : null) { showcase = options.Showcase, profileLock = held, logFile = file, SaveHealth = health, Settings = settings };
        settings.Changed += _ => session.settingsChanged = true;
        session.FirstScene = install is null
            ? GameSetup.Install(runtime, new GameSetupOptions
            {
                Offline = options.Offline,
                VideoUrl = options.VideoUrl,
                // The command line's language holds for its run; otherwise the settings', followed when it changes.
                Language = options.Language ?? settings.Language,
                // Nothing in play depends on the scenery; a run nobody watches leaves it out.
                Decor = !options.Headless,
                // A showcase is a moment of the game scene: go straight there.
                SkipStartup = options.Showcase is not null,
            })
            : install(runtime);
        if (options.Language is null) Snowguard.Game.Menu.LanguageSwitch.Follow(runtime, settings);
        if (options.Records) session.StartRecording(options, log);
        return session;
    }

    /// <summary>The log's lines go on to the host's own sink (the console), the file and, for warnings and
    /// errors, the error stream. The first line says which build runs where; it goes to the sinks only, so a
    /// seeded run's summary is the same on every build.</summary>
    private static void WriteTo(GameLog log, LogFile? file, TextWriter? error)
    {
        var console = log.Sink;
        log.Sink = line =>
        {
            console?.Invoke(line);
            file?.Write(line);
            if (error is not null && line.Level != LogLevel.Info) error.WriteLine($"{AppInfo.Command}: {LogFile.Level(line.Level)}: {line.Text}");
        };
        log.Sink(new LogLine(LogLevel.Info, AppInfo.Describe()));
    }

    /// <summary>Records every level of this run into the data folder's replays (see <see cref="ReplayFolder"/>).</summary>
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>The last level recorded in this run, whether or not it was worth keeping in the folder.</summary>
    public Snowguard.Game.Replays.Replay? LastReplay { get; private set; }

    /// <summary>Where the last recording of this run was written, if any.</summary>
    public string? LastReplayPath { get; private set; }

    private void StartRecording(HostOptions options, GameLog log)
    {
        var folder = new ReplayFolder(Paths.DataDirectory);
        Recorder = new ReplayRecorder(Runtime, signInSucceeds: !options.Offline && !options.FailSignIn && !options.SignedOut, scenery: !options.Headless);
        Recorder.Completed += replay =>
        {
            if (!replay.Recorded.LevelStarted) return;
            LastReplay = replay;
            try
            {
                var bytes = replay.ToBytes();
                (Runtime.Services as RemoteGameServices)?.LevelRecorded(bytes);
                if (!replay.Recorded.WorthKeeping)
                {
                    log.Info($"replay not kept: no wave was cleared ({replay.Recorded.Describe()})");
                    return;
                }
                var score = replay.Recorded.Endless ? replay.Recorded.WavesCompleted : (long?)null;
                LastReplayPath = folder.Save(bytes, ReplayFolder.Label(replay.Recorded.Mode, score), DateTime.UtcNow);
                log.Info($"replay saved: {LastReplayPath} ({bytes.Length} bytes, {replay.FrameCount} frames; {replay.Recorded.Describe()})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"the replay could not be saved in {folder.Directory}: {e.Message}");
            }
        };
    }

    public void LoadFirstScene()
    {
        Runtime.Scenes.LoadNow(FirstScene);
        // The built-in player of scripted runs is a sure one, so a run plays on through its levels.
        if (autoplay is { } mode) player = new AutoplayPlayer(mode, Seed, AutoplaySkill.Sharp);
    }

    /// <summary>Lets another built-in player play from now on (tests pick its mode).</summary>
    public void ReplacePlayer(AutoplayPlayer replacement) => player = replacement;

    /// <summary>The built-in player ("--autoplay"), when it plays.</summary>
    public AutoplayPlayer? Player => player;

    /// <summary>Call just before each step: the built-in player decides its clicks here.</summary>
    public void BeforeStep()
    {
        if (forcedCrashFrame > 0 && Runtime.Time.FrameCount + 1 == forcedCrashFrame)
            throw new InvalidOperationException($"a crash forced at frame {forcedCrashFrame} by {CrashReporter.ForcedCrashVariable}");
        player?.Tick(Runtime);
        if (showcase is { } sc && Runtime.Time.FrameCount + 1 == sc.Frame)
        {
            var ok = Snowguard.Game.Diagnostics.Showcase.Apply(Runtime, sc.Name);
            Runtime.Log.Info(ok ? $"showcase '{sc.Name}' set up at frame {sc.Frame}" : $"showcase '{sc.Name}' needs the game scene");
        }
    }

    private ScriptedShowcase? showcase;

    /// <summary>How long one call to the server may take before the run goes on without it.</summary>
    public static readonly TimeSpan RemoteTimeout = TimeSpan.FromSeconds(5);

    private static Func<IMainThreadQueue, IGameServices> Services(HostOptions options, GameLog log, DataPaths paths, SaveHealth health)
    {
        if (options.Offline) return queue => new OfflineGameServices(queue);
        var serviceOptions = new LocalGameServicesOptions
        {
            FailSignIn = options.FailSignIn,
            PlaySignedOut = options.SignedOut,
            Health = health,
            SlotCheck = new SlotDataCheck(SlotContents.IsWholeProgress, SlotContents.AsideSlotOf),
        };
        if (options.ServicesUrl is not { } url) return queue => new LocalGameServices(queue, log, paths.DataDirectory, serviceOptions);
        return queue => new RemoteGameServices(queue, log, new LocalGameServices(queue, log, paths.DataDirectory, serviceOptions),
            new Uri(url.EndsWith('/') ? url : url + "/"), RemoteTimeout)
        { LeaderboardId = Snowguard.Game.State.Vintrosk.leaderboard_endless_mode_waves };
    }

    public void Dispose()
    {
        try
        {
            // The level under way ends with the run: its recording is written before anything else goes.
            Recorder?.Finish();
            if (settingsChanged) Settings.Save(Runtime.Prefs);
            Runtime.Prefs.Save();
        }
        finally
        {
            profileLock?.Dispose();
            if (ReferenceEquals(Ambient.Current, Runtime)) Ambient.Set(null);
            GameState.Reset();
            logFile?.Dispose();
            if (scratchRoot is not null)
            {
                try
                {
                    Directory.Delete(scratchRoot, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A scratch folder left behind in the temp directory does no harm.
                }
            }
        }
    }
}

/// <summary>Where a run reports beyond its log: warnings and errors to the error stream, a crash to the reporter.</summary>
public sealed record RunReporting(TextWriter? Error, CrashReporter? Crash);
