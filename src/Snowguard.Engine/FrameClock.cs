namespace Snowguard.Engine;

/// <summary>The frame clock: scaled frame time (game time), unscaled time, time scale and frame count.</summary>
public sealed class FrameClock
{
    /// <summary>A frame longer than this (a stall, a resumed minimised window) is clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeSinceStart { get; private set; }
    public float UnscaledTimeSinceStart { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0) unscaled = 0;
        unscaled = Math.Min(unscaled, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * Math.Max(0f, TimeScale);
        TimeSinceStart += DeltaTime;
        UnscaledTimeSinceStart += unscaled;
        FrameCount++;
    }
}
