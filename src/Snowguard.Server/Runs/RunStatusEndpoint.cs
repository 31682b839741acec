/*
 * Answers a client's poll for one queued run. GetAsync looks the run up by id and checks its
 * owner, then Response picks the fields its state allows; the score report endpoint builds its 202
 * answers from the same Response and Path, so both show a run alike.
 */
using System.Security.Claims;
using Snowguard.Server.Http;

namespace Snowguard.Server.Runs;

/// <summary>GET /v1/runs/{id}: where a reported run of this account stands. Another account's run is 404, as
/// one that does not exist.</summary>
public static class RunStatusEndpoint
{
    /// <summary>
    /// Must match the route in Map, whose "/v1" comes from the group.
    /// </summary>
    public static string Path(long id) => $"/v1/runs/{id}";

    public static void Map(RouteGroupBuilder v1) => v1.MapGet("/runs/{id:long}", GetAsync);

    /// <summary>
    /// Error and message are filled only for a refused run, bests and listed id only for a listed
    /// one; a pending run carries just id, state and score.
    /// </summary>
    public static RunStatusResponse Response(QueuedRun run) => run.State switch
    {
        RunState.Listed => new(run.Id, run.State, run.Score, null, null, run.ReachedWave, run.NewAllTimeBest, run.NewWeekBest, run.ListedRunId),
        RunState.Refused => new(run.Id, run.State, run.Score, run.Error, run.Message, run.ReachedWave, null, null, null),
        _ => new(run.Id, run.State, run.Score, null, null, null, null, null, null),
    };

    private static async Task<IResult> GetAsync(long id, ClaimsPrincipal user, RunQueue queue, CancellationToken ct)
    {
        var run = await queue.FindAsync(id, ct);
        return run is null || run.AccountId != Endpoints.Me(user)
            ? ApiError.Result(StatusCodes.Status404NotFound, "not-found", "this account reported no run of that id")
            : Results.Json(Response(run), Json.Options);
    }
}
