/*
 * Translates HTTP calls about an account's computers into DeviceStore calls, and the store's
 * results into JSON or an ApiError. Map binds the routes. The two anonymous redeeming routes go
 * through CodeAsync, which settles body, code and name before the store is asked; the others act
 * for the caller, found by Me from the claims or by the hash of the request's token. Nothing is
 * held between calls: codes, locks and tokens live in the database behind DeviceStore.
 */
using System.Security.Claims;
using Snowguard.Server.Http;

namespace Snowguard.Server.Accounts;

/// <summary>One account on several computers: a computer of the account asks for a link code, another redeems
/// it and gets a token of its own; the account's computers are listed and any can be removed (its token is
/// refused from then on); a recovery code, shown once, brings the account to a new computer when all of its
/// computers are lost. Redeeming either code is rate-limited per address like sign-up.</summary>
public static class DeviceEndpoints
{
    private const int SmallBody = 1024;

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost("/accounts/me/link-codes", NewLinkCode);
        // Anonymous, as is recovery below, because the computer calling has no token yet: the code
        // alone names the account.
        v1.MapPost("/accounts/link", Link).AllowAnonymous().RequireRateLimiting(RateLimits.Code);
        v1.MapPost("/accounts/me/recovery-code", NewRecoveryCode);
        v1.MapPost("/accounts/recover", Recover).AllowAnonymous().RequireRateLimiting(RateLimits.Code);
        v1.MapGet("/accounts/me/devices", Devices);
        v1.MapPut("/accounts/me/devices/current/name", NameThisDevice);
        v1.MapDelete("/accounts/me/devices/{id:long}", Remove);
    }

    private static string Me(ClaimsPrincipal user) => TokenAuthentication.AccountId(user);

    private static async Task<IResult> NewLinkCode(ClaimsPrincipal user, DeviceStore devices, CancellationToken ct)
    {
        var (code, expires) = await devices.NewLinkCodeAsync(Me(user), ct);
        return Results.Json(new LinkCodeResponse(code, expires), Json.Options, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>A redeeming call's body: the code read (of this length) and the new computer's name, or the refusal.</summary>
    private static async Task<(string? Code, string? Name, IResult? Refusal)> CodeAsync(HttpRequest request, int length, string what)
    {
        var body = await Body.JsonAsync<CodeRequest>(request, SmallBody);
        if (body.Error is not null) return (null, null, body.Error);
        // The length decides which kind of code is accepted, so a link code sent to the recovery
        // route fails here unless both lengths agree.
        if (AccessCodes.Read(body.Value!.Code, length) is not { } code) return (null, null, Body.Invalid($"{what} is {length} letters and digits"));
        // A null from DeviceName means the name is acceptable, and a missing name is: name and
        // refusal may then both be null. Code is set exactly when Refusal is null, which the
        // callers' code! relies on.
        return DeviceName(body.Value.DeviceName, out var name) is { } bad ? (null, null, bad) : (code, name, null);
    }

    private static async Task<IResult> Link(HttpRequest request, DeviceStore devices)
    {
        var (code, name, refusal) = await CodeAsync(request, AccessCodes.LinkLength, "a link code");
        if (refusal is not null) return refusal;
        // The code is spent and the computer added by the time this returns. The token is stored
        // only as a hash, so if the answer is lost the computer stays listed but its token cannot
        // be shown again.
        var linked = await devices.RedeemLinkCodeAsync(code!, name, request.HttpContext.RequestAborted);
        return linked is { } l
            ? Results.Json(new SignUpResponse(l.Account.Id, l.Token, l.Account.DisplayName), Json.Options, statusCode: StatusCodes.Status201Created)
            : ApiError.Result(StatusCodes.Status404NotFound, "code-not-found", "no such link code: it may be used already or older than ten minutes");
    }

    private static async Task<IResult> NewRecoveryCode(ClaimsPrincipal user, DeviceStore devices, CancellationToken ct) =>
        Results.Json(new RecoveryCodeResponse(AccessCodes.Grouped(await devices.NewRecoveryCodeAsync(Me(user), ct))), Json.Options,
            statusCode: StatusCodes.Status201Created);

    private static async Task<IResult> Recover(HttpRequest request, DeviceStore devices)
    {
        var (code, name, refusal) = await CodeAsync(request, AccessCodes.RecoveryLength, "a recovery code");
        if (refusal is not null) return refusal;
        // Account and token are filled only for Recovered. Wrong covers an unknown locator as well
        // as a mismatched secret, and the wrong try that reaches the limit still answers 404; the
        // 429 starts with the next one.
        var (outcome, account, token) = await devices.RecoverAsync(code!, name, request.HttpContext.RequestAborted);
        return outcome switch
        {
            RecoveryOutcome.Recovered => Results.Json(new SignUpResponse(account!.Id, token!, account.DisplayName), Json.Options, statusCode: StatusCodes.Status201Created),
            RecoveryOutcome.Locked => ApiError.Result(StatusCodes.Status429TooManyRequests, "code-locked",
                $"this recovery code was tried wrongly too often: it is refused for {AccessCodes.LockTime.TotalMinutes:0} minutes"),
            _ => ApiError.Result(StatusCodes.Status404NotFound, "code-not-found", "no such recovery code"),
        };
    }

    private static async Task<IResult> Devices(HttpRequest request, ClaimsPrincipal user, DeviceStore devices, CancellationToken ct)
    {
        // When the token matches no row, current is null, d.Id == current is false throughout, and
        // no computer is marked as the calling one.
        var current = await devices.DeviceOfAsync(Tokens.Hash(TokenAuthentication.TokenOf(request))!, ct);
        var list = await devices.DevicesAsync(Me(user), ct);
        return Results.Json(list.Select(d => new DeviceResponse(d.Id, d.Name, d.AddedAt, d.Id == current)).ToList(), Json.Options);
    }

    private static async Task<IResult> NameThisDevice(HttpRequest request, DeviceStore devices)
    {
        var body = await Body.JsonAsync<DeviceNameRequest>(request, SmallBody);
        if (body.Error is not null) return body.Error;
        // A body without a name passes with name null, and RenameAsync then clears the stored
        // name.
        if (DeviceName(body.Value!.Name, out var name) is { } bad) return bad;
        // The row is found by the caller's own token, not by an id from the request, so a computer
        // can rename only itself. Null means the row is gone, for example removed by another
        // computer meanwhile.
        var current = await devices.DeviceOfAsync(Tokens.Hash(TokenAuthentication.TokenOf(request))!, request.HttpContext.RequestAborted);
        if (current is not { } id) return ApiError.Result(StatusCodes.Status401Unauthorized, "unauthorized", "the token belongs to no computer");
        await devices.RenameAsync(id, name, request.HttpContext.RequestAborted);
        return Results.Json(new DeviceNameRequest(name), Json.Options);
    }

    /// <summary>
    /// The store deletes by id and account together, so another account's computer gets the same
    /// 404 as an id that does not exist.
    /// </summary>
    private static async Task<IResult> Remove(long id, ClaimsPrincipal user, DeviceStore devices, CancellationToken ct) =>
        await devices.RemoveAsync(Me(user), id, ct)
            ? Results.NoContent()
            : ApiError.Result(StatusCodes.Status404NotFound, "not-found", "this account has no such computer");

    /// <summary>A computer's name follows the rules of a display name (it is shown to the player only).</summary>
    private static IResult? DeviceName(string? raw, out string? name)
    {
        // Set before the early return so that "no name given" leaves both the result and name
        // null; a refused name gives a null name with a non-null result.
        name = null;
        if (raw is null) return null;
        name = DisplayNames.Check(raw, out var problem);
        return name is null ? Body.Invalid("the computer's name: " + problem) : null;
    }
}
