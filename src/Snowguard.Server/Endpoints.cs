using System.Security.Claims;
using Snowguard.Game.State;
using Snowguard.Server.Accounts;
using Snowguard.Server.Http;

namespace Snowguard.Server;

/// <summary>The HTTP API, version 1: each feature maps its own calls here. Bodies are JSON (byte arrays as
/// Base64) in the records of Snowguard.Contracts; every refusal is an <see cref="ApiError"/>. docs/services.md
/// lists the calls.</summary>
public static class Endpoints
{
    /// <summary>The one leaderboard: the endless-mode record wave.</summary>
    public const string Board = Vintrosk.leaderboard_endless_mode_waves;
    public const long MaxScore = 1_000_000;

    /// <summary>The limit of a call whose body holds a few small members.</summary>
    internal const int SmallBody = 1024;

    /// <summary>
    /// Slot data travels as Base64 inside JSON, so the body may be a third larger than the data,
    /// and SmallBody leaves room for the other fields. With SlotMaxBytes 3000 the limit is 4000 +
    /// 1024 = 5024 bytes.
    /// </summary>
    public static int CommitBodyLimit(ServerOptions o) => Base64Length(o.SlotMaxBytes) + SmallBody;

    public static int ReportBodyLimit(ServerOptions o) => Base64Length(o.ReplayMaxBytes) + SmallBody;

    /// <summary>
    /// Padded Base64 writes 4 characters for every started group of 3 bytes, and adding 2 before
    /// the integer division rounds up: 3 bytes give 5 / 3 = 1 group, 4 characters; 4 bytes give 6 /
    /// 3 = 2 groups, 8 characters.
    /// </summary>
    private static int Base64Length(int bytes) => (bytes + 2) / 3 * 4;

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Results.Text("ok")).AllowAnonymous();
        var v1 = app.MapGroup("/v1").RequireAuthorization();

        AccountEndpoints.Map(v1);
        Leaderboards.SimulationEndpoint.Map(v1);
        DeviceEndpoints.Map(v1);
        Slots.SlotEndpoints.Map(v1);

        v1.MapPost("/leaderboards/{board}/scores", Runs.ScoreReports.ReportAsync).RequireRateLimiting(RateLimits.ScoreReport);
        Runs.RunTicketEndpoints.Map(v1);
        Daily.DailyEndpoints.Map(v1);
        Runs.RunStatusEndpoint.Map(v1);
        Leaderboards.LeaderboardEndpoints.Map(v1);
        Web.BoardPages.Map(app);
    }

    internal static string Me(ClaimsPrincipal user) => TokenAuthentication.AccountId(user);

    internal static IResult? CheckBoard(string board) =>
        board == Board ? null : ApiError.Result(StatusCodes.Status404NotFound, "not-found", "there is no leaderboard of that name");
}
