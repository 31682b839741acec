/*
 * Turns the account requests into calls on AccountStore and shapes the answers as JSON. Map binds
 * each route to its handler, and sign-up is the only one marked anonymous, because the caller has
 * no token until it answers. The handlers that take a body check it first and return its error at
 * once, so a refused request never reaches the store. Names pass through DisplayNames.Check before
 * they are stored.
 */
using System.Security.Claims;
using Snowguard.Server.Http;

namespace Snowguard.Server.Accounts;

/// <summary>Signing up (with a display name or none; no body at all is a sign-up without a name), the account
/// as the server has it, and its display name.</summary>
public static class AccountEndpoints
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost("/accounts", SignUp).AllowAnonymous().RequireRateLimiting(RateLimits.SignUp);
        v1.MapGet("/accounts/me", GetAccount);
        v1.MapPut("/accounts/me/display-name", SetDisplayName);
    }

    private static async Task<IResult> SignUp(HttpRequest request, AccountStore accounts)
    {
        string? name = null;
        if (string.IsNullOrEmpty(request.ContentType))
        {
            // No body at all is a sign-up without a name.
            var raw = await Body.BytesAsync(request, Endpoints.SmallBody);
            if (raw.Error is not null) return raw.Error;
            // Bytes without a content type are refused, so a client that forgot the header doesn't
            // silently get a nameless account.
            if (raw.Value!.Length > 0) return Body.NotJson();
        }
        else
        {
            var body = await Body.JsonAsync<SignUpRequest>(request, Endpoints.SmallBody);
            if (body.Error is not null) return body.Error;
            // A missing or null name skips the check and leaves name null. For a given one, a null
            // result from Check means refusal, with the reason in problem.
            if (body.Value!.DisplayName is { } raw && (name = DisplayNames.Check(raw, out var problem)) is null) return Body.Invalid(problem!);
        }
        var (account, token) = await accounts.CreateAsync(name, request.HttpContext.RequestAborted);
        return Results.Json(new SignUpResponse(account.Id, token, account.DisplayName), WireJson.Default.SignUpResponse, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> GetAccount(HttpContext context, AccountStore accounts)
    {
        var hash = Tokens.Hash(TokenAuthentication.TokenOf(context.Request))!;
        var account = await accounts.FindByTokenHashAsync(hash, context.RequestAborted);
        // The lookup goes by token hash, so a token without a device row gets 401 here.
        return account is null
            ? ApiError.Result(StatusCodes.Status401Unauthorized, "unauthorized", "the token belongs to no account")
            : Results.Json(new AccountResponse(account.Id, account.DisplayName, account.CreatedAt), WireJson.Default.AccountResponse);
    }

    private static async Task<IResult> SetDisplayName(HttpRequest request, ClaimsPrincipal user, AccountStore accounts, Web.PageCache pages)
    {
        var body = await Body.JsonAsync<DisplayNameRequest>(request, Endpoints.SmallBody);
        if (body.Error is not null) return body.Error;
        string? name = null;
        if (body.Value!.DisplayName is { } raw && (name = DisplayNames.Check(raw, out var problem)) is null) return Body.Invalid(problem!);
        // A null name clears the stored one. The store commits before this returns, so the cache
        // is dropped only once the new name can be read.
        await accounts.SetDisplayNameAsync(Endpoints.Me(user), name, request.HttpContext.RequestAborted);
        pages.Forget(); // the board on the web shows the new name at once
        return Results.Json(new DisplayNameResponse(name), WireJson.Default.DisplayNameResponse);
    }
}
