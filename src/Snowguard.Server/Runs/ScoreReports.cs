using System.Globalization;
using System.Security.Claims;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;

namespace Snowguard.Server.Runs;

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
/// hash) is answered with that run as it stands. Only then is the run queued, in the transaction that marks its
/// ticket used, and the answer is 202 with the run's id at once: a verifier (<see cref="QueueVerifier"/>) plays it
/// back and lists or refuses it, which GET /v1/runs/{id} tells.</summary>
public static class ScoreReports
{
    /// <summary>Clocks and networks differ a little: a run may come in this much faster than real time.</summary>
    public static TimeSpan RealTimeTolerance(double gameSeconds) => TimeSpan.FromSeconds(2 + 0.02 * gameSeconds);

    private static IResult Refused(RunRefusal r) => ApiError.Result(StatusCodes.Status422UnprocessableEntity, r.Error, r.Message);

    public static async Task<IResult> ReportAsync(string board, HttpRequest request, ClaimsPrincipal user,
        Storage.Database database, RunQueue queue, RunQueueSignal signal, RunTicketStore tickets, IRunRules rules, TimeProvider clock, ServerOptions options)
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
            if (ticket.ReportedAt is not null) return await AnsweredAsync(ticket, claim, score, queue, request);
            if (rules.CheckStart(replay, ticket) is { } start) return Refused(start);
            var wall = clock.GetUtcNow() - ticket.IssuedAt;
            var needed = TimeSpan.FromSeconds(claim.GameSeconds) - RealTimeTolerance(claim.GameSeconds);
            if (wall < needed)
                return Refused(new("too-fast", string.Create(CultureInfo.InvariantCulture,
                    $"the run holds {claim.GameSeconds:0.#} s of play, but only {wall.TotalSeconds:0.#} s passed since its ticket was issued")));
        }

        // The playback is a verifier's, later: the run is queued in the transaction that spends its ticket (a
        // conditional update: of two reports of one ticket on two servers, one wins), and the answer is at once.
        long runId;
        await using (var scope = await database.BeginWriteAsync(ct))
        {
            if (ticket is not null && !await RunTicketStore.ClaimAsync(scope, ticket.Id, me, claim.FinalHash, score, null, clock.GetUtcNow(), ct))
            {
                await scope.DisposeAsync();
                return await AnsweredAsync(await tickets.FindAsync(ticket.Id, ct), claim, score, queue, request);
            }
            runId = await RunQueue.EnqueueAsync(scope, board, me, ticket?.Id, score, replay, clock.GetUtcNow(), ct);
            await scope.CommitAsync(ct);
        }
        signal.Queued();
        return Accepted(request, new QueuedRun(runId, board, me, ticket?.Id, score, RunState.Pending));
    }

    /// <summary>The answer to a report whose ticket was already spent: a resend is answered with its run as it
    /// stands now; another run on the same ticket is refused.</summary>
    private static async Task<IResult> AnsweredAsync(RunTicket? spent, RunClaim claim, long score, RunQueue queue, HttpRequest request)
    {
        if (spent is null || !RunTicketStore.IsResend(spent, claim, score))
            return ApiError.Result(StatusCodes.Status409Conflict, "ticket-used", "the run's ticket was used by another report: each run counts once");
        if (spent.ReportId is { } id && await queue.FindAsync(id, request.HttpContext.RequestAborted) is { } run) return Accepted(request, run);
        // Reported before runs were queued: listed then, at once.
        return Results.Json(new ScoreReportResponse(false, false, spent.ReachedWave ?? 0, spent.RunId), Json.Options);
    }

    private static IResult Accepted(HttpRequest request, QueuedRun run)
    {
        request.HttpContext.Response.Headers.Location = RunStatusEndpoint.Path(run.Id);
        return Results.Json(RunStatusEndpoint.Response(run), Json.Options, statusCode: StatusCodes.Status202Accepted);
    }
}
