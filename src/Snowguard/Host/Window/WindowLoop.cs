using System.Collections.Immutable;
using System.Diagnostics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Host.Bench;
using Snowguard.Host.Input;

namespace Snowguard.Host.Window;

/// <summary>The one loop every window of the game runs on, and the order of its frame, in one place. It
/// opens the window, runs an <see cref="IWindowFrame"/> until the window is closed, the frame quits or the
/// command line's frames are done, and closes it. Every phase runs once per frame, in this order:
/// <list type="number">
/// <item>Follow size: a scripted resize lands; the frame's screen follows the window.</item>
/// <item>Input: the script's presses and keys join what the window said since the last frame; whether the
/// frame draws or only looks (<see cref="StillPicture"/>).</item>
/// <item>Route: the frame decides what the input means (<see cref="InputRouter"/>).</item>
/// <item>Update: the drawing begins (when the frame draws) and the frame steps, drawing its scene.</item>
/// <item>Draw: the frame's own screens over the scene, and its sound.</item>
/// <item>Capture: the screenshot asked for, before the frame is shown.</item>
/// <item>Present: the frame is shown (a held frame shows nothing new).</item>
/// <item>Pace: what showing polled is read, the pace and the still picture decide, and the loop waits for
/// the next frame, reading input as it comes.</item>
/// </list>
/// A minimised or hidden window runs no phase: it only waits at the calm rate, answering the system.</summary>
public sealed class WindowLoop
{
    public static readonly ImmutableArray<string> Phases = ["follow-size", "input", "route", "update", "draw", "capture", "present", "pace"];

    private readonly HostOptions options;
    private readonly GameLog log;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly ScriptedInput script;
    private readonly RaylibInput reader = new();
    private readonly Stopwatch clock = new();
    private readonly Func<bool> poll;
    private readonly Action<double> sleep = static seconds => Thread.Sleep(TimeSpan.FromSeconds(seconds));
    private System.Numerics.Vector2? lastPointer;
    private bool wasFocused = true;
    private int screenHeight;

    // Every poll of raylib's sets its close flag to what that poll saw, so a close request caught by one poll
    // of a calm wait (paused, a letter, the menu at rest) was lost to the next: it is kept here, and a close
    // is a close in every state.
    private bool closeAsked;

    /// <param name="paced">Off, frames neither wait nor hold their picture (the window bench measures drawing).</param>
    public WindowLoop(HostOptions options, GameLog log, TextWriter output, TextWriter error, bool paced = true)
    {
        this.options = options;
        this.log = log;
        this.output = output;
        this.error = error;
        script = new ScriptedInput(options);
        Pacer = new FramePacer(paced);
        Still = new StillPicture(enabled: paced);
        // Made once: a delegate made in the loop would allocate every frame.
        poll = () =>
        {
            var woke = Poll();
            if (woke) WaitsEndedByInput++;
            return woke;
        };
    }

    /// <summary>Where the host reads the environment (the process's own unless a test gives another).</summary>
    public Func<string, string?> EnvironmentVariable { get; init; } = Environment.GetEnvironmentVariable;

    /// <summary>Called with each phase's name as it begins (the order's test listens).</summary>
    public Action<string>? PhaseTrace { get; set; }

    public FramePacer Pacer { get; }

    public StillPicture Still { get; }

    /// <summary>The frame's input as read, before anything decides what it means. Reused every frame.</summary>
    public HostInputFrame Input { get; } = new();

    /// <summary>Counts what the host's own work allocates each frame: its input, routing and screens.</summary>
    public AllocationMeter Meter { get; } = new();

    /// <summary>Seconds since the loop began, on a steady clock.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Calm waits that input ended before their time.</summary>
    public long WaitsEndedByInput { get; private set; }

