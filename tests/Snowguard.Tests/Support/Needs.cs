namespace Snowguard.Tests.Support;

/// <summary>What a test needs from the machine (a display, a tool, a user to run as, a small disk to fill).
/// Where the piece is missing the test is reported as skipped, saying why; on a CI machine ("CI=true"), which
/// installs every piece, a missing one fails the test instead, so nothing is left unchecked unnoticed.</summary>
public static class Needs
{
    public const string CiVariable = "CI";

    public static bool OnCi => IsCi(Environment.GetEnvironmentVariable(CiVariable));

    public static bool IsCi(string? value) => string.Equals(value?.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Carries on when <paramref name="available"/>; otherwise skips the test, or fails it on CI.</summary>
    public static void Piece(bool available, string? reason)
    {
        if (available) return;
        var why = reason ?? "a piece the test needs is missing";
        if (OnCi) Assert.Fail($"{CiVariable}=true, and {why}");
        Assert.Skip(why);
    }
}
