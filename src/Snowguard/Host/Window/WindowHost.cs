using System.Diagnostics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Content;
using Snowguard.Game.Scenes;
using Snowguard.Host.Bench;
using Snowguard.Host.Drawing;
using Snowguard.Host.Session;
using Snowguard.Host.Text;

namespace Snowguard.Host.Window;

/// <summary>The game in a raylib window: a resizable 1280×720 window titled "Snowguard" at 60 frames a
/// second, fewer while nothing asks for more (<see cref="FramePacer"/>). It opens the run's session and
/// places the window as the player left it; the frame itself runs on the <see cref="WindowLoop"/> in its
/// phases (<see cref="GameFrame"/>). Closing the window ends the run with code 0.</summary>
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

    /// <summary>Called with each phase of the window's frame as it begins (<see cref="WindowLoop.Phases"/>).</summary>
    public Action<string>? PhaseTrace { get; init; }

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
            ProfileInUseWindow.Show(refused, options, Log, fontBake, output, error);
            return Snowguard.Platform.ProfileLock.InUseExitCode;
        }
        using var session = created;
        var runtime = session.Runtime;
        var remember = !options.IsScripted && options.Width is null && options.Height is null;
        var placement = remember ? WindowPlacement.Load(runtime.Prefs) : null;

        var settings = session.Settings;
        // Files from before the settings kept fullscreen with the window's placement only.
        if (placement is { Fullscreen: true } && !runtime.Prefs.HasKey(SettingKeys.Fullscreen)) settings.Fullscreen = true;

        var flags = ConfigFlags.ResizableWindow;
        SmoothEdges = options.Msaa || settings.SmoothEdges;
        if (SmoothEdges) flags |= ConfigFlags.Msaa4xHint;
        // Frames wait for the display where the driver offers it and the player wants it; the bench measures unhindered.
        if (!options.Bench && settings.Vsync) flags |= ConfigFlags.VSyncHint;
        var (openWidth, openHeight) = placement is { } kept ? (kept.Width, kept.Height) : MonitorFit.Opening(options.ScreenWidth, options.ScreenHeight);
        var loop = new WindowLoop(options, Log, output, error, paced: !options.Bench) { EnvironmentVariable = EnvironmentVariable, PhaseTrace = PhaseTrace };
        return loop.Run(new WindowOpening(openWidth, openHeight, Title, flags), opened =>
        {
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            if (placement is null) MonitorFit.Apply(options.ScreenWidth, options.ScreenHeight, Log);
            Place(placement, remember && settings.Fullscreen);
            return new GameFrame(this, opened, options, session, fontBake?.Result);
        }, frame =>
        {
            frame.Finish(output);
            if (remember) SavePlacement(runtime.Prefs);
            return 0;
        });
    }

    internal void RaiseScreenResized(Runtime runtime) => ScreenResized?.Invoke(runtime);

    /// <summary>How long the player waited for a picture (from the process's start to the first drawn
    /// frame); then the rest of the art and the music are made.</summary>
    internal void FirstFrameShown()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Stats.FirstFrameMilliseconds = (DateTime.UtcNow - started).TotalMilliseconds;
        Log.Info($"first frame drawn {Stats.FirstFrameMilliseconds:F0} ms after the process started");
        memory.Mark("first frame", onWindowThread: true);
        if (prewarmAfterFirstFrame) ArtUpload.Start(OwnsProcess, memory);
    }

    /// <summary>A moment of start-up, in the memory trace (SNOWGUARD_MEMORY_TRACE=1).</summary>
    internal void MarkMemory(string moment) => memory.Mark(moment, onWindowThread: true);

    /// <summary>The icon goes up once it is painted: the first frame does not wait for it.</summary>
    internal void SetIconsWhenPainted()
    {
        if (windowIcons is not { IsCompleted: true } painted) return;
        AppIcons.SetWindowIcons(painted.Result);
        windowIcons = null;
        Log.Info("window icons set");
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

    /// <summary>Whether the window took smooth edges when it opened (they cannot change until the next start).</summary>
    internal bool SmoothEdges { get; private set; }

    internal static bool IsFullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullscreen());
    }

    internal void ToggleFullscreen()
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
