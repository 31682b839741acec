using System.Diagnostics;
using Snowguard.Engine;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Host.Window;

namespace Snowguard.Host.Session;

/// <summary>"--headless": the same game without a window, at a fixed frame time and screen size, with the
/// scripted input routed as a window would route it; prints a summary (and, with "--bench", frame times).
/// With "--services" its frames keep pace with the server's answers (<see cref="ServerPacing"/>).</summary>
public static class HeadlessRun
{
    public static int Run(HostOptions options, TextWriter output, Func<Runtime, string>? install = null, RunReporting? reporting = null)
    {
        var log = new GameLog();
        using var session = GameSession.Start(options, log, install, reporting);
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime);
        var router = new InputRouter(runtime, new PauseState()) { PauseOnFocusLoss = false };
        var script = new ScriptedInput(options);
        var input = new HostInputFrame();
        var frames = options.Frames ?? HostOptions.DefaultHeadlessFrames;
        var timings = options.Bench ? new FrameTimings(frames) : null;
        var server = ServerPacing.For(runtime, GameSession.RemoteTimeout);

        for (var frame = 1; frame <= frames; frame++)
        {
            input.Clear();
            script.AddTo(input, frame, runtime.Screen.Height);
            router.Route(input);
            session.BeforeStep();
            server?.BeforeStep();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            timings?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        if (server is not null)
        {
            // The level under way ends here, so that a score it reported goes to the server with its replay.
            session.Recorder?.Finish();
            frames += server.Settle(() => host.Step());
        }

        output.Write(RunSummary.Describe(runtime, session.Seed, frames, host.FrameTime));
        if (session.Player is { } player)
            output.WriteLine(player.Describe());
        if (timings is not null) output.WriteLine(timings.Summarise().Describe("Step time"));
        return 0;
    }
}
