using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game.Scenes;

namespace Snowguard.Game.Replays;

/// <summary>Records every level a runtime plays: from each load of the game scene to the next one (a
/// restart, a declined continuation) or to <see cref="Finish"/> (the window closing). It watches the
/// runtime's steps, so it keeps exactly what the engine received whoever sent it (the player, a script,
/// the built-in player): the frame time, the presses, the keys, the screen size and a time scale set
/// between frames (the host's pause). Each finished recording goes to <see cref="Completed"/>.</summary>
public sealed class ReplayRecorder : IStepObserver
{
    private readonly Runtime runtime;
    private readonly bool signInSucceeds;
    private readonly bool scenery;
    private readonly ReplayByteWriter stream = new(64 * 1024);
    private readonly List<ReplayCheckpoint> checkpoints = new(64);
    private readonly ReplayFrame frame = new();
    private ReplayFrameEncoder? encoder;
    private ReplayStart? start;
    private ReplayTally tally = new();
    private int width;
    private int height;
    private float timeScale;

    /// <param name="signInSucceeds">Whether the run's game services would sign the player in if asked.</param>
    /// <param name="scenery">Whether the run's scenes are built with their scenery.</param>
    public ReplayRecorder(Runtime runtime, bool signInSucceeds, bool scenery)
    {
        this.runtime = runtime;
        this.signInSucceeds = signInSucceeds;
        this.scenery = scenery;
        runtime.StepObserver = this;
        runtime.Scenes.SceneBuilding += OnSceneBuilding;
        Tickets = () => (runtime.Services as IRunTickets)?.TakeTicket();
    }

    /// <summary>Called with each finished recording.</summary>
    public event Action<Replay>? Completed;

    /// <summary>Asked as each game scene begins to be built for a run ticket to record the level under; by
    /// default the runtime's game services, when they hand out tickets. A level under a ticket starts from
    /// the ticket's seed, nothing drawn yet, and its recording names the ticket.</summary>
    public Func<IssuedRunTicket?> Tickets { get; set; }

    /// <summary>Frames in the recording under way.</summary>
    public long Frames => encoder?.Frames ?? 0;

    public static bool IsGameScene(string scene) => scene is SceneNames.GameScene or SceneNames.GameSceneWebGL;

    private void OnSceneBuilding(string scene)
    {
        if (start is not null) End();
        if (!IsGameScene(scene)) return;
        var ticket = Tickets();
        if (ticket is not null) runtime.Random = new SeededRandom(ticket.Seed);
        start = ReplayStart.Capture(runtime, scene, signInSucceeds, scenery);
        if (ticket is not null) start = start with { RunTicket = ticket.Id };
        stream.Clear();
        checkpoints.Clear();
        encoder = new ReplayFrameEncoder(stream);
        tally = new ReplayTally();
        width = runtime.Screen.Width;
        height = runtime.Screen.Height;
        timeScale = runtime.Time.TimeScale;
    }

    public void StepStarting(Runtime rt, float deltaTime)
    {
        if (encoder is null) return;
        frame.Clear();
        frame.DeltaTime = deltaTime;
        var input = rt.Input;
        for (var i = 0; i < input.PendingPressCount; i++) frame.Presses.Add(input.GetPendingPress(i));
        ulong keys = 0;
        foreach (var k in ReplayFrame.RecordedKeys)
            if (input.GetKeyDown(k)) keys |= 1UL << (int)k;
        frame.Keys = keys;
        if (rt.Screen.Width != width || rt.Screen.Height != height)
        {
            frame.Resized = true;
            frame.Width = width = rt.Screen.Width;
            frame.Height = height = rt.Screen.Height;
        }
        if (BitConverter.SingleToUInt32Bits(rt.Time.TimeScale) != BitConverter.SingleToUInt32Bits(timeScale))
        {
            frame.TimeScaleSet = true;
            frame.TimeScale = rt.Time.TimeScale;
        }
        encoder.Append(frame);
    }

    public void StepEnded(Runtime rt)
    {
        if (encoder is null) return;
        timeScale = rt.Time.TimeScale;
        tally.Observe(rt);
        if (encoder.Frames % ReplayFormat.CheckpointInterval == 0) checkpoints.Add(new ReplayCheckpoint(encoder.Frames, GameStateHash.Compute(rt)));
        // The scene this frame asked for is built right after this: the level's last frame is this one.
        if (rt.Scenes.IsLoadPending) End();
    }

    /// <summary>Ends the recording under way (the run is ending) and hands it out.</summary>
    public void Finish()
    {
        if (start is not null) End();
        runtime.Scenes.SceneBuilding -= OnSceneBuilding;
        if (ReferenceEquals(runtime.StepObserver, this)) runtime.StepObserver = null;
    }

    private void End()
    {
        var began = start!;
        var enc = encoder!;
        start = null;
        encoder = null;
        if (enc.Frames == 0) return;
        enc.Flush();
        var hash = GameStateHash.Compute(runtime);
        if (checkpoints.Count == 0 || checkpoints[^1].Frame != enc.Frames) checkpoints.Add(new ReplayCheckpoint(enc.Frames, hash));
        var replay = new Replay
        {
            Start = began,
            FrameCount = enc.Frames,
            FrameStream = stream.Written.ToArray(),
            Checkpoints = checkpoints.ToArray(),
            Recorded = tally.Summarise(enc.Frames, runtime.Time.PreciseTimeSinceStart - began.Clock.Time, hash),
        };
        Completed?.Invoke(replay);
    }
}
