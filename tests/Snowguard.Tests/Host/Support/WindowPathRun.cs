using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Replays;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Host.Session;
using Snowguard.Host.Window;

namespace Snowguard.Tests.Host.Support;

/// <summary>The window host's frame without the window: a session made from window options (scenery
/// built, levels recorded into a scratch data folder), the screen following a "window" size, input routed
/// through the host's router with its pause, the built-in player deciding before each step (unless told
/// not to), and a measured
/// frame time with some jitter snapped as the window host snaps it.</summary>
public sealed class WindowPathRun : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("snowguard-replay-").FullName;
    private readonly HostInputFrame input = new();
    private readonly ScreenSizeTracker size;
    private readonly Random jitter;
    private GameSession? session;

    public WindowPathRun(int seed = 5, bool offline = true, string mode = "normal", int jitterSeed = 3, bool autoplay = true, string? language = null)
    {
        var options = new HostOptions { Seed = seed, Offline = offline, Autoplay = autoplay, DataDir = root, Language = language };
        session = GameSession.Create(options, new GameLog());
        Pause = new PauseState();
        Router = new InputRouter(session.Runtime, Pause) { PauseOnFocusLoss = false };
        size = new ScreenSizeTracker(session.Runtime.Screen);
        jitter = new Random(jitterSeed);
        session.LoadFirstScene();
        if (mode != "normal") session.ReplacePlayer(new Snowguard.Game.Autoplay.AutoplayPlayer(mode, seed));
    }

    public Runtime Runtime => session!.Runtime;
    public PauseState Pause { get; }
    public InputRouter Router { get; }
    public long Frame { get; private set; }

    public string ReplayDirectory => new Snowguard.Platform.ReplayFolder(Path.Combine(root, "data")).Directory;

    /// <summary>One frame: an optional window resize and input, then the step.</summary>
    public void Step(Action<HostInputFrame>? fill = null, (int Width, int Height)? window = null)
    {
        Frame++;
        if (window is { } w && size.Update(w.Width, w.Height)) CameraRefit.RefitActiveScene(Runtime);
        input.Clear();
        fill?.Invoke(input);
        Router.Route(input);
        if (!Pause.IsPaused) session!.BeforeStep();
        var measured = 1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.002f;
        Runtime.Step(ReplayFormat.SnapFrameTime(measured));
    }

    public void StepUntil(Func<Runtime, bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(Runtime); i++) Step();
    }

    /// <summary>Ends the run as closing the window does and returns the recordings it left, oldest first.</summary>
    public IReadOnlyList<string> Close()
    {
        session?.Dispose();
        session = null;
        return new Snowguard.Platform.ReplayFolder(Path.Combine(root, "data")).List();
    }

    /// <summary>Ends the run as closing the window does and returns its last level's recording, kept in the
    /// folder or not (a level that cleared no wave is not kept).</summary>
    public Replay? CloseForReplay()
    {
        var last = session;
        session?.Dispose();
        session = null;
        return last?.LastReplay;
    }

    public void Dispose()
    {
        session?.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
