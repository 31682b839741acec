using Snowguard.Engine;
using Snowguard.Engine.Services;

namespace Snowguard.Host;

/// <summary>Decides where each of the frame's presses and keys goes. An open leaderboard takes every press
/// and Escape (they close it); while paused a press or Escape resumes and nothing reaches the game, so the
/// resuming click never throws a snowball; Escape, P or losing the focus pauses. Otherwise presses and keys go
/// to the runtime's input layer.</summary>
public sealed class InputRouter
{
    private readonly Runtime runtime;

    public InputRouter(Runtime runtime, PauseState pause)
    {
        this.runtime = runtime;
        Pause = pause;
    }

    public PauseState Pause { get; }

    /// <summary>False in scripted runs: a window that never had the focus must not pause them.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public static ILeaderboardScreen? OpenLeaderboard(Runtime runtime) =>
        runtime.Services is ILeaderboardScreen { CurrentLeaderboard: not null } screen ? screen : null;

    public void Route(HostInputFrame frame)
    {
        if (frame.Pointer is { } pointer) runtime.Input.PointerPosition = pointer;
        // P pauses and resumes like Escape, as players of desktop games expect.
        var escape = frame.HasKey(Key.Escape) || frame.HasKey(Key.P);
        var press = frame.Presses.Count > 0;

        if (OpenLeaderboard(runtime) is { } board)
        {
            if (escape || press) board.CloseLeaderboard();
            return;
        }
        if (Pause.IsPaused)
        {
            if (escape || press) Pause.Resume(runtime.Time);
            return;
        }
        if (escape || (frame.FocusLost && PauseOnFocusLoss))
        {
            Pause.Pause(runtime.Time);
            return;
        }

        for (var i = 0; i < frame.Presses.Count; i++) runtime.Input.QueuePress(frame.Presses[i]);
        for (var i = 0; i < frame.Keys.Count; i++) runtime.Input.QueueKeyDown(frame.Keys[i]);
    }
}