    /// <summary>Opens the window, runs the frame <paramref name="start"/> makes once it is open, and closes
    /// it. The exit code is 1 when the window cannot be opened or the screenshot cannot be written, else
    /// <paramref name="finish"/>'s, asked while the window is still open.</summary>
    public int Run<TFrame>(WindowOpening opening, Func<WindowLoop, TFrame> start, Func<TFrame, int>? finish = null) where TFrame : IWindowFrame
    {
        if (!Open(opening)) return 1;
        try
        {
            using var frame = start(this);
            var shotFailed = Loop(frame);
            var code = finish?.Invoke(frame) ?? 0;
            return shotFailed ? 1 : code;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private bool Open(WindowOpening opening)
    {
        ShaderCacheRoom.TurnOffWhereFull(EnvironmentVariable, log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(opening.Flags);
        Raylib.InitWindow(opening.Width, opening.Height, opening.Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("snowguard: the window could not be opened (no display, or no OpenGL 3.3 driver such as Mesa's).");
            return false;
        }
        // The window is always shown: raylib keeps its window flags for the whole process, so a hidden window
        // opened before in this process (a test's) would leave this one hidden too, and a hidden window
        // stands still like a minimised one.
        if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Keys mean what the frame's router says: Escape closes nothing by itself.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The pacer keeps the frame rate; raylib itself never waits.
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>Runs frames until the window is closed, the frame quits or the run's frames are done; true
    /// when the screenshot could not be written.</summary>
    private bool Loop(IWindowFrame frame)
    {
        clock.Restart();
        screenHeight = frame.ScreenHeight;
        // The pointer's first reading counts as input: the first frame runs at full rate.
        lastPointer = null;
        reader.Read(Input, screenHeight);
        long n = 0;
        var shotFailed = false;
        while (!(closeAsked |= Raylib.WindowShouldClose()))
        {
            var frameTime = Pacer.BeginFrame();
            if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
            {
                Idle();
                continue;
            }
            n++;
            Meter.StartFrame(n);
            Mark("follow-size");
            FollowSize(frame, n);
            Mark("input");
            var inputStart = Meter.Begin();
            var (hadInput, draws) = TakeInput(frame, n);
            Mark("route");
            var going = frame.Route(Input, n);
            Input.Clear();
            if (!going) break;
            Meter.End(inputStart);
            Mark("update");
            Update(frame, frameTime, draws, n);
            Mark("draw");
            var drawStart = Meter.Begin();
            frame.Draw(draws, n);
            Meter.End(drawStart);
            Mark("capture");
            var done = Capture(frame, n, ref shotFailed);
            Mark("present");
            Present(frame, draws, n);
            Mark("pace");
            Pace(frame, draws, hadInput);
            frame.Ended(n, draws, hadInput);
            if (done) break;
        }
        return shotFailed;
    }

    private void Mark(string phase) => PhaseTrace?.Invoke(phase);

    /// <summary>Game time stands still and the loop only keeps the window answering, at the calm rate:
    /// nothing shows, so nothing is drawn (the wait's polls still hear a close).</summary>
    private void Idle()
    {
        Pacer.Decide(Now, input: false, quiet: true, picture: 0);
        Pacer.Wait(poll, sleep);
        if (!Pacer.Paced) Raylib.WaitTime(0.05);
    }

    private void FollowSize(IWindowFrame frame, long n)
    {
        if (script.TryGetResize(n, out var width, out var height)) Raylib.SetWindowSize(width, height);
        frame.FollowSize(n);
        screenHeight = frame.ScreenHeight;
    }

    /// <summary>The script's input joins the window's; whether the frame had any, and whether it draws or
    /// only looks whether the picture changed.</summary>
    private (bool HadInput, bool Draws) TakeInput(IWindowFrame frame, long n)
    {
        script.AddTo(Input, n, screenHeight);
        var hadInput = Input.Presses.Count > 0 || Input.Keys.Count > 0 || Input.Pointer != lastPointer || KeyboardAndPad.IsAiming(Input);
        lastPointer = Input.Pointer;
        var draws = Still.Draws(hadInput, frame.ScreenWidth, frame.ScreenHeight, Raylib.IsWindowFocused(), Now,
            mustDraw: frame.MustDraw || ShotDue(n));
        return (hadInput, draws);
    }

    private static void Update(IWindowFrame frame, float frameTime, bool draws, long n)
    {
        if (draws)
        {
            Raylib.BeginDrawing();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        frame.Update(frameTime, draws, n);
    }

    private bool ShotDue(long n) => options.ScreenshotPath is not null && n == options.ScreenshotFrame;

    /// <summary>The screenshot asked for, before the frame is shown; whether the run's frames are done.</summary>
    private bool Capture(IWindowFrame frame, long n, ref bool failed)
    {
        var done = options.Frames is { } frames && n >= frames;
        if (options.ScreenshotPath is not { } shot || n != options.ScreenshotFrame) return done;
        if (ScreenCapture.Save(shot)) output.WriteLine($"screenshot: {Path.GetFullPath(shot)} ({frame.ShotNote(n)})");
        else
        {
            error.WriteLine($"snowguard: could not write the screenshot to {shot}");
            failed = true;
        }
        return true;
    }

    private void Present(IWindowFrame frame, bool draws, long n)
    {
        if (draws)
        {
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }
        closeAsked |= Raylib.WindowShouldClose();
        frame.Presented(n);
    }

    /// <summary>Reads what showing the frame polled, decides the pace and whether the next frame may hold
    /// the picture, then waits for the next frame, reading input as it comes.</summary>
    private void Pace(IWindowFrame frame, bool draws, bool hadInput)
    {
        reader.Read(Input, screenHeight);
        var quiet = frame.Quiet || (!options.IsScripted && !Raylib.IsWindowFocused());
        var picture = frame.Picture;
        // A look that found a changed picture draws it in the next frame, without the calm wait.
        var changed = Still.Changed(draws, picture);
        Pacer.Decide(Now, hadInput || changed, quiet, picture);
        Still.After(draws, picture, Pacer.IsCalm && frame.Settled, Now);
        Pacer.Wait(poll, sleep);
        if (Pacer.Paced) Poll();
    }

    /// <summary>Polls the window and reads its input; whether anything came that should end a calm wait.</summary>
    private bool Poll()
    {
        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose()) closeAsked = true;
        reader.Read(Input, screenHeight);
        var focused = Raylib.IsWindowFocused();
        var woke = Input.Presses.Count > 0 || Input.Keys.Count > 0 || Input.FocusLost || Input.Pointer != lastPointer || focused != wasFocused
            || KeyboardAndPad.IsAiming(Input);
        wasFocused = focused;
        return woke || closeAsked;
    }
}
