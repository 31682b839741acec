using System.Diagnostics;

namespace Snowguard.Server.Http;

/// <summary>One line per request at Information: method, path, status and time taken. No query, no
/// headers, no body (a token or a replay never reaches the log). An operator who wants none sets
/// Logging:LogLevel:Snowguard.Server.Http.RequestLog to Warning.</summary>
public sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (!log.IsEnabled(LogLevel.Information))
        {
            await next(context);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            log.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms", context.Request.Method, context.Request.Path.Value,
                context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
