/*
 * Checks how ServerCommandLine.Translate turns arguments and environment variables into
 * configuration arguments of the form --Key=value, or into an error message. Translate gets its
 * variables through a lookup function, so most tests pass a dictionary's GetValueOrDefault and
 * leave the real environment alone. The last test starts the server's program as a separate
 * process, to see the exit code and error text a user would get.
 */
using Snowguard.Server.Operations;

namespace Snowguard.Server.Tests;

/// <summary>The server's options: every short option and its SNOWGUARD_ variable set the same setting, the
/// command line wins over the environment, and anything the server does not know is refused, never ignored.</summary>
public sealed class ServerCommandLineTests
{
    /// <summary>
    /// An environment with nothing set: the lookup gives null for any name.
    /// </summary>
    private static readonly Dictionary<string, string> None = [];

    /// <summary>
    /// The cases cover a value after a space and after an equals sign, a bare --verifier that
    /// becomes true, and full configuration names passed through. The settings are compared in
    /// order.
    /// </summary>
    public static TheoryData<string[], string[]> Accepted => new()
    {
        { ["--postgres", "Host=db"], ["--Snowguard:Postgres=Host=db"] },
        { ["--data-dir=/srv/sg", "--urls", "http://0.0.0.0:5180"], ["--Snowguard:DataDir=/srv/sg", "--urls=http://0.0.0.0:5180"] },
        { ["--verifier"], ["--Snowguard:VerifierOnly=true"] },
        { ["--verify", "false", "--log-format", "json"], ["--Snowguard:Verify=false", "--Snowguard:LogFormat=json"] },
        { ["--Snowguard:ReplayWorkers=8", "--Kestrel:Limits:MaxConcurrentConnections", "100"], ["--Snowguard:ReplayWorkers=8", "--Kestrel:Limits:MaxConcurrentConnections=100"] },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Known_options_become_the_settings_they_name(string[] args, string[] settings)
    {
        var (translated, error) = ServerCommandLine.Translate(args, None.GetValueOrDefault);
        Assert.Null(error);
        Assert.Equal(settings, translated);
    }

    [Theory]
    [InlineData("--verifer", "unknown option --verifer")]
    [InlineData("--port", "unknown option --port")]
    [InlineData("verifier", "unknown option verifier")]
    [InlineData("--Secrets:Key=1", "unknown option --Secrets:Key")]
    [InlineData("--postgres", "--postgres needs a value")]
    public void Anything_else_is_refused_with_what_was_wrong(string arg, string message)
    {
        // Only the beginning of the message is compared, so more text may follow it. The name is
        // reported without its value: --Secrets:Key=1 is named as --Secrets:Key.
        var (_, error) = ServerCommandLine.Translate([arg], None.GetValueOrDefault);
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Environment_variables_set_the_same_settings_and_the_command_line_comes_after_them()
    {
        var environment = new Dictionary<string, string>
        {
            ["SNOWGUARD_POSTGRES"] = "Host=env",
            ["SNOWGUARD_URLS"] = "http://127.0.0.1:6000",
            ["SNOWGUARD_VERIFIER"] = "true",
            ["SNOWGUARD_LOG_FORMAT"] = "json",
        };
        var (translated, error) = ServerCommandLine.Translate(["--postgres", "Host=cli"], environment.GetValueOrDefault);
        Assert.Null(error);
        // Postgres appears twice, and the later entry wins when configuration reads the arguments,
        // so Host=cli must come last. The variables come out in Translate's order, not the
        // dictionary's.
        Assert.Equal(["--Snowguard:Postgres=Host=env", "--Snowguard:LogFormat=json", "--urls=http://127.0.0.1:6000", "--Snowguard:VerifierOnly=true", "--Snowguard:Postgres=Host=cli"],
            translated);
    }

    [Fact]
    public async Task The_servers_program_exits_with_code_2_and_says_why_for_an_option_it_does_not_know()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Snowguard.Server.dll");
        using var process = GameAgainstServerProcessTests.Start(program, ["--verifer"]);
        Snowguard.Tests.Support.Needs.Piece(process is not null, "the dotnet tool could not be started");
        // Both outputs are read before the wait for exit, since a child that fills an unread pipe
        // would block and never finish.
        var errors = process!.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        // A server that accepted the option would keep running, so after 60 seconds the wait is
        // cancelled and the test fails.
        using var hang = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(hang.Token);
        Assert.Equal(ServerCommandLine.UsageExitCode, process.ExitCode);
        Assert.Contains("unknown option --verifer", await errors, StringComparison.Ordinal);
    }
}
