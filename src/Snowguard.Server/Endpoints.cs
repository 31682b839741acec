using System.Security.Claims;
using System.Text.RegularExpressions;
using Snowguard.Game.State;
using Snowguard.Server.Accounts;
using Snowguard.Server.Http;
using Snowguard.Server.Leaderboards;
using Snowguard.Server.Slots;

namespace Snowguard.Server;

public sealed record SignUpRequest(string? DisplayName);
public sealed record SignUpResponse(string AccountId, string Token, string? DisplayName);
public sealed record AccountResponse(string AccountId, string? DisplayName, DateTimeOffset CreatedAt);
public sealed record DisplayNameRequest(string? DisplayName);
public sealed record SlotResponse(string Name, long Version, long PlayedMs, DateTimeOffset? ChangedAt, byte[] Data);
public sealed record CommitRequest(long? BaseVersion, long? PlayedMs, byte[]? Data);
public sealed record CommitResponse(string Outcome, SlotResponse Slot, long? ConflictCopyId);
public sealed record ConflictCopyResponse(long Id, long PlayedMs, DateTimeOffset ChangedAt, DateTimeOffset KeptAt, int Size);
public sealed record RestoreRequest(long? BaseVersion);
public sealed record ScoreReportRequest(long? Score, byte[]? Replay);
public sealed record ScoreReportResponse(bool NewAllTimeBest, bool NewWeekBest, long ReachedWave, long? RunId);
public sealed record EntryResponse(long Rank, string AccountId, string? DisplayName, long Score, DateTimeOffset AchievedAt, long RunId);
public sealed record LeaderboardResponse(string Board, string Period, IReadOnlyList<EntryResponse> Entries);
public sealed record StandingResponse(string Board, string Period, EntryResponse Player, IReadOnlyList<EntryResponse> Around);

/// <summary>The HTTP API, version 1. Bodies are JSON (byte arrays as Base64); every refusal is an
/// <see cref="ApiError"/>. docs/services.md lists the calls.</summary>
public static partial class Endpoints
{
    /// <summary>The one leaderboard: the endless-mode record wave.</summary>
    public const string Board = Vintrosk.leaderboard_endless_mode_waves;
    public const long MaxScore = 1_000_000;
    public const long MaxPlayedMs = 100L * 365 * 24 * 60 * 60 * 1000;
    public const int MaxTop = 100;
    public const int MaxAround = 25;
    private const int SmallBody = 1024;

    public static int CommitBodyLimit(ServerOptions o) => Base64Length(o.SlotMaxBytes) + SmallBody;

    public static int ReportBodyLimit(ServerOptions o) => Base64Length(o.ReplayMaxBytes) + SmallBody;

