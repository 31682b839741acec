/*
 * Signs a request in by its bearer token and answers with a 401 when that is not possible.
 * HandleAuthenticateAsync hashes the token, looks up the account and puts its id in a claim, which
 * AccountId reads back for later code. When a step fails, the reason is left in the request's
 * Items, where HandleChallengeAsync picks it up for the response.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Snowguard.Server.Http;

namespace Snowguard.Server.Accounts;

/// <summary>"Authorization: Bearer TOKEN" on every call but sign-up. The token is hashed and the account
/// found by its hash; the token itself is never logged or kept.</summary>
public sealed class TokenAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, AccountStore accounts)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "SnowguardToken";
    public const string AccountIdClaim = "snowguard:account";
    private const string Prefix = "Bearer ";
    private const string ProblemKey = "snowguard:auth-problem";

    /// <summary>
    /// Throws when the claim is absent, so call it only for a request that has been authenticated.
    /// </summary>
    public static string AccountId(ClaimsPrincipal user) =>
        user.FindFirstValue(AccountIdClaim) ?? throw new InvalidOperationException("no signed-in account");

    /// <summary>The token from the header, or null when there is none in the expected form.</summary>
    public static string? TokenOf(HttpRequest request)
    {
        // Several Authorization values are joined with commas here, and the resulting text then
        // fails the token form check.
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase) ? header[Prefix.Length..].Trim() : null;
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Request.Headers.Authorization.Count == 0) return Problem("sign-in required: send the header 'Authorization: Bearer TOKEN' with the token from sign-up");
        // Hash returns null for a null token as well, so this one check covers another scheme, a
        // wrong length and invalid characters.
        var hash = Tokens.Hash(TokenOf(Request));
        if (hash is null) return Problem("the token is not in the form sign-up gives");
        var account = await accounts.FindByTokenHashAsync(hash, Context.RequestAborted);
        if (account is null) return Problem("the token belongs to no account");

        var identity = new ClaimsIdentity([new Claim(AccountIdClaim, account.Id)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    private AuthenticateResult Problem(string message)
    {
        Context.Items[ProblemKey] = message;
        // A missing header gives NoResult, which leaves the request anonymous rather than failed;
        // a header that was sent but not accepted is a failure.
        return Request.Headers.Authorization.Count == 0 ? AuthenticateResult.NoResult() : AuthenticateResult.Fail(message);
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.Headers.WWWAuthenticate = "Bearer";
        // The fallback serves a challenge raised when authentication stored no reason.
        var message = Context.Items[ProblemKey] as string ?? "sign-in required";
        await ApiError.Write(Context, StatusCodes.Status401Unauthorized, "unauthorized", message);
    }
}
