/*
 * Drives time-dependent code by hand: Advance moves the wall clock and the timestamp counter by
 * the same span, so both ways of measuring agree.
 */
namespace Snowguard.Tests.Platform.Support;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualTime : TimeProvider
{
    private long ticks;

    public DateTimeOffset Now { get; private set; } = new(2024, 12, 24, 18, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
    public override long GetTimestamp() => ticks;
    /// <summary>
    /// Matches the unit of ticks, so elapsed times come out exactly as advanced.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by)
    {
        ticks += by.Ticks;
        Now += by;
    }
}