    private static int Base64Length(int bytes) => (bytes + 2) / 3 * 4;

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,63}$")]
    private static partial Regex SlotName();

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Results.Text("ok")).AllowAnonymous();
        var v1 = app.MapGroup("/v1").RequireAuthorization();

        v1.MapPost("/accounts", SignUp).AllowAnonymous().RequireRateLimiting(RateLimits.SignUp);
        Leaderboards.SimulationEndpoint.Map(v1);
        v1.MapGet("/accounts/me", GetAccount);
        v1.MapPut("/accounts/me/display-name", SetDisplayName);
        DeviceEndpoints.Map(v1);

        v1.MapGet("/slots/{name}", OpenSlot);
        v1.MapPut("/slots/{name}", CommitSlot);
        v1.MapGet("/slots/{name}/conflicts", ConflictCopies);
        v1.MapPost("/slots/{name}/conflicts/{id:long}/restore", RestoreCopy);

        v1.MapPost("/leaderboards/{board}/scores", Runs.ScoreReports.ReportAsync).RequireRateLimiting(RateLimits.ScoreReport);
        Runs.RunTicketEndpoints.Map(v1);
        Daily.DailyEndpoints.Map(v1);
        Runs.RunStatusEndpoint.Map(v1);
        v1.MapGet("/leaderboards/{board}", Top);
        v1.MapGet("/leaderboards/{board}/me", MyStanding);
        v1.MapGet("/leaderboards/{board}/runs/{id:long}/replay", Replay);
        Web.BoardPages.Map(app);
    }

    internal static string Me(ClaimsPrincipal user) => TokenAuthentication.AccountId(user);

    private static async Task<IResult> SignUp(HttpRequest request, AccountStore accounts)
    {
        string? name = null;
        if (string.IsNullOrEmpty(request.ContentType))
        {
            // No body at all is a sign-up without a name.
            var raw = await Body.BytesAsync(request, SmallBody);
            if (raw.Error is not null) return raw.Error;
            if (raw.Value!.Length > 0) return Body.NotJson();
        }
        else
        {
            var body = await Body.JsonAsync<SignUpRequest>(request, SmallBody);
            if (body.Error is not null) return body.Error;
            if (body.Value!.DisplayName is { } raw && (name = DisplayNames.Check(raw, out var problem)) is null) return Body.Invalid(problem!);
        }
        var (account, token) = await accounts.CreateAsync(name, request.HttpContext.RequestAborted);
        return Results.Json(new SignUpResponse(account.Id, token, account.DisplayName), Json.Options, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> GetAccount(HttpContext context, AccountStore accounts)
    {
        var hash = Tokens.Hash(TokenAuthentication.TokenOf(context.Request))!;
        var account = await accounts.FindByTokenHashAsync(hash, context.RequestAborted);
        return account is null
            ? ApiError.Result(StatusCodes.Status401Unauthorized, "unauthorized", "the token belongs to no account")
            : Results.Json(new AccountResponse(account.Id, account.DisplayName, account.CreatedAt), Json.Options);
    }

    private static async Task<IResult> SetDisplayName(HttpRequest request, ClaimsPrincipal user, AccountStore accounts, Web.PageCache pages)
    {
        var body = await Body.JsonAsync<DisplayNameRequest>(request, SmallBody);
        if (body.Error is not null) return body.Error;
        string? name = null;
        if (body.Value!.DisplayName is { } raw && (name = DisplayNames.Check(raw, out var problem)) is null) return Body.Invalid(problem!);
        await accounts.SetDisplayNameAsync(Me(user), name, request.HttpContext.RequestAborted);
        pages.Forget(); // the board on the web shows the new name at once
        return Results.Json(new DisplayNameRequest(name), Json.Options);
    }

    private static IResult? CheckSlotName(string name) =>
        SlotName().IsMatch(name) ? null : Body.Invalid("a slot name is 1 to 64 letters, digits, '_', '.' or '-', starting with a letter or digit");

    private static SlotResponse Slot(SlotState s) => new(s.Name, s.Version, s.PlayedMs, s.ChangedAt, s.Data);

    private static async Task<IResult> OpenSlot(string name, ClaimsPrincipal user, SlotStore slots, CancellationToken ct)
    {
        if (CheckSlotName(name) is { } bad) return bad;
        return Results.Json(Slot(await slots.OpenAsync(Me(user), name, ct)), Json.Options);
    }

    private static async Task<IResult> CommitSlot(string name, HttpRequest request, ClaimsPrincipal user, SlotStore slots, ServerOptions options)
    {
        if (CheckSlotName(name) is { } bad) return bad;
        var body = await Body.JsonAsync<CommitRequest>(request, CommitBodyLimit(options));
        if (body.Error is not null) return body.Error;
        var commit = body.Value!;
        if (commit.BaseVersion is not { } baseVersion || baseVersion < 0)
            return Body.Invalid("baseVersion is the version the slot had when it was opened (0 for a slot never written)");
        if (commit.PlayedMs is not { } played || played < 0 || played > MaxPlayedMs)
            return Body.Invalid("playedMs is the played time in milliseconds, from 0 to 100 years");
        if (commit.Data is not { } data) return Body.Invalid("data (Base64) is missing");
        if (data.Length > slots.Limits.MaxBytes)
            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too-large", $"a slot holds at most {slots.Limits.MaxBytes} bytes");

        var result = await slots.CommitAsync(Me(user), name, baseVersion, played, data, request.HttpContext.RequestAborted);
        if (result is null)
            return ApiError.Result(StatusCodes.Status409Conflict, "too-many-slots", $"an account has at most {slots.Limits.MaxSlotsPerAccount} slots");
        var outcome = result.Outcome switch
        {
            CommitOutcome.Committed => "committed",
            CommitOutcome.ConflictWon => "conflict-won",
            _ => "conflict-lost",
        };
        return Results.Json(new CommitResponse(outcome, Slot(result.Current), result.ConflictCopyId), Json.Options);
    }

    private static async Task<IResult> ConflictCopies(string name, ClaimsPrincipal user, SlotStore slots, CancellationToken ct)
    {
        if (CheckSlotName(name) is { } bad) return bad;
        var copies = await slots.ConflictCopiesAsync(Me(user), name, ct);
        return Results.Json(copies.Select(c => new ConflictCopyResponse(c.Id, c.PlayedMs, c.ChangedAt, c.KeptAt, c.Size)).ToList(), Json.Options);
    }

    private static async Task<IResult> RestoreCopy(string name, long id, HttpRequest request, ClaimsPrincipal user, SlotStore slots)
    {
        if (CheckSlotName(name) is { } bad) return bad;
        var body = await Body.JsonAsync<RestoreRequest>(request, SmallBody);
        if (body.Error is not null) return body.Error;
        if (body.Value!.BaseVersion is not { } baseVersion) return Body.Invalid("baseVersion is the version the slot had when it was opened");
        var (outcome, current) = await slots.RestoreAsync(Me(user), name, id, baseVersion, request.HttpContext.RequestAborted);
        return outcome switch
        {
            SlotStore.RestoreOutcome.Restored => Results.Json(Slot(current!), Json.Options),
            SlotStore.RestoreOutcome.SlotChanged => ApiError.Result(StatusCodes.Status409Conflict, "slot-changed", "the slot changed since it was opened: open it again"),
            _ => ApiError.Result(StatusCodes.Status404NotFound, "not-found", "this slot has no such conflict copy"),
        };
    }

    internal static IResult? CheckBoard(string board) =>
        board == Board ? null : ApiError.Result(StatusCodes.Status404NotFound, "not-found", "there is no leaderboard of that name");

    private static bool TryPeriod(string? text, out Period period, out string name)
    {
        (period, name) = text switch
        {
            null or "" or "all-time" => (Period.AllTime, "all-time"),
            "week" => (Period.Week, "week"),
            "day" => (Period.Day, "day"),
            _ => (Period.AllTime, ""),
        };
        return name.Length > 0;
    }

    private static EntryResponse Entry(LeaderboardEntry e) => new(e.Rank, e.AccountId, e.DisplayName, e.Score, e.AchievedAt, e.RunId);

    private static readonly IResult BadPeriod = Body.Invalid("period is \"all-time\", \"week\" or \"day\"");

    private static async Task<IResult> Top(string board, string? period, int? count, LeaderboardStore leaderboards, CancellationToken ct)
    {
        if (CheckBoard(board) is { } bad) return bad;
        if (!TryPeriod(period, out var p, out var periodName)) return BadPeriod;
        var n = count ?? 10;
        if (n < 1 || n > MaxTop) return Body.Invalid($"count is from 1 to {MaxTop}");
        var entries = await leaderboards.TopAsync(board, p, n, ct);
        return Results.Json(new LeaderboardResponse(board, periodName, entries.Select(Entry).ToList()), Json.Options);
    }

    private static async Task<IResult> MyStanding(string board, string? period, int? around, ClaimsPrincipal user, LeaderboardStore leaderboards, CancellationToken ct)
    {
        if (CheckBoard(board) is { } bad) return bad;
        if (!TryPeriod(period, out var p, out var periodName)) return BadPeriod;
        var k = around ?? 3;
        if (k < 0 || k > MaxAround) return Body.Invalid($"around is from 0 to {MaxAround}");
        var standing = await leaderboards.StandingAsync(board, p, Me(user), k, ct);
        return standing is null
            ? ApiError.Result(StatusCodes.Status404NotFound, "no-score", "this account has no score on this leaderboard in this period")
            : Results.Json(new StandingResponse(board, periodName, Entry(standing.Player), standing.Around.Select(Entry).ToList()), Json.Options);
    }

    private static async Task<IResult> Replay(string board, long id, LeaderboardStore leaderboards, TimeProvider clock, CancellationToken ct)
    {
        if (CheckBoard(board) is { } bad) return bad;
        var replay = await leaderboards.ReplayAsync(board, id, ct);
        return replay is null || Daily.DailySeeds.IsTodays(replay, clock.GetUtcNow())
            ? ApiError.Result(StatusCodes.Status404NotFound, "not-found", "no listed run has that id")
            : Results.Bytes(replay, "application/octet-stream");
    }
}
