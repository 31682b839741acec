using System.Diagnostics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Content;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;
using Snowguard.Host.Audio;
using Snowguard.Host.Bench;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Replays;
using Snowguard.Host.Screens;
using Snowguard.Host.Session;
using Snowguard.Host.Text;

namespace Snowguard.Host.Window;

/// <summary>The game in a raylib window: a resizable 1280×720 window titled "Snowguard" at 60 frames a
/// second, fewer while nothing asks for more (<see cref="FramePacer"/>). Each frame follows one schedule:
/// follow the window's size, take the input read since the last frame, route it (the
/// <see cref="InputRouter"/> decides everything input means), step the runtime, which draws in its render
/// phase, draw the host's own screens over the game, feed the audio, capture a screenshot when one is
/// asked for, show the frame, then read the input and wait for the next frame's time. Closing the window
/// ends the run with code 0.</summary>
public sealed class WindowHost
{
    public const string Title = "Snowguard";
    public const int TargetFps = 60;

    private readonly HostOptions options;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private WindowPlacement windowed;

    public WindowHost(HostOptions options, TextWriter output, TextWriter error)
    {
        this.options = options;
        this.output = output;
        this.error = error;
    }

    /// <summary>Raised after the window's size changed and the runtime's screen follows it, before the
    /// frame steps: the place to refit cameras.</summary>
    public event Action<Runtime>? ScreenResized;

    /// <summary>Called after each frame with its number (tests watch the game's state through it).</summary>
    public Action<Runtime, long>? AfterFrame { get; set; }

    /// <summary>Where warnings, errors and a crash are reported beyond the log (set by the launcher).</summary>
    public RunReporting? Reporting { get; init; }

    /// <summary>The executable's own run: textures let their pixels go once uploaded, and memory is compacted
    /// once the game scene is up. Off where the window runs inside a process that goes on using the art.</summary>
    public bool OwnsProcess { get; init; }

    /// <summary>The run's log; lines also go to the output as they are written.</summary>
    public GameLog Log { get; } = new();

    /// <summary>What the window run set up and did, for tests and the bench line.</summary>
    public WindowStats Stats { get; } = new();

    /// <summary>Where the host reads the environment (the process's own unless a test gives another).</summary>
    public Func<string, string?> EnvironmentVariable { get; init; } = Environment.GetEnvironmentVariable;

    /// <summary>Whether a window can be opened: on Linux, an X or Wayland display must be named.</summary>
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>The same, reading the environment through <paramref name="variable"/>.</summary>
    public static bool HasDisplay(Func<string, string?> variable) =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(variable("DISPLAY"))
        || !string.IsNullOrEmpty(variable("WAYLAND_DISPLAY"));

    private Task<FontBake?>? fontBake;
    private StartupMemory memory = StartupMemory.FromEnvironment(_ => null, new GameLog());
    private bool prewarmAfterFirstFrame;
    private Task<IReadOnlyList<(int Size, byte[] Rgba)>>? windowIcons;

