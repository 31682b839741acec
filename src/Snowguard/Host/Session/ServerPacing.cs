using System.Globalization;
using Snowguard.Engine;
using Snowguard.Platform;

namespace Snowguard.Host.Session;

/// <summary>A headless run's frames cost next to nothing, so with "--services" they would outrun any server: a
/// run could end, by its frame count, before a cold server had answered its sign-up. So a headless run steps a
/// frame only once the server has answered the calls in flight (each is bounded by its own time-out), and before
/// it ends it waits for the answers its last frames asked for and hands them to the game. A run's frames thus
/// mean the same whatever the server's speed. A server that holds an answer past <see cref="Bound"/> is said on
/// the log, once, and the run goes on without waiting for it.</summary>
public sealed class ServerPacing(RemoteGameServices remote, GameLog log, TimeSpan bound)
{
    /// <summary>Frames a run's end steps at most to hand over the last answers (each may start another call).</summary>
    public const int MaxSettleFrames = 600;

    private bool gaveUp;

    public TimeSpan Bound { get; } = bound;

    /// <summary>Whether the server kept an answer past the bound (the run stopped waiting for it).</summary>
    public bool GaveUp => gaveUp;

    /// <summary>For the host's own pacing: as long as the longest call to the server may take, and a little more.</summary>
    public static ServerPacing? For(Runtime runtime, TimeSpan callTimeout) =>
        runtime.Services is RemoteGameServices remote
            ? new ServerPacing(remote, runtime.Log, (callTimeout > RemoteGameServices.ReportTimeout ? callTimeout : RemoteGameServices.ReportTimeout) + TimeSpan.FromSeconds(5))
            : null;

    /// <summary>Before a frame: waits for the server's answers to the calls in flight.</summary>
    public void BeforeStep()
    {
        if (gaveUp || remote.CallsInFlight == 0) return;
        if (!remote.WaitForAnswers(Bound)) GiveUp();
    }

    /// <summary>At the run's end: steps frames (through <paramref name="step"/>) until every answer is handed to the
    /// game, waiting for each; returns the frames it stepped.</summary>
    public int Settle(Action step)
    {
        var frames = 0;
        while (remote.CallsInFlight > 0 && !gaveUp && frames < MaxSettleFrames)
        {
            BeforeStep();
            step();
            frames++;
        }
        return frames;
    }

    private void GiveUp()
    {
        gaveUp = true;
        log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"[online] the server at {remote.Server} did not answer within {Bound.TotalSeconds:0.#} s ({remote.CallsInFlight} call(s) in flight); the headless run stops waiting for it"));
    }
}
