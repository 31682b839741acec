namespace Snowguard.Server.Operations;

/// <summary>The server's command line and its environment variables, checked before the host sees them: an
/// option the server does not know is refused (exit code 2) rather than ignored, and the short options have
/// SNOWGUARD_ variables of the same name (--data-dir, SNOWGUARD_DATA_DIR). Every setting of the section
/// "Snowguard" is also "--Snowguard:Name=value" or the variable "Snowguard__Name".</summary>
public static class ServerCommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>Options that take a value, and the configuration key each sets.</summary>
    private static readonly Dictionary<string, string> Valued = new(StringComparer.Ordinal)
    {
        ["--postgres"] = "Snowguard:Postgres",
        ["--data-dir"] = "Snowguard:DataDir",
        ["--https"] = "Snowguard:Https",
        ["--verify"] = "Snowguard:Verify",
        ["--log-format"] = LogFormat.Key,
        ["--urls"] = "urls",
        // The generic host's own, which test hosts pass.
        ["--environment"] = "environment",
        ["--contentRoot"] = "contentRoot",
        ["--applicationName"] = "applicationName",
    };

    /// <summary>Options without a value.</summary>
    private static readonly Dictionary<string, string> Flags = new(StringComparer.Ordinal)
    {
        ["--verifier"] = "Snowguard:VerifierOnly",
    };

    /// <summary>Configuration sections that may be set as --Section:Key=value.</summary>
    private static readonly string[] Sections = ["Snowguard", "Kestrel", "Logging"];

    /// <summary>The arguments as "--key=value" pairs the host reads, environment variables first (so the command
    /// line wins), or the reason they are refused.</summary>
    public static (string[] Args, string? Error) Translate(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var result = new List<string>();
        foreach (var (option, key) in Valued.Concat(Flags))
        {
            if (environment(Variable(option)) is { Length: > 0 } value) result.Add($"--{key}={value}");
        }
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals > 0 ? arg[..equals] : arg;
            if (Flags.TryGetValue(name, out var flag))
            {
                result.Add($"--{flag}={(equals > 0 ? arg[(equals + 1)..] : "true")}");
                continue;
            }
            string? configKey = Valued.GetValueOrDefault(name);
            // A section's own name comes too when a host hands its configuration over as arguments.
            if (configKey is null && name.StartsWith("--", StringComparison.Ordinal)
                && Sections.Any(s => name.AsSpan(2).StartsWith(s + ":", StringComparison.OrdinalIgnoreCase) || name.AsSpan(2).Equals(s, StringComparison.OrdinalIgnoreCase)))
                configKey = name[2..];
            if (configKey is null) return ([], $"unknown option {name} (options: {string.Join(", ", Valued.Keys.Take(6).Concat(Flags.Keys))}, --Snowguard:Setting=value)");
            string value;
            if (equals > 0) value = arg[(equals + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else return ([], $"{name} needs a value");
            result.Add($"--{configKey}={value}");
        }
        return ([.. result], null);
    }

    /// <summary>SNOWGUARD_ and the option's name: --data-dir is SNOWGUARD_DATA_DIR.</summary>
    public static string Variable(string option) => "SNOWGUARD_" + option.TrimStart('-').Replace('-', '_').ToUpperInvariant();
}
