using Snowguard.Engine;

namespace Snowguard.Host.Screens;

/// <summary>The host's pause: game time stops (time scale 0) while the runtime keeps stepping, so the UI
/// still draws; resuming brings back the time scale the game had.</summary>
public sealed class PauseState
{
    private float resumeScale = 1f;

    public bool IsPaused { get; private set; }

    /// <summary>Unscaled time at which the pause began, for the overlay's fade-in.</summary>
    public float PausedAt { get; private set; }

    public void Pause(FrameClock clock)
    {
        if (IsPaused) return;
        resumeScale = clock.TimeScale;
        clock.TimeScale = 0f;
        PausedAt = clock.UnscaledTimeSinceStart;
        IsPaused = true;
    }

    public void Resume(FrameClock clock)
    {
        if (!IsPaused) return;
        clock.TimeScale = resumeScale;
        IsPaused = false;
    }
}
