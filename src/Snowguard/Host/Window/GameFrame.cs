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

/// <summary>The game's frame in its window (<see cref="WindowHost"/>), phase by phase as the
/// <see cref="WindowLoop"/> runs it: the runtime's screen follows the window; the <see cref="InputRouter"/>
/// decides what the input means (or a watched replay takes it) and the host carries out the commands; the
/// runtime steps, drawing the scene in its render phase; the host's own screens go over it and the audio
/// is fed; once shown, the art still to come goes up. Everything a run of the window uses lives here, made
/// once the window is open and let go before it closes.</summary>
internal sealed class GameFrame : IWindowFrame
{
    private readonly WindowHost host;
    private readonly WindowLoop loop;
    private readonly HostOptions options;
    private readonly GameSession session;
    private readonly Runtime runtime;
    private readonly GameSettings settings;
    private readonly TextureCache textures;
    private readonly IDisposable paper;
    private readonly GameFont font;
    private readonly TextPainter painter;
    private readonly SceneRenderer scene;
    private readonly PauseOverlay pauseOverlay;
    private readonly SettingsScreen settingsScreen;
    private readonly SettingsOverlay settingsOverlay;
    private readonly LeaderboardOverlay leaderboard;
    private readonly SaveNotice saveNotice;
    private readonly AudioOutput audio;
    private readonly PauseState pause = new();
    private readonly AccountScreen account;
    private readonly AccountOverlay accountOverlay;
    private readonly InputRouter router;
    private readonly ReplayStrip replayStrip;
    private readonly ScreenSizeTracker size;
    private readonly WindowBench? bench;
    private readonly PlayTally tally;
    private readonly InputEcho? echo;

    // What the settings ask of the window and the sound, carried out after the input is routed.
    private bool pendingWindow;
    private bool pendingVsync;

    // A run watched from the leaderboard plays in this window while the game stands still (ReplayViewer).
    private ReplayViewer? viewer;
    private byte[]? toWatch;

    // Once the game scene is up and drawn, start-up's garbage (the painting, the synthesis, the pixels
    // let go after upload) is collected and the heap compacted, once.
    private long compactAt = -1;
    private long frameNumber;
    private ulong scenePicture;
    private ulong overlay;

