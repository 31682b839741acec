namespace Snowguard.Engine;

/// <summary>The frame clock: scaled frame time (game time), unscaled time, time scale and frame count.</summary>
public sealed class FrameClock
{
    /// <summary>The largest time scale accepted; larger values are clamped to it.</summary>
    public const float MaximumTimeScale = 100f;

    /// <summary>A due time this close counts as reached, so a delay of exactly N frames is not a frame late
    /// because of rounding in the frame time.</summary>
    internal const double DueSlack = 1e-6;

    private float timeScale = 1f;

    // Kept in double: a float clock loses a visible share of each 1/60 s step after an hour or two of
    // endless play, and timed removals and waits compare against it.
    private double time;
    private double unscaledTime;

    /// <summary>A frame longer than this (a stall, a resumed minimised window) is clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Game time runs at this rate; 0 stops it. Negative and non-numbers read as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, MaximumTimeScale);
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeSinceStart => (float)time;
    public float UnscaledTimeSinceStart => (float)unscaledTime;

    /// <summary>Game time since start at full precision, for due times that must not drift.</summary>
    public double PreciseTimeSinceStart => time;

    public long FrameCount { get; private set; }

    /// <summary>Everything the clock holds, exactly (a replay starts from it).</summary>
    public FrameClockState State => new(time, unscaledTime, FrameCount, timeScale, MaximumDeltaTime, DeltaTime, UnscaledDeltaTime);

    /// <summary>Puts the clock back to a state taken from <see cref="State"/>.</summary>
    public void Restore(FrameClockState state)
    {
        time = state.Time;
        unscaledTime = state.UnscaledTime;
        FrameCount = state.FrameCount;
        TimeScale = state.TimeScale;
        MaximumDeltaTime = state.MaximumDeltaTime;
        DeltaTime = state.DeltaTime;
        UnscaledDeltaTime = state.UnscaledDeltaTime;
    }

    internal void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0) unscaled = 0;
        unscaled = Math.Min(unscaled, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * timeScale;
        time += DeltaTime;
        unscaledTime += unscaled;
        FrameCount++;
    }
}

/// <summary>A frame clock's whole state.</summary>
public readonly record struct FrameClockState(double Time, double UnscaledTime, long FrameCount, float TimeScale, float MaximumDeltaTime,
    float DeltaTime, float UnscaledDeltaTime);
