using System.Security.Claims;
using Snowguard.Contracts;
using Snowguard.Server.Http;
using Snowguard.Server.Runs;

namespace Snowguard.Server.Daily;

/// <summary>POST /v1/runs/daily: a run ticket for today's daily run (reported, followed and verified as every
/// run ticket's run is; the ticket's seed is the day's, so a run from any other seed is refused before playback).
/// GET /v1/daily: where this account stands with today's run.</summary>
public static class DailyEndpoints
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost("/runs/daily", IssueAsync).RequireRateLimiting(RateLimits.ScoreReport);
        v1.MapGet("/daily", StatusAsync);
    }

    private static async Task<IResult> IssueAsync(HttpRequest request, ClaimsPrincipal user, RunTicketStore tickets)
    {
        // The call takes no body; whatever is sent is read no further than the small limit.
        var body = await Body.BytesAsync(request, 1024);
        if (body.Error is not null) return body.Error;
        var counted = false;
        var ticket = await tickets.IssueAsync(Endpoints.Me(user), request.HttpContext.RequestAborted,
            at => DailySeeds.For(DailySeeds.DayOf(at)),
            async (scope, issued) => counted = await DailyAttempts.AskAsync(scope, issued, request.HttpContext.RequestAborted));
        var day = DailySeeds.DayOf(ticket.IssuedAt);
        return Results.Json(new DailyTicketResponse(ticket.Id, ticket.Seed, ticket.IssuedAt, ticket.SlotVersion, DailySeeds.Text(day), counted,
            DailySeeds.End(day)), Json.Options, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> StatusAsync(ClaimsPrincipal user, DailyAttempts attempts, TimeProvider clock, CancellationToken ct)
    {
        var day = DailySeeds.DayOf(clock.GetUtcNow());
        return Results.Json(new DailyStatusResponse(DailySeeds.Text(day), DailySeeds.End(day), await attempts.HasAttemptAsync(day, Endpoints.Me(user), ct)), Json.Options);
    }
}
