/*
 * Serves three reads of the board to signed-in callers: the top rows, the caller's own standing
 * and a listed run's replay. Each handler checks the board name first, then any query values, and
 * only then asks LeaderboardStore, so a malformed request costs no database read. The two ranking
 * calls share TryPeriod and Entry and echo the period's name in the answer; the replay call takes
 * no period but consults the clock.
 */
using System.Security.Claims;
using Snowguard.Server.Http;

namespace Snowguard.Server.Leaderboards;

/// <summary>The board read by anyone signed in: its top rows for a period, the account's own row with the rows
/// around it, and the replay of a listed run.</summary>
public static class LeaderboardEndpoints
{
    public const int MaxTop = 100;
    public const int MaxAround = 25;

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/leaderboards/{board}", Top);
        v1.MapGet("/leaderboards/{board}/me", MyStanding);
        v1.MapGet("/leaderboards/{board}/runs/{id:long}/replay", Replay);
    }

    /// <summary>
    /// A missing or empty period means all time; other text must match a name exactly, case
    /// included. An unknown one leaves the name empty, which is what makes the result false, and
    /// the period is then only a filler.
    /// </summary>
    private static bool TryPeriod(string? text, out Period period, out string name)
    {
        (period, name) = text switch
        {
            null or "" or BoardPeriods.AllTime => (Period.AllTime, BoardPeriods.AllTime),
            BoardPeriods.Week => (Period.Week, BoardPeriods.Week),
            BoardPeriods.Day => (Period.Day, BoardPeriods.Day),
            _ => (Period.AllTime, ""),
        };
        return name.Length > 0;
    }

    private static EntryResponse Entry(LeaderboardEntry e) => new(e.Rank, e.AccountId, e.DisplayName, e.Score, e.AchievedAt, e.RunId);

    /// <summary>
    /// Built once and shared by all requests, so it must hold nothing that belongs to one of them.
    /// </summary>
    private static readonly IResult BadPeriod = Body.Invalid($"period is \"{BoardPeriods.AllTime}\", \"{BoardPeriods.Week}\" or \"{BoardPeriods.Day}\"");

    private static async Task<IResult> Top(string board, string? period, int? count, LeaderboardStore leaderboards, CancellationToken ct)
    {
        if (Endpoints.CheckBoard(board) is { } bad) return bad;
        if (!TryPeriod(period, out var p, out var periodName)) return BadPeriod;
        var n = count ?? 10;
        // Out-of-range counts are refused, not clamped: 0 and 101 both get a 400.
        if (n < 1 || n > MaxTop) return Body.Invalid($"count is from 1 to {MaxTop}");
        var entries = await leaderboards.TopAsync(board, p, n, ct);
        return Results.Json(new LeaderboardResponse(board, periodName, entries.Select(Entry).ToList()), WireJson.Default.LeaderboardResponse);
    }

    private static async Task<IResult> MyStanding(string board, string? period, int? around, ClaimsPrincipal user, LeaderboardStore leaderboards, CancellationToken ct)
    {
        if (Endpoints.CheckBoard(board) is { } bad) return bad;
        if (!TryPeriod(period, out var p, out var periodName)) return BadPeriod;
        var k = around ?? 3;
        // Zero is allowed and yields just the player's row. At rank 2 with 3 around, the store
        // returns ranks 1 to 5, the player included.
        if (k < 0 || k > MaxAround) return Body.Invalid($"around is from 0 to {MaxAround}");
        var standing = await leaderboards.StandingAsync(board, p, Endpoints.Me(user), k, ct);
        return standing is null
            ? ApiError.Result(StatusCodes.Status404NotFound, "no-score", "this account has no score on this leaderboard in this period")
            : Results.Json(new StandingResponse(board, periodName, Entry(standing.Player), standing.Around.Select(Entry).ToList()),
                WireJson.Default.StandingResponse);
    }

    private static async Task<IResult> Replay(string board, long id, LeaderboardStore leaderboards, TimeProvider clock, CancellationToken ct)
    {
        if (Endpoints.CheckBoard(board) is { } bad) return bad;
        // An id seen on an earlier page can be gone: RecordAsync deletes an account's runs once
        // none of its best scores refers to them.
        var replay = await leaderboards.ReplayAsync(board, id, ct);
        if (replay is null) return ApiError.Result(StatusCodes.Status404NotFound, "not-found", "no listed run has that id");
        // Today's daily runs stay unseen until the day ends, so no one learns the day's run before playing it;
        // the run is listed, so the game may say why it cannot be watched yet.
        return Daily.DailySeeds.IsTodays(replay, clock.GetUtcNow())
            ? ApiError.Result(StatusCodes.Status404NotFound, Snowguard.Contracts.ApiErrorCodes.ReplayHeldBack, "this run's replay is shown once its day has ended")
            : Results.Bytes(replay, "application/octet-stream");
    }
}
