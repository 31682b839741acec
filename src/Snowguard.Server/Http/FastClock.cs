namespace Snowguard.Server.Http;

#if DEBUG
/// <summary>Debug builds only, for the tests that run the game's program headless against the server's: with
/// <see cref="Variable"/> set to a rate, the server's clock runs that many times faster than the wall clock
/// from the server's start, so that a headless run (which plays far faster than real time) passes the
/// real-time rule. Release builds have no such switch.</summary>
public sealed class FastClock(double rate) : TimeProvider
{
    public const string Variable = "SNOWGUARD_TEST_CLOCK_RATE";

    private readonly DateTimeOffset start = System.GetUtcNow();
    private readonly long started = System.GetTimestamp();

    public override DateTimeOffset GetUtcNow() => start + System.GetElapsedTime(started) * rate;

    public static TimeProvider FromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable(Variable), global::System.Globalization.NumberStyles.Float,
            global::System.Globalization.CultureInfo.InvariantCulture, out var rate) && rate >= 1
            ? new FastClock(rate)
            : System;
}
#endif
