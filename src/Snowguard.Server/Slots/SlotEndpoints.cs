/*
 * Serves an account's saved-game slots over HTTP. Each handler checks the slot name first, then
 * any body, and only then calls SlotStore with the account id taken from the signed-in user, so a
 * request cannot name another account. Writes carry the version the client opened the slot at; the
 * store decides the outcome from it, and the handlers turn that outcome into a status and body.
 */
using System.Security.Claims;
using System.Text.RegularExpressions;
using Snowguard.Server.Http;

namespace Snowguard.Server.Slots;

/// <summary>The account's saved-game slots: opened, committed on the version they were opened at (the longer
/// played time settles a conflict, the other copy is kept), and a kept conflict copy restored.</summary>
public static partial class SlotEndpoints
{
    /// <summary>
    /// 100 years of 365 days: 100 × 365 × 86,400,000 = 3,153,600,000,000 ms. The L suffix makes the
    /// product a long; as int it would overflow.
    /// </summary>
    public const long MaxPlayedMs = 100L * 365 * 24 * 60 * 60 * 1000;

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,63}$")]
    private static partial Regex SlotName();

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/slots/{name}", OpenSlot);
        v1.MapPut("/slots/{name}", CommitSlot);
        v1.MapGet("/slots/{name}/conflicts", ConflictCopies);
        v1.MapPost("/slots/{name}/conflicts/{id:long}/restore", RestoreCopy);
    }

    /// <summary>
    /// Null means the name passed; otherwise the result is the finished error answer, which the
    /// handler returns before it reads a body or calls the store.
    /// </summary>
    private static IResult? CheckSlotName(string name) =>
        SlotName().IsMatch(name) ? null : Body.Invalid("a slot name is 1 to 64 letters, digits, '_', '.' or '-', starting with a letter or digit");

    private static SlotResponse Slot(SlotState s) => new(s.Name, s.Version, s.PlayedMs, s.ChangedAt, s.Data);

    private static async Task<IResult> OpenSlot(string name, ClaimsPrincipal user, SlotStore slots, CancellationToken ct)
    {
        if (CheckSlotName(name) is { } bad) return bad;
        return Results.Json(Slot(await slots.OpenAsync(Endpoints.Me(user), name, ct)), WireJson.Default.SlotResponse);
    }

    private static async Task<IResult> CommitSlot(string name, HttpRequest request, ClaimsPrincipal user, SlotStore slots, ServerOptions options)
    {
        if (CheckSlotName(name) is { } bad) return bad;
        var body = await Body.JsonAsync<CommitRequest>(request, Endpoints.CommitBodyLimit(options));
        if (body.Error is not null) return body.Error;
        var commit = body.Value!;
        // A missing baseVersion is refused rather than read as 0, because 0 is itself a claim:
        // that the slot was never written.
        if (commit.BaseVersion is not { } baseVersion || baseVersion < 0)
            return Body.Invalid("baseVersion is the version the slot had when it was opened (0 for a slot never written)");
        if (commit.PlayedMs is not { } played || played < 0 || played > MaxPlayedMs)
            return Body.Invalid("playedMs is the played time in milliseconds, from 0 to 100 years");
        // Only absent data is refused here; empty data goes on to the store.
        if (commit.Data is not { } data) return Body.Invalid("data (Base64) is missing");
        if (data.Length > slots.Limits.MaxBytes)
            return ApiError.Result(StatusCodes.Status413PayloadTooLarge, "too-large", $"a slot holds at most {slots.Limits.MaxBytes} bytes");

        var result = await slots.CommitAsync(Endpoints.Me(user), name, baseVersion, played, data, request.HttpContext.RequestAborted);
        // A null result is the store's sign that the account is at its slot limit, so nothing
        // below may run without this check.
        if (result is null)
            return ApiError.Result(StatusCodes.Status409Conflict, "too-many-slots", $"an account has at most {slots.Limits.MaxSlotsPerAccount} slots");
        // A conflict is answered with 200 whether won or lost, so a client learns of it only from
        // the outcome, and finds the slot as it now stands in the same body.
        var outcome = result.Outcome switch
        {
            CommitOutcome.Committed => SlotOutcomes.Committed,
            CommitOutcome.ConflictWon => SlotOutcomes.ConflictWon,
            _ => SlotOutcomes.ConflictLost,
        };
        return Results.Json(new CommitResponse(outcome, Slot(result.Current), result.ConflictCopyId), WireJson.Default.CommitResponse);
    }

    private static async Task<IResult> ConflictCopies(string name, ClaimsPrincipal user, SlotStore slots, CancellationToken ct)
    {
        if (CheckSlotName(name) is { } bad) return bad;
        var copies = await slots.ConflictCopiesAsync(Endpoints.Me(user), name, ct);
        // Lists each copy's size but not its data; restoring the copy is what returns data. ToList
        // is needed because the JSON metadata passed is for a List.
        return Results.Json(copies.Select(c => new ConflictCopyResponse(c.Id, c.PlayedMs, c.ChangedAt, c.KeptAt, c.Size)).ToList(),
            WireJson.Default.ListConflictCopyResponse);
    }

    private static async Task<IResult> RestoreCopy(string name, long id, HttpRequest request, ClaimsPrincipal user, SlotStore slots)
    {
        if (CheckSlotName(name) is { } bad) return bad;
        var body = await Body.JsonAsync<RestoreRequest>(request, Endpoints.SmallBody);
        if (body.Error is not null) return body.Error;
        if (body.Value!.BaseVersion is not { } baseVersion) return Body.Invalid("baseVersion is the version the slot had when it was opened");
        // The version goes to the store along with the copy's id, so a slot that changed since the
        // client opened it gives SlotChanged, a 409, instead of a restore.
        var (outcome, current) = await slots.RestoreAsync(Endpoints.Me(user), name, id, baseVersion, request.HttpContext.RequestAborted);
        // The slot is read only in the Restored case, the one where it must not be null. Any
        // outcome other than the two named becomes 404.
        return outcome switch
        {
            SlotStore.RestoreOutcome.Restored => Results.Json(Slot(current!), WireJson.Default.SlotResponse),
            SlotStore.RestoreOutcome.SlotChanged => ApiError.Result(StatusCodes.Status409Conflict, "slot-changed", "the slot changed since it was opened: open it again"),
            _ => ApiError.Result(StatusCodes.Status404NotFound, "not-found", "this slot has no such conflict copy"),
        };
    }
}
