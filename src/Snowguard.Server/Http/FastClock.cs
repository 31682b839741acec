using System.Globalization;

namespace Snowguard.Server.Http;

/// <summary>Set only by the tests that run the game headless against the server's program, and read in every
/// configuration so the build that ships is the one tested: with <see cref="Variable"/> set to "RATE" or
/// "RATE@FROM" (FROM in milliseconds since 1970), the server's clock runs RATE times faster than the wall clock
/// from FROM (else from the server's start), so that a headless run, which plays far faster than real time,
/// meets the real-time rule; a server restarted with the same FROM goes on where the first left off. An
/// operator never sets it: it would let runs be listed faster than they can be played.</summary>
public sealed class FastClock(double rate, DateTimeOffset from) : TimeProvider
{
    public const string Variable = "SNOWGUARD_TEST_CLOCK_RATE";

    public override DateTimeOffset GetUtcNow() => from + (System.GetUtcNow() - from) * rate;

    public static TimeProvider FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(text)) return System;
        var parts = text.Split('@');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || rate < 1) return System;
        var from = parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms)
            : System.GetUtcNow();
        return new FastClock(rate, from);
    }
}
