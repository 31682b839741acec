/*
 * Answers health probes and Prometheus scrapes, and gathers the request figures those scrapes
 * show. Each request passes through RequestCounting, which adds its outcome and duration to the
 * shared RequestMetrics; the metrics handler later reads the sums back and writes them as text.
 * Request and verifier figures live in this process's memory and start from zero with it, while
 * the queue figures are queried from the database during each scrape.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Snowguard.Server.Runs;
using Snowguard.Server.Storage;

namespace Snowguard.Server.Operations;

/// <summary>Requests counted by route template and status, and their time, for /metrics.</summary>
public sealed class RequestMetrics
{
    private readonly ConcurrentDictionary<(string Method, string Route, int Status), long> _counts = new();
    /// <summary>
    /// Kept as raw ticks because Interlocked can add to a long without a lock. It is updated apart
    /// from the counts, so a scrape may catch a request in one and not yet in the other.
    /// </summary>
    private long _ticks;

    public void Count(string method, string route, int status, TimeSpan took)
    {
        // Under contention the update delegate may run more than once for one request, so it must
        // stay free of side effects.
        _counts.AddOrUpdate((method, route, status), 1, (_, n) => n + 1);
        Interlocked.Add(ref _ticks, took.Ticks);
    }

    public IReadOnlyList<KeyValuePair<(string Method, string Route, int Status), long>> Counts() =>
        [.. _counts.OrderBy(c => c.Key.Route, StringComparer.Ordinal).ThenBy(c => c.Key.Method, StringComparer.Ordinal).ThenBy(c => c.Key.Status)];

    public TimeSpan Total => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));
}

/// <summary>Counts every request by its route's template (never its raw path, which holds ids and names).</summary>
public sealed class RequestCounting(RequestDelegate next, RequestMetrics metrics)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // Looked up after the rest of the pipeline ran, since routing may choose the endpoint
            // further in. Requests without a route endpoint share the one label "unmatched".
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
            metrics.Count(context.Request.Method, route, context.Response.StatusCode, Stopwatch.GetElapsedTime(started));
        }
    }
}

/// <summary>The operator's calls, without a token: /health/live (the process answers), /health/ready (and
/// its database does) and /metrics in the Prometheus text format.</summary>
public static class OperatorEndpoints
{
    public static void Map(WebApplication app, bool withPlainHealth)
    {
        if (withPlainHealth) app.MapGet("/health", () => Results.Text("ok")).AllowAnonymous();
        app.MapGet("/health/live", () => Results.Text("ok")).AllowAnonymous();
        app.MapGet("/health/ready", ReadyAsync).AllowAnonymous();
        app.MapGet("/metrics", MetricsAsync).AllowAnonymous();
    }

    /// <summary>
    /// Readiness needs a connection and a completed query. Only a DbException becomes a 503;
    /// cancellation and other exceptions pass through.
    /// </summary>
    private static async Task<IResult> ReadyAsync(Database database, CancellationToken ct)
    {
        try
        {
            await using var connection = await database.OpenAsync(ct);
            await connection.Command("SELECT 1", null).ScalarLongAsync(ct);
            return Results.Text("ok");
        }
        catch (System.Data.Common.DbException)
        {
            return Results.Text("the database cannot be reached", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static async Task<IResult> MetricsAsync(RequestMetrics requests, VerifierMetrics verifier, RunQueue queue, TimeProvider clock, CancellationToken ct)
    {
        var text = new StringBuilder();
        Family(text, "snowguard_http_requests_total", "counter", "Requests answered, by route and status.");
        foreach (var ((method, route, status), n) in requests.Counts())
            Line(text, "snowguard_http_requests_total", $"method=\"{method}\",route=\"{Escape(route)}\",status=\"{status}\"", n);
        Family(text, "snowguard_http_request_seconds_total", "counter", "Time spent answering requests.");
        Line(text, "snowguard_http_request_seconds_total", null, requests.Total.TotalSeconds);

        // The timing spans all of WaitingAsync, so it includes opening the connection as well as
        // the query.
        var started = Stopwatch.GetTimestamp();
        // Runs a verifier is playing are counted too, because they stay pending until decided.
        var (waiting, oldest) = await queue.WaitingAsync(ct);
        var database = Stopwatch.GetElapsedTime(started);
        Family(text, "snowguard_queue_pending", "gauge", "Reported runs waiting for a verifier.");
        Line(text, "snowguard_queue_pending", null, waiting);
        Family(text, "snowguard_queue_oldest_age_seconds", "gauge", "Age of the oldest waiting run (0 when none waits).");
        // A run reported 90 s ago gives 90; a report time ahead of this clock gives 0, not a
        // negative age.
        Line(text, "snowguard_queue_oldest_age_seconds", null, oldest is { } o ? Math.Max(0, (clock.GetUtcNow() - o).TotalSeconds) : 0);
        Family(text, "snowguard_database_query_seconds", "gauge", "Time the queue's count took in the database at this scrape.");
        Line(text, "snowguard_database_query_seconds", null, database.TotalSeconds);

        // One snapshot, copied under the verifier's lock, keeps the outcomes, seconds and count
        // consistent with each other.
        var (listed, refused, seconds, count) = verifier.Snapshot();
        Family(text, "snowguard_runs_verified_total", "counter", "Runs this process decided, by outcome and refusal reason.");
        Line(text, "snowguard_runs_verified_total", "outcome=\"listed\",reason=\"\"", listed);
        foreach (var (reason, n) in refused.OrderBy(r => r.Key, StringComparer.Ordinal))
            Line(text, "snowguard_runs_verified_total", $"outcome=\"refused\",reason=\"{Escape(reason)}\"", n);
        Family(text, "snowguard_verification_seconds", "summary", "Playback time of the runs this process decided.");
        // With no quantiles, readers derive the mean from sum and count: 30 s over 12 runs is 2.5
        // s.
        Line(text, "snowguard_verification_seconds_sum", null, seconds);
        Line(text, "snowguard_verification_seconds_count", null, count);
        return Results.Text(text.ToString(), "text/plain; version=0.0.4; charset=utf-8");
    }

    /// <summary>
    /// Must be called once per metric name, before its samples.
    /// </summary>
    private static void Family(StringBuilder text, string name, string type, string help) =>
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n').Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

    /// <summary>
    /// Labels arrive as finished pairs, so callers escape the values; null omits the braces. The
    /// invariant culture keeps 1.5 from becoming "1,5".
    /// </summary>
    private static void Line(StringBuilder text, string name, string? labels, double value)
    {
        text.Append(name);
        if (labels is not null) text.Append('{').Append(labels).Append('}');
        text.Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
    }

    /// <summary>
    /// Backslashes go first: a"b becomes a\"b, whereas the reverse order would double the backslash
    /// just added and let the quote end the label.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
