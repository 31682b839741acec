using System.Globalization;
using System.Security.Claims;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;

namespace Snowguard.Server.Runs;

public sealed record RunTicketResponse(string Ticket, int Seed, DateTimeOffset IssuedAt, long SlotVersion);

/// <summary>POST /v1/runs: a ticket for an endless run that is to count on the shared board.</summary>
public static class RunTicketEndpoints
{
    public static void Map(RouteGroupBuilder v1) => v1.MapPost("/runs", IssueAsync).RequireRateLimiting(RateLimits.ScoreReport);

    private static async Task<IResult> IssueAsync(HttpRequest request, ClaimsPrincipal user, RunTicketStore tickets)
    {
        // The call takes no body; whatever is sent is read no further than the small limit.
        var body = await Body.BytesAsync(request, 1024);
        if (body.Error is not null) return body.Error;
        var ticket = await tickets.IssueAsync(Endpoints.Me(user), request.HttpContext.RequestAborted);
        return Results.Json(new RunTicketResponse(ticket.Id, ticket.Seed, ticket.IssuedAt, ticket.SlotVersion), Json.Options,
            statusCode: StatusCodes.Status201Created);
    }
}

/// <summary>POST /v1/leaderboards/{board}/scores. The cheap refusals come first, before any playback: the
/// body, the replay's reading and input (<see cref="IRunRules.Read"/>), its ticket (this account's, not yet
/// used), its start against the ticket, and real time (the wall time since the ticket was issued covers
/// the run's game time). A resend of a report already recorded (the same ticket and the same final state
/// hash) is answered as before without playing again. Only then is the replay played back, and the run
/// recorded in the transaction that marks its ticket used.</summary>
public static class ScoreReports
{
    /// <summary>Clocks and networks differ a little: a run may come in this much faster than real time.</summary>
    public static TimeSpan RealTimeTolerance(double gameSeconds) => TimeSpan.FromSeconds(2 + 0.02 * gameSeconds);

    private static IResult Refused(RunRefusal r) => ApiError.Result(StatusCodes.Status422UnprocessableEntity, r.Error, r.Message);

    public static async Task<IResult> ReportAsync(string board, HttpRequest request, ClaimsPrincipal user,
        ReplayVerificationPool pool, LeaderboardStore leaderboards, RunTicketStore tickets, IRunRules rules, TimeProvider clock, ServerOptions options)
    {
        if (Endpoints.CheckBoard(board) is { } bad) return bad;
        var ct = request.HttpContext.RequestAborted;
        var body = await Body.JsonAsync<ScoreReportRequest>(request, Endpoints.ReportBodyLimit(options));
        if (body.Error is not null) return body.Error;
        if (body.Value!.Score is not { } score || score < 1 || score > Endpoints.MaxScore) return Body.Invalid($"score is the wave reached, from 1 to {Endpoints.MaxScore}");
        if (body.Value.Replay is not { Length: > 0 } replay) return Body.Invalid("replay (Base64) is missing");
        if (replay.Length > options.ReplayMaxBytes)
            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too-large", $"a replay has at most {options.ReplayMaxBytes} bytes");

        var me = Endpoints.Me(user);
        var (claim, refusal) = rules.Read(replay);
        if (refusal is not null) return Refused(refusal);
        RunTicket? ticket = null;
        if (claim!.TicketId is { } id)
        {
            ticket = await tickets.FindAsync(id, ct);
            // Someone else's ticket reads as no ticket at all: nothing says whose it is.
            if (ticket is null || ticket.AccountId != me)
                return Refused(new("ticket-refused", "the run's ticket was not issued to this account"));
            if (ticket.ReportedAt is not null)
            {
                if (RunTicketStore.IsResend(ticket, claim, score))
                    return Results.Json(new ScoreReportResponse(false, false, ticket.ReachedWave ?? 0, ticket.RunId), Json.Options);
                return ApiError.Result(StatusCodes.Status409Conflict, "ticket-used", "the run's ticket was used by another report: each run counts once");
            }
            if (rules.CheckStart(replay, ticket) is { } start) return Refused(start);
            var wall = clock.GetUtcNow() - ticket.IssuedAt;
            var needed = TimeSpan.FromSeconds(claim.GameSeconds) - RealTimeTolerance(claim.GameSeconds);
            if (wall < needed)
                return Refused(new("too-fast", string.Create(CultureInfo.InvariantCulture,
                    $"the run holds {claim.GameSeconds:0.#} s of play, but only {wall.TotalSeconds:0.#} s passed since its ticket was issued")));
        }

        var verdict = await pool.VerifyAsync(replay, ct);
        switch (verdict.Kind)
        {
            case VerdictKind.Busy:
                request.HttpContext.Response.Headers.RetryAfter = ((int)pool.RetryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                return ApiError.Result(StatusCodes.Status503ServiceUnavailable, "busy", "too many replays are waiting to be checked: report again in a few seconds");
            case VerdictKind.TimedOut:
                return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "replay-over-budget",
                    $"the replay's playback used up its time ({pool.Options.Budget.MaxTime.TotalSeconds:0.#} s of CPU time and {pool.Options.Budget.CpuPerHourOfPlay.TotalSeconds:0.#} s for each hour of play)");
        }
        var check = verdict.Check;
        if (!check.Exact) return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "replay-refused", check.Problem ?? "the replay does not play back");
        if (check.ReachedWave < score)
            return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "score-not-reached",
                $"the replay reaches wave {check.ReachedWave}, not the reported wave {score}");

        var recorded = ticket is null
            ? await leaderboards.RecordAsync(board, me, score, replay, ct)
            : await leaderboards.RecordAsync(board, me, score, replay, ct,
                scope => RunTicketStore.ClaimAsync(scope, ticket.Id, me, claim.FinalHash, score, check.ReachedWave, clock.GetUtcNow(), ct),
                (scope, runId) => RunTicketStore.SetRunAsync(scope, ticket.Id, runId, ct));
        if (recorded is null)
        {
            // Another report of this ticket was recorded while this one played: a resend is answered as it was.
            var now = await tickets.FindAsync(ticket!.Id, ct);
            return now is not null && RunTicketStore.IsResend(now, claim, score)
                ? Results.Json(new ScoreReportResponse(false, false, now.ReachedWave ?? 0, now.RunId), Json.Options)
                : ApiError.Result(StatusCodes.Status409Conflict, "ticket-used", "the run's ticket was used by another report: each run counts once");
        }
        return Results.Json(new ScoreReportResponse(recorded.NewAllTimeBest, recorded.NewWeekBest, check.ReachedWave, recorded.RunId), Json.Options);
    }
}
