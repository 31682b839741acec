using System.Diagnostics;
using System.Globalization;
using Snowguard.Engine;
using Snowguard.Host.Drawing;
using Snowguard.Host.Window;

namespace Snowguard.Host.Bench;

/// <summary>"--bench" in a window. Every frame is split into the engine and host's processor time (the step,
/// which makes the draw calls, the overlays and the audio) and the driver's time (showing the frame: with
/// software OpenGL that is where the pixels are filled), with the frame's fill in screens. Every
/// <see cref="RoundFrames"/> frames a <see cref="BareLoop"/> round draws the same list of quads in the same
/// window, so the two alternate in rounds and a busy machine disturbs both alike. The summary gives each
/// figure beside the bare loop's and their ratios: the whole frame's, and the processor side's alone, which
/// shows the engine and host even where the driver's filling dwarfs them. Every other round of game frames
/// draws the scenery every frame as the game did before it kept a picture of it (<see cref="Backdrop"/>), so
/// the kept and the old path alternate too, and the summary gives their ratio.</summary>
public sealed class WindowBench
{
    public const int RoundFrames = 60;

    private readonly FrameTimings steps;
    private readonly FrameTimings shows;
    private readonly FrameTimings frames;
    private readonly FrameTimings oldPath;
    private double oldFill;
    private int oldCounted;
    private bool keeping = true;
    private readonly BareLoop.Timings bare;
    private long stepStart;
    private long stepEnd;
    private long last = Stopwatch.GetTimestamp();
    private double fill;
    private long quads;
    private int counted;
    private double lastFill;
    private int lastQuads;
    private string described = "";

    public WindowBench(int capacity)
    {
        steps = new FrameTimings(capacity);
        shows = new FrameTimings(capacity);
        frames = new FrameTimings(capacity);
        oldPath = new FrameTimings(capacity);
        bare = new BareLoop.Timings(capacity);
    }

    /// <summary>Before the frame <paramref name="frame"/>: whether it keeps the scenery in a picture (the
    /// rounds alternate: <see cref="RoundFrames"/> frames kept, then as many drawn the old way).</summary>
    public bool KeepsBackdrop(long frame) => keeping = (frame - 1) / RoundFrames % 2 == 0;

    public void StartStep() => stepStart = Stopwatch.GetTimestamp();

    public void EndStep()
    {
        stepEnd = Stopwatch.GetTimestamp();
        if (keeping) steps.Add(Stopwatch.GetElapsedTime(stepStart, stepEnd).TotalMilliseconds);
    }

    /// <summary>Call once the frame is shown.</summary>
    public void EndFrame(DrawTally tally)
    {
        var now = Stopwatch.GetTimestamp();
        var whole = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        if (!keeping)
        {
            oldPath.Add(whole);
            oldFill += tally.Screens;
            oldCounted++;
            return;
        }
        shows.Add(Stopwatch.GetElapsedTime(stepEnd, now).TotalMilliseconds);
        frames.Add(whole);
        fill += tally.Screens;
        quads += tally.Quads;
        lastFill = tally.Screens;
        lastQuads = tally.Quads;
        counted++;
    }

    /// <summary>After the frame <paramref name="frame"/>: whether a bare round comes now.</summary>
    public bool RoundDue(long frame) => frame % RoundFrames == 0;

    /// <summary>A bare round drawing what the game's last frame drew.</summary>
    public void BareRound(Runtime runtime, SceneRenderer scene, TextureCache textures)
    {
        var d = BareLoop.Rounds(bare, runtime, scene, textures, RoundFrames);
        if (d is not null) described = d;
        // The bare round's time is not the game's frame.
        last = Stopwatch.GetTimestamp();
    }

    public void Report(TextWriter output, Runtime runtime, SceneRenderer scene, TextureCache textures, bool msaa)
    {
        output.WriteLine($"bench: {runtime.Screen.Width}x{runtime.Screen.Height}, msaa {(msaa ? "on" : "off")}, {textures.Count} textures, {scene.World.SpritesDrawn} sprites in the last frame");
        var step = steps.Summarise();
        var show = shows.Summarise();
        var whole = frames.Summarise();
        output.WriteLine(step.Describe("engine and host (step, draw calls, overlays, audio)"));
        output.WriteLine(show.Describe("driver (filling and showing the frame)"));
        output.WriteLine(whole.Describe("whole frame"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fill: {(counted > 0 ? fill / counted : 0):0.00} screens a frame, {(counted > 0 ? (double)quads / counted : 0):0} quads a frame (last frame {lastFill:0.00} screens, {lastQuads} quads)"));
        if (oldPath.Count > 0)
        {
            var old = oldPath.Summarise();
            output.WriteLine(old.Describe("whole frame, scenery drawn every frame (the old path)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kept scenery / old path (median, rounds of {RoundFrames} in turn): {Ratio(whole.P50, old.P50):F2}x, fill {(counted > 0 ? fill / counted : 0):0.00} against {oldFill / oldCounted:0.00} screens (target <= 0.8x)"));
        }
        if (bare.Frames.Count == 0) return;
        var b = bare.Frames.Summarise();
        var bs = bare.Submits.Summarise();
        output.WriteLine(bs.Describe($"bare loop draw calls ({described})"));
        output.WriteLine(bare.Shows.Summarise().Describe("bare loop driver"));
        output.WriteLine(b.Describe("bare loop whole frame"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game frame / bare loop (median, rounds of {RoundFrames} in turn): {Ratio(whole.P50, b.P50):F2}x (target <= 1.3x)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"engine and host / bare loop draw calls (median): {Ratio(step.P50, bs.P50):F2}x"));
    }

    private static double Ratio(double a, double b) => b > 0 ? a / b : double.NaN;
}