    public GameFrame(WindowHost host, WindowLoop loop, HostOptions options, GameSession session, FontBake? bake)
    {
        this.host = host;
        this.loop = loop;
        this.options = options;
        this.session = session;
        runtime = session.Runtime;
        settings = session.Settings;
        textures = new TextureCache(releasePixels: host.OwnsProcess);
        paper = OverlayKit.UsePaper(textures);
        font = GameFont.FromBake(bake, host.Log);
        painter = new TextPainter(font);
        scene = new SceneRenderer(textures, painter);
        // SNOWGUARD_KEEP_SCENERY=0 draws the old way (to compare pictures): the scenery every frame, and the
        // sprites behind opaque panels too.
        scene.World.KeepBackdrop = scene.World.LeaveOutHidden = host.EnvironmentVariable("SNOWGUARD_KEEP_SCENERY") != "0";
        var controls = new HostControls(painter);
        pauseOverlay = new PauseOverlay(controls);
        settingsScreen = new SettingsScreen(settings, host.SmoothEdges);
        settingsOverlay = new SettingsOverlay(controls);
        leaderboard = new LeaderboardOverlay(painter);
        saveNotice = new SaveNotice(painter);
        audio = AudioOutput.Open(host.Log);
        account = AccountScreen.For(runtime, runtime.Services as Snowguard.Platform.RemoteGameServices, settingsScreen, leaderboard);
        accountOverlay = new AccountOverlay(controls);
        router = new InputRouter(runtime, pause)
        {
            PauseOnFocusLoss = !options.IsScripted,
            BoardPress = leaderboard.Press,
            Settings = settingsScreen,
            Account = account,
        };
        replayStrip = new ReplayStrip(painter, Snowguard.Game.Texts.TextKey.ReplayViewerKeys);
        leaderboard.Watch = bytes => toWatch = bytes;
        leaderboard.Focus = router.Overlay;
        size = new ScreenSizeTracker(runtime.Screen);
        bench = options.Bench ? new WindowBench(options.Frames ?? 100_000) : null;
        FollowSettings();
        host.Stats.FontSource = font.Source;
        host.Stats.AudioReady = audio.IsReady;
        size.Update(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        tally = new PlayTally(host.Log);
        tally.Watch(runtime);
        session.LoadFirstScene();
        DrawInRenderPhase();
        echo = InputEcho.FromEnvironment(host.Log);
    }

    /// <summary>What the settings ask of the window, the pace and the sound; where the settings screen
    /// saves, applies the language and opens from the menu.</summary>
    private void FollowSettings()
    {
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
        loop.Pacer.Cap = settings.FrameRateCap;
        audio.Mix = Mix(settings, muted: false);
        settings.Changed += _ =>
        {
            loop.Pacer.Cap = settings.FrameRateCap;
            audio.Mix = Mix(settings, audio.Mix.Muted);
        };
    }

    /// <summary>The scene is drawn in the runtime's render phase, its allocations counted as the host's;
    /// once the game scene is up, start-up's garbage is collected a few frames later.</summary>
    private void DrawInRenderPhase()
    {
        var meter = loop.Meter;
        runtime.Render = rt =>
        {
            var start = meter.Begin();
            scene.Draw(rt);
            meter.End(start);
        };
        if (host.OwnsProcess)
            runtime.Scenes.SceneLoaded += name =>
            {
                if (compactAt < 0 && name is SceneNames.GameScene or SceneNames.GameSceneWebGL) compactAt = frameNumber + 3;
            };
        runtime.Scenes.SceneLoaded += name => host.MarkMemory($"scene {name} loaded");
    }

    public int ScreenWidth => runtime.Screen.Width;

    public int ScreenHeight => runtime.Screen.Height;

    public bool MustDraw => toWatch is not null || viewer is not null;

    public ulong Picture => scenePicture ^ overlay ^ HostPicture();

    public bool Quiet => viewer is null && (pause.IsPaused || settingsScreen.IsOpen || account.IsOpen || runtime.Find(ObjectNames.Letter) is not null);

    /// <summary>Whether the host's own screens stand still: they move just after opening (a fade), and where
    /// a focus ring breathes or the reticle turns; the leaderboard, the account screen and a watched replay
    /// are always drawn.</summary>
    public bool Settled
    {
        get
        {
            var now = runtime.Time.UnscaledTimeSinceStart;
            return !account.IsOpen && viewer is null && InputRouter.OpenLeaderboard(runtime) is null
                && (!pause.IsPaused || now - pause.PausedAt >= StillPicture.SettleSeconds)
                && (!settingsScreen.IsOpen || now - settingsScreen.OpenedAt >= StillPicture.SettleSeconds)
                && (settings.ReducedMotion || !(router.Overlay.Visible || runtime.Input.Focus.Visible || router.Reticle.Visible));
        }
    }

    public void FollowSize(long frame)
    {
        frameNumber = frame;
        if (size.Update(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) host.RaiseScreenResized(runtime);
    }

    /// <summary>A fetched replay starts here, between the game's frames (never inside one); then the
    /// router (or the replay's controls) decides what the input means, and the host does what it asks.</summary>
    public bool Route(HostInputFrame input, long frame)
    {
        if (toWatch is { } watched)
        {
            toWatch = null;
            viewer = StartViewer(watched);
            if (viewer is not null) host.Stats.ReplaysWatched++;
        }
        HostCommands commands;
        if (viewer is not null) commands = viewer.Take(input);
        else
        {
            echo?.Seen(frame, EchoScreen(), input, runtime.Screen.Height);
            commands = router.Route(input);
        }
        CarryOut(commands);
        return (commands & HostCommands.Quit) == 0;
    }

    private void CarryOut(HostCommands commands)
    {
        if ((commands & HostCommands.ToggleFullscreen) != 0) settings.Fullscreen = !WindowHost.IsFullscreen();
        if (pendingWindow && settings.Fullscreen != WindowHost.IsFullscreen()) host.ToggleFullscreen();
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
    }

    /// <summary>The game's frame, which draws the scene in its render phase (or the watched replay's).</summary>
    public void Update(float frameTime, bool draws, long frame)
    {
        scene.Tally.CountOnly = !draws;
        if (!pause.IsPaused && viewer is null) session.BeforeStep();
        // The player's text size, at once; the settings in the language chosen, the other host screens in the
        // game's (LanguageSwitch).
        painter.Texts = Snowguard.Game.Menu.LanguageSwitch.HostTexts(runtime, settingsScreen.IsOpen);
        painter.TextScale = UiStyle.TextScale(GameSettings.Of(runtime).TextSize);
        if (bench is not null) scene.World.KeepBackdrop = scene.World.LeaveOutHidden = bench.KeepsBackdrop(frame);
        bench?.StartStep();
        if (viewer is not null) viewer.Frame(options.IsScripted ? 1.0 / WindowHost.TargetFps : frameTime, runtime.Screen.Width, runtime.Screen.Height);
        // Measured frame times go on a grid of about a microsecond, so a recording keeps each in a byte or two.
        else runtime.Step(options.IsScripted ? 1f / WindowHost.TargetFps : Snowguard.Game.Replays.ReplayFormat.SnapFrameTime(frameTime));
        // The scene's picture, before the host's screens add their texts to the tally.
        scenePicture = scene.Tally.Signature;
    }

    /// <summary>The host's own screens over the game, then the sound of the frame.</summary>
    public void Draw(bool draws, long frame)
    {
        overlay = 0;
        // A frame that only looks leaves the host's screens as drawn (their focus offers stand).
        if (draws) DrawHostScreens(runtime.Screen.Width, runtime.Screen.Height, runtime.Time.UnscaledTimeSinceStart);
        audio.Update(runtime, pause.IsPaused || viewer is not null);
        if (viewer is { IsDone: true } ended)
        {
            ended.Dispose();
            viewer = null;
            host.Log.Info("replay: back to the game");
        }
        bench?.EndStep();
    }

    /// <summary>The screen on top, one call each: the aim, then the replay's strip, the leaderboard, the
    /// account, the settings or the pause menu, then the focus ring on them and the save notice.</summary>
    private void DrawHostScreens(int w, int h, float now)
    {
        var hostScreen = pause.IsPaused || settingsScreen.IsOpen || account.IsOpen || InputRouter.OpenLeaderboard(runtime) is not null;
        if (!hostScreen && viewer is null) AimMarks.Draw(router, runtime, w, h, now);
        router.Overlay.Begin(h);
        if (viewer is not null) replayStrip.Draw(w, h, viewer.Player, viewer.Paused, 1);
        // The account screen over the leaderboard too: the board opens its link code.
        else if (account.IsOpen) accountOverlay.Draw(account, router.Overlay, w, h, settings.ReducedMotion ? 0 : now);
        else if (InputRouter.OpenLeaderboard(runtime) is { CurrentLeaderboard: { } view })
        {
            leaderboard.Draw(view, w, h);
            overlay = 1;
        }
        else if (settingsScreen.IsOpen) settingsOverlay.Draw(settingsScreen, router.Overlay, w, h, now);
        else if (pause.IsPaused)
            pauseOverlay.Draw(router.PauseMenu, router.Overlay, w, h, Snowguard.Game.Menu.LevelExit.Available(runtime), now - pause.PausedAt);
        router.Overlay.Draw(w, h, settings.ReducedMotion ? 0 : now);
        saveNotice.Draw(session.SaveHealth, w, h);
    }

    public string ShotNote(long frame) => $"{runtime.Screen.Width}x{runtime.Screen.Height}, frame {frame}";

    /// <summary>Once a frame is shown: the time to the first picture, the rest of the art and the icons as
    /// they are ready, the start-up compaction, the bench's rounds.</summary>
    public void Presented(long frame)
    {
        if (frame == 1) host.FirstFrameShown();
        // A page prepared on another core goes to the driver at once, so the next can be prepared.
        host.SetIconsWhenPainted();
        textures.UploadPrepared();
        if (frame == compactAt) CompactAfterStartup();
        if (bench is not null)
        {
            bench.EndFrame(scene.Tally);
            if (bench.RoundDue(frame)) bench.BareRound(runtime, scene, textures);
        }
    }

    public void Ended(long frame, bool drew, bool hadInput)
    {
        var stats = host.Stats;
        stats.CalmFrames = loop.Pacer.CalmFrames;
        stats.HeldFrames = loop.Still.HeldFrames;
        stats.WaitsEndedByInput = loop.WaitsEndedByInput;
        stats.LastFrameDrawn = drew;
        stats.LastFrameHadInput = hadInput;
        stats.Frames = frame;
        stats.WatchingReplay = viewer is not null;
        stats.SoundsStarted = audio.PlaysStarted;
        stats.SpritesDrawn = scene.World.SpritesDrawn;
        stats.SpritesHidden = scene.World.SpritesHidden;
        stats.BackdropRebuilds = scene.World.Backdrop.Rebuilds;
        stats.Fill = scene.Tally.Screens;
        stats.Textures = textures.Count;
        stats.HostBytesAllocated = loop.Meter.Bytes;
        host.AfterFrame?.Invoke(runtime, frame);
    }

    /// <summary>After the last frame, with the window still open: the play's tally and the bench's report.</summary>
    public void Finish(TextWriter output)
    {
        tally.Finish();
        if (bench is not null)
        {
            bench.Report(output, runtime, scene, textures, options.Msaa);
            loop.Meter.StartFrame(frameNumber + 1);
            output.WriteLine(loop.Meter.Describe());
        }
        runtime.Render = null;
    }

    private string EchoScreen() => settingsScreen.IsOpen ? "settings" : InputRouter.OpenLeaderboard(runtime) is not null ? "leaderboard"
        : pause.IsPaused ? "pause" : "game";

    /// <summary>What the host's screens show, beyond their texts (which a frame that only looks does not lay out).</summary>
    private ulong HostPicture()
    {
        var bits = (pause.IsPaused ? 2UL : 0UL) | (settingsScreen.IsOpen ? 4UL : 0UL);
        if (pause.IsPaused && Snowguard.Game.Menu.LevelExit.Available(runtime)) bits |= 8UL;
        if (session.SaveHealth.Problem is { } problem) bits ^= (ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(problem) << 8;
        return bits * 0x9E3779B97F4A7C15UL;
    }

    /// <summary>A viewer for a fetched replay, or null (and the leaderboard says so) when it cannot be played.</summary>
    private ReplayViewer? StartViewer(byte[] bytes)
    {
        var log = host.Log;
        try
        {
            var start = Snowguard.Game.Replays.Replay.FromBytes(bytes).Start;
            if (WatchedReplayCheck.Refusal(start) is { } refusal)
            {
                log.Info($"replay: the fetched run is of simulation version {start.SimulationVersion}, this build plays {Snowguard.Game.Replays.SimulationVersion.Current}");
                leaderboard.Refuse(refusal);
                return null;
            }
            var started = new ReplayViewer(bytes, scene.Draw, log);
            log.Info($"replay: watching a run from the leaderboard ({started.Player.Replay.FrameCount} frames, {started.Player.Replay.Recorded.Describe()})");
            return started;
        }
        catch (Snowguard.Game.Replays.ReplayFileException e)
        {
            log.Warning($"replay: the fetched run cannot be played: {e.Message}");
            leaderboard.ReplayFailed();
            return null;
        }
    }

    private void CompactAfterStartup()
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
        host.Stats.CompactedAfterStartup = true;
        host.MarkMemory("start-up memory compacted");
        host.Log.Info($"start-up memory compacted: {before / 1048576} MB managed before, {after / 1048576} MB after");
    }

    private static AudioMix Mix(GameSettings settings, bool muted) =>
        new() { Master = settings.MasterVolume, Music = settings.MusicVolume, Effects = settings.EffectsVolume, Muted = muted };

    public void Dispose()
    {
        viewer?.Dispose();
        audio.Dispose();
        scene.Dispose();
        font.Dispose();
        paper.Dispose();
        textures.Dispose();
    }
}
