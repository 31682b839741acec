using System.Diagnostics;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>"--bench" in a window: the step-and-draw time and the whole frame's time of every frame, and
/// at the end of the run the summary beside a <see cref="BareLoop"/> drawing as much in the same window.</summary>
public sealed class WindowBench
{
    private readonly FrameTimings steps;
    private readonly FrameTimings frames;
    private long stepStart;
    private long last = Stopwatch.GetTimestamp();

    public WindowBench(int capacity)
    {
        steps = new FrameTimings(capacity);
        frames = new FrameTimings(capacity);
    }

    public void StartStep() => stepStart = Stopwatch.GetTimestamp();

    public void EndStep() => steps.Add(Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds);

    /// <summary>Call once the frame is shown.</summary>
    public void EndFrame()
    {
        var now = Stopwatch.GetTimestamp();
        frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        last = now;
    }

    public void Report(TextWriter output, Runtime runtime, SceneRenderer scene, TextureCache textures, bool msaa)
    {
        output.WriteLine($"bench: {runtime.Screen.Width}x{runtime.Screen.Height}, msaa {(msaa ? "on" : "off")}, {textures.Count} textures, {scene.World.SpritesDrawn} sprites in the last frame");
        output.WriteLine(steps.Summarise().Describe("step + draw calls"));
        output.WriteLine(frames.Summarise().Describe("whole frame"));
        BareLoop.Compare(output, runtime, scene, textures, frames);
    }
}
