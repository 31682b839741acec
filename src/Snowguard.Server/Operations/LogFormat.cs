namespace Snowguard.Server.Operations;

/// <summary>How the server writes its log: one plain line per entry, or one JSON object per line
/// (--log-format json, SNOWGUARD_LOG_FORMAT=json) for a log collector.</summary>
public static class LogFormat
{
    public const string Key = "Snowguard:LogFormat";

    public static void Configure(WebApplicationBuilder builder)
    {
        var format = builder.Configuration[Key];
        if (string.Equals(format, "json", StringComparison.OrdinalIgnoreCase))
        {
            builder.Logging.AddJsonConsole(json =>
            {
                json.UseUtcTimestamp = true;
                json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else if (format is null or "" || string.Equals(format, "text", StringComparison.OrdinalIgnoreCase))
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        }
        else
        {
            throw new ArgumentException($"--log-format is \"text\" or \"json\", not \"{format}\"");
        }
    }
}