    public int Run(Func<Runtime, string>? install = null)
    {
        if (!HasDisplay(EnvironmentVariable))
        {
            error.WriteLine("snowguard: no display to open a window on (DISPLAY is not set). Run under xvfb-run, or use --headless.");
            return 1;
        }
        Log.Sink = line => output.WriteLine($"[{line.Level.ToString().ToLowerInvariant()}] {line.Text}");
        if (OwnsProcess) NativeHeap.MapBigBlocks();
        memory = StartupMemory.FromEnvironment(EnvironmentVariable, Log);
        // The pictures and sounds are made on other cores while the window opens.
        fontBake = FontBake.StartAsync();
        windowIcons = AppIcons.PaintForWindowAsync();
        // The splash's own pictures first; the rest of the art and the music once the first frame is shown.
        if (install is null) GameSetup.PrewarmSplash().ContinueWith(_ => TextureCache.PrepareAsync(() => Snowguard.Game.Content.Art.SplashArt.Shared.Textures, OwnsProcess), TaskScheduler.Default);
        prewarmAfterFirstFrame = install is null;
        GameSession created;
        try
        {
            created = GameSession.Create(options, Log, install, Reporting);
        }
        catch (Snowguard.Platform.ProfileInUseException refused)
        {
            error.WriteLine($"snowguard: {refused.Message}");
            ShaderCacheRoom.TurnOffWhereFull(EnvironmentVariable, Log);
            ProfileInUseWindow.Show(refused, options, Log, fontBake, output);
            return Snowguard.Platform.ProfileLock.InUseExitCode;
        }
        using var session = created;
        var runtime = session.Runtime;
        var remember = !options.IsScripted && options.Width is null && options.Height is null;
        var placement = remember ? WindowPlacement.Load(runtime.Prefs) : null;

        var settings = session.Settings;
        // Files from before the settings kept fullscreen with the window's placement only.
        if (placement is { Fullscreen: true } && !runtime.Prefs.HasKey(SettingKeys.Fullscreen)) settings.Fullscreen = true;

        ShaderCacheRoom.TurnOffWhereFull(EnvironmentVariable, Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        smoothEdges = options.Msaa || settings.SmoothEdges;
        if (smoothEdges) flags |= ConfigFlags.Msaa4xHint;
        // Frames wait for the display where the driver offers it and the player wants it; the bench measures unhindered.
        if (!options.Bench && settings.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (openWidth, openHeight) = placement is { } kept ? (kept.Width, kept.Height) : MonitorFit.Opening(options.ScreenWidth, options.ScreenHeight);
        Raylib.InitWindow(openWidth, openHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("snowguard: the window could not be opened (no display, or no OpenGL 3.3 driver such as Mesa's).");
            return 1;
        }
        // The game's window is always shown: raylib keeps its window flags for the whole process, so a hidden
        // window opened before in this process (a test's) would leave this one hidden too, and a hidden window
        // stands still like a minimised one.
        if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            // The pacer keeps the frame rate; raylib itself never waits.
            Raylib.SetTargetFPS(0);
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            if (placement is null) MonitorFit.Apply(options.ScreenWidth, options.ScreenHeight, Log);
            Place(placement, remember && settings.Fullscreen);
            return Loop(session);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>How long the player waited for a picture: from the process's start to the first drawn frame.</summary>
    private void LogFirstFrame()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Stats.FirstFrameMilliseconds = (DateTime.UtcNow - started).TotalMilliseconds;
        Log.Info($"first frame drawn {Stats.FirstFrameMilliseconds:F0} ms after the process started");
        memory.Mark("first frame", onWindowThread: true);
    }

    private void CompactAfterStartup(TextureCache textures)
    {
        // The rest of the art goes up now (its mipmaps were made on other cores), so no pixels stay behind.
        foreach (var t in GameContent.Shared.Textures)
            if (t.HasPixels) textures.Get(t);
        // The splash is over: its own picture is not drawn again.
        if (Snowguard.Game.Content.Art.SplashArt.SharedIfPainted is { } splash) textures.Forget(splash.Textures);
        var before = GC.GetTotalMemory(false);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the freed memory also goes back to the system, not only to the heap.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetTotalMemory(false);
        // The pixels handed to the driver went back to the C heap, which keeps freed memory unless asked.
        NativeHeap.Trim();
        Stats.CompactedAfterStartup = true;
        memory.Mark("start-up memory compacted", onWindowThread: true);
        Log.Info($"start-up memory compacted: {before / 1048576} MB managed before, {after / 1048576} MB after");
    }

    /// <summary>A viewer for a fetched replay, or null (and the leaderboard says so) when it cannot be played.</summary>
    private ReplayViewer? StartViewer(byte[] bytes, SceneRenderer scene, LeaderboardOverlay leaderboard)
    {
        try
        {
            var start = Snowguard.Game.Replays.Replay.FromBytes(bytes).Start;
            if (WatchedReplayCheck.Refusal(start) is { } refusal)
            {
                Log.Info($"replay: the fetched run is of simulation version {start.SimulationVersion}, this build plays {Snowguard.Game.Replays.SimulationVersion.Current}");
                leaderboard.Refuse(refusal);
                return null;
            }
            var viewer = new ReplayViewer(bytes, scene.Draw, Log);
            Log.Info($"replay: watching a run from the leaderboard ({viewer.Player.Replay.FrameCount} frames, {viewer.Player.Replay.Recorded.Describe()})");
            return viewer;
        }
        catch (Snowguard.Game.Replays.ReplayFileException e)
        {
            Log.Warning($"replay: the fetched run cannot be played: {e.Message}");
            leaderboard.ReplayFailed();
            return null;
        }
    }

    private void Place(WindowPlacement? placement, bool fullscreenSetting)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mp = Raylib.GetMonitorPosition(monitor);
        if (placement is { } stored)
        {
            var fitted = stored.ClampTo((int)mp.X, (int)mp.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
            Raylib.SetWindowPosition(fitted.X, fitted.Y);
        }
        windowed = Current();
        var fullscreen = options.Fullscreen || fullscreenSetting;
        Log.Info($"window: {windowed.Width}x{windowed.Height} at {windowed.X},{windowed.Y}{(fullscreen ? ", going fullscreen" : "")}{(placement is null ? "" : " (as last time)")}");
        if (fullscreen) ToggleFullscreen();
    }

    private int Loop(GameSession session)
    {
        var runtime = session.Runtime;
        using var textures = new TextureCache(releasePixels: OwnsProcess);
        using var paper = OverlayKit.UsePaper(textures);
        using var font = GameFont.FromBake(fontBake?.Result, Log);
        var painter = new TextPainter(font);
        using var scene = new SceneRenderer(textures, painter);
        // SNOWGUARD_KEEP_SCENERY=0 draws the old way (to compare pictures): the scenery every frame, and the
        // sprites behind opaque panels too.
        scene.World.KeepBackdrop = scene.World.LeaveOutHidden = EnvironmentVariable("SNOWGUARD_KEEP_SCENERY") != "0";
        var controls = new HostControls(painter);
        var pauseOverlay = new PauseOverlay(controls);
        var settings = session.Settings;
        var settingsScreen = new SettingsScreen(settings, smoothEdges);
        var settingsOverlay = new SettingsOverlay(controls);
        // What the settings ask of the window and the sound, carried out after the input is routed.
        var pendingWindow = false;
        var pendingVsync = false;
        settings.Changed += key =>
        {
            if (key == SettingKeys.Fullscreen) pendingWindow = true;
            else if (key == SettingKeys.Vsync) pendingVsync = true;
        };
        settingsScreen.Closed += session.SaveSettings;
        // A language chosen in the menu applies as the settings close; during a level the settings say it waits.
        settingsScreen.Closed += () => Snowguard.Game.Menu.LanguageSwitch.ApplyIfIdle(runtime);
        settingsScreen.LanguageWaits = () => Snowguard.Game.Menu.LanguageSwitch.WaitsForLevel(runtime);
        Snowguard.Game.Menu.SettingsRequest.Of(runtime).Asked += () => settingsScreen.Open(fromPause: false, runtime.Time.UnscaledTimeSinceStart);
        var leaderboard = new LeaderboardOverlay(painter);
        var saveNotice = new SaveNotice(painter);
        using var audio = AudioOutput.Open(Log);
        var pause = new PauseState();
        var account = AccountScreen.For(runtime, runtime.Services as Snowguard.Platform.RemoteGameServices, settingsScreen);
        var accountOverlay = new AccountOverlay(controls);
        var router = new InputRouter(runtime, pause)
        {
            PauseOnFocusLoss = !options.IsScripted,
            BoardPress = leaderboard.Press,
            Settings = settingsScreen,
            Account = account,
        };
        // A run watched from the leaderboard plays in this window while the game stands still (ReplayViewer).
        var replayStrip = new ReplayStrip(painter, Snowguard.Game.Texts.TextKey.ReplayViewerKeys);
        ReplayViewer? viewer = null;
        byte[]? toWatch = null;
        leaderboard.Watch = bytes => toWatch = bytes;
        leaderboard.Focus = router.Overlay;
        var input = new HostInputFrame();
        var reader = new RaylibInput();
        var script = new ScriptedInput(options);
        var size = new ScreenSizeTracker(runtime.Screen);
        var bench = options.Bench ? new WindowBench(options.Frames ?? 100_000) : null;
        var pacer = new FramePacer(paced: !options.Bench) { Cap = settings.FrameRateCap };
        var still = new StillPicture(enabled: !options.Bench);
        audio.Mix = Mix(settings, muted: false);
        settings.Changed += _ =>
        {
            pacer.Cap = settings.FrameRateCap;
            audio.Mix = Mix(settings, audio.Mix.Muted);
        };
        var clock = Stopwatch.StartNew();
        var lastPointer = input.Pointer;
        var wasFocused = true;
        // Every poll of raylib's sets its close flag to what that poll saw, so a close request caught by one poll
        // of a calm wait (paused, a letter, the menu at rest) was lost to the next: it is kept here, and a close
        // is a close in every state.
        var closeAsked = false;
        // Made once: a delegate made in the loop would allocate every frame.
        Func<bool> poll = () =>
        {
            var woke = Poll();
            if (woke) Stats.WaitsEndedByInput++;
            return woke;
        };
        // The system's sleep: raylib's own wait spins through the last part of every wait.
        Action<double> sleep = static seconds => Thread.Sleep(TimeSpan.FromSeconds(seconds));
        bool Poll()
        {
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose()) closeAsked = true;
            reader.Read(input, runtime.Screen.Height);
            var focused = Raylib.IsWindowFocused();
            var woke = input.Presses.Count > 0 || input.Keys.Count > 0 || input.FocusLost || input.Pointer != lastPointer || focused != wasFocused
                || KeyboardAndPad.IsAiming(input);
            wasFocused = focused;
            return woke || closeAsked;
        }

        Stats.FontSource = font.Source;
        Stats.AudioReady = audio.IsReady;
        size.Update(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var tally = new PlayTally(Log);
        tally.Watch(runtime);
        session.LoadFirstScene();
        var meter = new AllocationMeter();
        runtime.Render = rt =>
        {
            var start = meter.Begin();
            scene.Draw(rt);
            meter.End(start);
        };
        var exitCode = 0;
        long frame = 0;
        // Once the game scene is up and drawn, start-up's garbage (the painting, the synthesis, the pixels
        // let go after upload) is collected and the heap compacted, once.
        var compactAt = -1L;
        if (OwnsProcess)
            runtime.Scenes.SceneLoaded += name =>
            {
                if (compactAt < 0 && name is SceneNames.GameScene or SceneNames.GameSceneWebGL) compactAt = frame + 3;
            };
        runtime.Scenes.SceneLoaded += name => memory.Mark($"scene {name} loaded", onWindowThread: true);
        var echo = InputEcho.FromEnvironment(Log);
        string EchoScreen() => settingsScreen.IsOpen ? "settings" : InputRouter.OpenLeaderboard(runtime) is not null ? "leaderboard"
            : pause.IsPaused ? "pause" : "game";
        reader.Read(input, runtime.Screen.Height);
        while (!(closeAsked |= Raylib.WindowShouldClose()))
        {
            var frameTime = pacer.BeginFrame();
            if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
            {
                // Game time stands still and the loop only keeps the window answering, at the calm rate:
                // nothing shows, so nothing is drawn (the wait's polls still hear a close).
                pacer.Decide(clock.Elapsed.TotalSeconds, input: false, quiet: true, picture: 0);
                pacer.Wait(poll, sleep);
                if (options.Bench) Raylib.WaitTime(0.05);
                continue;
            }
            frame++;
            meter.StartFrame(frame);
            FollowWindowSize(script, size, runtime, frame);

            // Read: what the window said since the last frame (read as it was polled), and the script.
            var inputStart = meter.Begin();
            script.AddTo(input, frame, runtime.Screen.Height);
            var hadInput = input.Presses.Count > 0 || input.Keys.Count > 0 || input.Pointer != lastPointer || KeyboardAndPad.IsAiming(input);
            lastPointer = input.Pointer;
            // Whether this frame draws, or only looks whether the picture changed.
            var draws = still.Draws(hadInput, runtime.Screen.Width, runtime.Screen.Height, Raylib.IsWindowFocused(), clock.Elapsed.TotalSeconds,
                mustDraw: toWatch is not null || viewer is not null || (options.ScreenshotPath is not null && frame == options.ScreenshotFrame));
            scene.Tally.CountOnly = !draws;
            // A fetched replay starts here, between the game's frames (never inside one).
            if (toWatch is { } watched)
            {
                toWatch = null;
                viewer = StartViewer(watched, scene, leaderboard);
                if (viewer is not null) Stats.ReplaysWatched++;
            }
            // Route: the engine's input, the pause and the host's own commands; while a replay plays, its controls.
            HostCommands commands;
            if (viewer is not null)
            {
                viewer.Take(input);
                commands = (input.HasKey(Key.F11) ? HostCommands.ToggleFullscreen : 0) | (input.HasKey(Key.M) ? HostCommands.ToggleMute : 0);
            }
            else
            {
                echo?.Seen(frame, EchoScreen(), input, runtime.Screen.Height);
                commands = router.Route(input);
            }
            input.Clear();
            if ((commands & HostCommands.ToggleFullscreen) != 0) settings.Fullscreen = !IsFullscreen();
            if (pendingWindow && settings.Fullscreen != IsFullscreen()) ToggleFullscreen();
            if (pendingVsync && !options.Bench)
            {
                if (settings.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            pendingWindow = pendingVsync = false;
            // M flips the game's sound switches (the game does, from the key it receives, so a recording holds
            // it), and the mute shows on them; where there are none, or while a replay plays, it mutes the mix.
            if ((commands & HostCommands.ToggleMute) != 0 && (audio.Mix.Muted || viewer is not null || !Snowguard.Game.Menu.SoundSwitches.Present(runtime)))
                audio.Mix = audio.Mix with { Muted = !audio.Mix.Muted };
            if ((commands & HostCommands.Quit) != 0) break;
            meter.End(inputStart);

            // Step: the game's frame, which draws the scene in its render phase.
            if (!pause.IsPaused && viewer is null) session.BeforeStep();
            // The player's text size, at once; the settings in the language chosen, the other host screens in the
            // game's (LanguageSwitch).
            painter.Texts = Snowguard.Game.Menu.LanguageSwitch.HostTexts(runtime, settingsScreen.IsOpen);
            painter.TextScale = UiStyle.TextScale(Snowguard.Game.State.GameSettings.Of(runtime).TextSize);
            if (draws)
            {
                Raylib.BeginDrawing();
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            }
            if (bench is not null) scene.World.KeepBackdrop = scene.World.LeaveOutHidden = bench.KeepsBackdrop(frame);
            bench?.StartStep();
            var w = runtime.Screen.Width;
            var h = runtime.Screen.Height;
            if (viewer is not null) viewer.Frame(options.IsScripted ? 1.0 / TargetFps : frameTime, w, h);
            // Measured frame times go on a grid of about a microsecond, so a recording keeps each in a byte or two.
            else runtime.Step(options.IsScripted ? 1f / TargetFps : Snowguard.Game.Replays.ReplayFormat.SnapFrameTime(frameTime));
            w = runtime.Screen.Width;
            h = runtime.Screen.Height;
            // The scene's picture, before the host's screens add their texts to the tally.
            var scenePicture = scene.Tally.Signature;

            // Overlays and audio: the host's own screens over the game, then the sound of the frame.
            var overlayStart = meter.Begin();
            var overlay = 0UL;
            var now = runtime.Time.UnscaledTimeSinceStart;
            var hostScreen = pause.IsPaused || settingsScreen.IsOpen || account.IsOpen || InputRouter.OpenLeaderboard(runtime) is not null;
            // A frame that only looks leaves the host's screens as drawn (their focus offers stand).
            if (draws)
            {
                if (!hostScreen && viewer is null) DrawAim(router, runtime, w, h, now);
                router.Overlay.Begin(h);
                if (viewer is not null) replayStrip.Draw(w, h, viewer.Player, viewer.Paused, 1);
                else if (InputRouter.OpenLeaderboard(runtime) is { CurrentLeaderboard: { } view })
                {
                    leaderboard.Draw(view, w, h);
                    overlay = 1;
                }
                else if (account.IsOpen) accountOverlay.Draw(account, w, h, settings.ReducedMotion ? 0 : now);
                else if (settingsScreen.IsOpen) settingsOverlay.Draw(settingsScreen, router.Overlay, w, h, now);
                else if (pause.IsPaused)
                    pauseOverlay.Draw(router.PauseMenu, router.Overlay, w, h, Snowguard.Game.Menu.LevelExit.Available(runtime), now - pause.PausedAt);
                router.Overlay.Draw(w, h, settings.ReducedMotion ? 0 : now);
                saveNotice.Draw(session.SaveHealth, w, h);
            }
            audio.Update(runtime, pause.IsPaused || viewer is not null);
            meter.End(overlayStart);
            if (viewer is { IsDone: true } ended)
            {
                ended.Dispose();
                viewer = null;
                Log.Info("replay: back to the game");
            }
            bench?.EndStep();

            // Capture: the screenshot asked for, before the frame is shown.
            var done = options.Frames is { } n && frame >= n;
            if (options.ScreenshotPath is { } shot && frame == options.ScreenshotFrame)
            {
                if (!Capture(shot, w, h, frame)) exitCode = 1;
                done = true;
            }
            if (draws)
            {
                Raylib.EndBlendMode();
                Raylib.EndDrawing();
            }
            closeAsked |= Raylib.WindowShouldClose();
            if (frame == 1)
            {
                LogFirstFrame();
                if (prewarmAfterFirstFrame) ArtUpload.Start(OwnsProcess, memory);
            }
            // The icon goes up once it is painted: the first frame does not wait for it.
            if (windowIcons is { IsCompleted: true } painted)
            {
                AppIcons.SetWindowIcons(painted.Result);
                windowIcons = null;
                Log.Info("window icons set");
            }
            // A page prepared on another core goes to the driver at once, so the next can be prepared.
            textures.UploadPrepared();
            if (frame == compactAt) CompactAfterStartup(textures);
            if (bench is not null)
            {
                bench.EndFrame(scene.Tally);
                if (bench.RoundDue(frame)) bench.BareRound(runtime, scene, textures);
            }

            // Pace: read what showing the frame polled, then wait for the next frame, reading as it comes.
            reader.Read(input, runtime.Screen.Height);
            var quiet = viewer is null && (pause.IsPaused || settingsScreen.IsOpen || account.IsOpen || runtime.Find(ObjectNames.Letter) is not null)
                || (!options.IsScripted && !Raylib.IsWindowFocused());
            var picture = scenePicture ^ overlay ^ HostPicture(pause, settingsScreen, session, runtime);
            // A look that found a changed picture draws it in the next frame, without the calm wait.
            var changed = still.Changed(draws, picture);
            pacer.Decide(clock.Elapsed.TotalSeconds, hadInput || changed, quiet, picture);
            still.After(draws, picture, pacer.IsCalm && !account.IsOpen && Settled(router, runtime, pause, settingsScreen, viewer, settings, now), clock.Elapsed.TotalSeconds);
            pacer.Wait(poll, sleep);
            if (!options.Bench) Poll();
            Stats.CalmFrames = pacer.CalmFrames;
            Stats.HeldFrames = still.HeldFrames;
            Stats.LastFrameDrawn = draws;
            Stats.LastFrameHadInput = hadInput;

            Stats.Frames = frame;
            Stats.WatchingReplay = viewer is not null;
            Stats.SoundsStarted = audio.PlaysStarted;
            Stats.SpritesDrawn = scene.World.SpritesDrawn;
            Stats.SpritesHidden = scene.World.SpritesHidden;
            Stats.BackdropRebuilds = scene.World.Backdrop.Rebuilds;
            Stats.Fill = scene.Tally.Screens;
            Stats.Textures = textures.Count;
            Stats.HostBytesAllocated = meter.Bytes;
            AfterFrame?.Invoke(runtime, frame);
            if (done) break;
        }

        tally.Finish();
        if (bench is not null)
        {
            bench.Report(output, runtime, scene, textures, options.Msaa);
            meter.StartFrame(frame + 1);
            output.WriteLine(meter.Describe());
        }
        if (!options.IsScripted && options.Width is null && options.Height is null) SavePlacement(runtime.Prefs);
        runtime.Render = null;
        return exitCode;
    }

    /// <summary>What the host's screens show, beyond their texts (which a frame that only looks does not lay out).</summary>
    private static ulong HostPicture(PauseState pause, SettingsScreen settingsScreen, GameSession session, Runtime runtime)
    {
        var bits = (pause.IsPaused ? 2UL : 0UL) | (settingsScreen.IsOpen ? 4UL : 0UL);
        if (pause.IsPaused && Snowguard.Game.Menu.LevelExit.Available(runtime)) bits |= 8UL;
        if (session.SaveHealth.Problem is { } problem) bits ^= (ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(problem) << 8;
        return bits * 0x9E3779B97F4A7C15UL;
    }

    /// <summary>Whether the host's own screens stand still: they move just after opening (a fade), and where
    /// a focus ring breathes or the reticle turns; the leaderboard and a watched replay are always drawn.</summary>
    private static bool Settled(InputRouter router, Runtime runtime, PauseState pause, SettingsScreen settingsScreen, ReplayViewer? viewer, GameSettings settings, float now) =>
        viewer is null && InputRouter.OpenLeaderboard(runtime) is null
        && (!pause.IsPaused || now - pause.PausedAt >= StillPicture.SettleSeconds)
        && (!settingsScreen.IsOpen || now - settingsScreen.OpenedAt >= StillPicture.SettleSeconds)
        && (settings.ReducedMotion || !(router.Overlay.Visible || runtime.Input.Focus.Visible || router.Reticle.Visible));

    /// <summary>The focus ring on the game's focused control, or the reticle, when the keys or a pad are in use.</summary>
    private static void DrawAim(InputRouter router, Runtime runtime, int w, int h, float now)
    {
        var unit = OverlayKit.Unit(w, h);
        // With reduced motion the ring does not breathe and the reticle does not turn.
        if (Snowguard.Game.State.GameSettings.Of(runtime).ReducedMotion) now = 0;
        var focus = runtime.Input.Focus;
        if (focus.Visible && focus.TryGetLiveBox(out var box))
        {
            var canvas = focus.Current!.GameObject.GetComponentInParent<Snowguard.Engine.Ui.Canvas>();
            FocusRing.Draw(new Raylib_cs.Rectangle(box.X, h - box.Y - box.Height, box.Width, box.Height), unit, now, 16f * (canvas?.ScaleFactor ?? unit));
        }
        if (router.Reticle.Visible) ReticleArt.Draw(new System.Numerics.Vector2(router.Reticle.Position.X, h - router.Reticle.Position.Y), unit, now);
    }

    /// <summary>A scripted resize lands on its frame; the runtime's screen follows the window's drawable
    /// size, and the game refits its view when it changed.</summary>
    private void FollowWindowSize(ScriptedInput script, ScreenSizeTracker size, Runtime runtime, long frame)
    {
        if (script.TryGetResize(frame, out var rw, out var rh)) Raylib.SetWindowSize(rw, rh);
        if (size.Update(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) ScreenResized?.Invoke(runtime);
    }

    private bool Capture(string shot, int width, int height, long frame)
    {
        if (ScreenCapture.Save(shot))
        {
            output.WriteLine($"screenshot: {Path.GetFullPath(shot)} ({width}x{height}, frame {frame})");
            return true;
        }
        error.WriteLine($"snowguard: could not write the screenshot to {shot}");
        return false;
    }

    /// <summary>Whether the window took smooth edges when it opened (they cannot change until the next start).</summary>
    private bool smoothEdges;

    private static AudioMix Mix(GameSettings settings, bool muted) =>
        new() { Master = settings.MasterVolume, Music = settings.MusicVolume, Effects = settings.EffectsVolume, Muted = muted };

    private static bool IsFullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullscreen());
    }

    private void ToggleFullscreen()
    {
        // Borderless fullscreen keeps the desktop's mode; remember the window to come back to.
        if (!IsFullscreen()) windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    private void SavePlacement(IPreferences prefs)
    {
        var placement = IsFullscreen() ? windowed with { Fullscreen = true } : Current() with { Fullscreen = false };
        placement.Save(prefs);
    }
}
