using Snowguard.Host.Window;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Window;

/// <summary>The window's frame runs its phases in the one written order, a frame that holds its picture
/// as much as one that draws, and the engine's own frame (its render phase) lies inside the update phase.
/// A real window under Xvfb.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowLoopTests(XvfbDisplay display, ITestOutputHelper output)
{
    [Fact]
    public void Every_frame_runs_the_phases_in_order_whether_it_draws_or_holds_WhenDisplayAvailable()
    {
        Needs.Piece(display.IsAvailable, display.Reason);
        var trace = new List<string>();
        var drew = new List<bool>();
        var scene = new HostCheckScene();
        var log = new StringWriter();
        // Paused from frame 2: once the pause menu has settled, the calm frames hold the picture.
        var host = new WindowHost(CommandLine.Parse(["--frames", "24", "--key", "Escape@2"]).Options!, log, log) { PhaseTrace = trace.Add };
        host.AfterFrame = (_, _) => drew.Add(host.Stats.LastFrameDrawn);
        var code = host.Run(rt =>
        {
            rt.PhaseTrace = p => trace.Add("engine " + p);
            return scene.Install(rt);
        });
        output.WriteLine(log.ToString());
        Assert.Equal(0, code);

        var frames = Split(trace);
        Assert.Equal(24, frames.Count);
        Assert.Contains(false, drew);
        Assert.Contains(true, drew);
        foreach (var frame in frames)
        {
            Assert.Equal(WindowLoop.Phases, frame.Where(p => !p.StartsWith("engine ", StringComparison.Ordinal)));
            // The game's whole step, render phase and all, runs in the window's update phase.
            var update = frame.IndexOf("update");
            var draw = frame.IndexOf("draw");
            Assert.Equal(Snowguard.Engine.FrameSchedule.Phases.Select(p => "engine " + p), frame.Skip(update + 1).Take(draw - update - 1));
        }
    }

    /// <summary>The trace cut into frames, each beginning with the first phase.</summary>
    private static List<List<string>> Split(List<string> trace)
    {
        var frames = new List<List<string>>();
        foreach (var p in trace)
        {
            if (p == WindowLoop.Phases[0]) frames.Add([]);
            if (frames.Count > 0) frames[^1].Add(p);
        }
        return frames;
    }
}
