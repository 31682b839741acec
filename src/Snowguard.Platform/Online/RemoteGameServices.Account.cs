using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Snowguard.Contracts;

namespace Snowguard.Platform;

/// <summary>What an answer of the account calls says: done, refused (with the server's code and sentence), or
/// the server could not be reached.</summary>
public enum AccountAnswerKind
{
    Done,
    Refused,
    Unreachable,
}

public sealed record AccountAnswer(AccountAnswerKind Kind, string? Error = null, string? Message = null)
{
    public static readonly AccountAnswer Done = new(AccountAnswerKind.Done);
}

public sealed record LinkCode(string Code, DateTimeOffset ExpiresAt);

public sealed record AccountComputer(long Id, string? Name, DateTimeOffset AddedAt, bool Current);

/// <summary>The account's own calls, for the game's account screens: the display name, a link code for another
/// computer and redeeming one (or a recovery code) here, the account's computers and their removal, and a new
/// recovery code. Every answer comes on the main thread on a later frame, as every other call's. A call the
/// server refuses with 401 means this computer was removed from its account: the token is forgotten and the
/// run plays on the local store (the next start signs up afresh, or takes a code).</summary>
public sealed partial class RemoteGameServices
{
    /// <summary>The account's display name as the server has it (null: none chosen, listed as "Player ...").</summary>
    public string? DisplayName { get; private set; }

    /// <summary>The name this account is listed under.</summary>
    public string ListedName => DisplayName ?? (AccountId is { } id ? AnonymousName(id) : "");

    /// <summary>Raised once, on the main thread, when the first score goes to the server while the account has no
    /// name and was never asked for one: the score waits until <see cref="SendHeldScore"/>.</summary>
    public event Action? NameWanted;

    private bool scoreHeld;
    private readonly HttpMessageHandler handler;

    private string NameAskedFile => Path.ChangeExtension(tokenFile, ".name-asked");

    /// <summary>Whether the player was asked for a name on this computer (asked once, whatever the answer).</summary>
    public bool NameAsked => File.Exists(NameAskedFile);

    public void MarkNameAsked()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(NameAskedFile)!);
            File.WriteAllText(NameAskedFile, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{LogPrefix}could not note that the name was asked for ({e.GetType().Name})");
        }
    }

    /// <summary>A score that waits for the name prompt: held when it is, sent at once otherwise.</summary>
    private bool HoldForName(long score)
    {
        // A score of no wave goes on no board: nothing to ask a name for.
        if (NameWanted is null || score < 1 || DisplayName is not null || NameAsked) return false;
        scoreHeld = true;
        NameWanted.Invoke();
        return true;
    }

    /// <summary>Sends the score held for the name prompt (the prompt closed, with a name or without); it has
    /// waited in the outbox, with any others, and goes with them.</summary>
    public void SendHeldScore()
    {
        if (!scoreHeld) return;
        scoreHeld = false;
        SendWaiting();
    }

    public void SetDisplayName(string? name, Action<AccountAnswer> done) =>
        Call(HttpMethod.Put, "v1/accounts/me/display-name", ServerJson.Write(new DisplayNameRequest(name), WireJson.Default.DisplayNameRequest),
            WireJson.Default.DisplayNameResponse, (answer, body) =>
            {
                if (answer.Kind == AccountAnswerKind.Done) DisplayName = body?.DisplayName;
                done(answer);
            });

    public void NewLinkCode(Action<AccountAnswer, LinkCode?> done) =>
        Call(HttpMethod.Post, "v1/accounts/me/link-codes", null, WireJson.Default.LinkCodeResponse, (answer, body) =>
            done(answer, body is null ? null : new LinkCode(body.Code, body.ExpiresAt)));

    public void NewRecoveryCode(Action<AccountAnswer, string?> done) =>
        Call(HttpMethod.Post, "v1/accounts/me/recovery-code", null, WireJson.Default.RecoveryCodeResponse, (answer, body) => done(answer, body?.Code));

    public void Computers(Action<AccountAnswer, IReadOnlyList<AccountComputer>> done) =>
        Call(HttpMethod.Get, "v1/accounts/me/devices", null, WireJson.Default.ListDeviceResponse, (answer, body) => done(answer, body is { } list
            ? list.Select(d => new AccountComputer(d.Id, d.Name, d.AddedAt, d.Current)).ToList()
            : []));

    /// <summary>The server answers a removal with no body (204): no answer is read (the record named is none).</summary>
    public void RemoveComputer(long id, Action<AccountAnswer> done) =>
        Call<ApiError>(HttpMethod.Delete, "v1/accounts/me/devices/" + id.ToString(CultureInfo.InvariantCulture), null, null, (answer, _) => done(answer));

    /// <summary>A link code (8 characters) or a recovery code (22) typed here: this computer gets a token of its
    /// own for that account, and the game's slot is opened again, so the longer played time settles it.</summary>
    public void RedeemCode(string code, Action<AccountAnswer> done)
    {
        var letters = code.Count(c => c is not (' ' or '-'));
        var path = letters > 8 ? "v1/accounts/recover" : "v1/accounts/link";
        var body = ServerJson.Write(new CodeRequest(code, ComputerName()), WireJson.Default.CodeRequest);
        Deliver(SendAsync(HttpMethod.Post, path, body, WireJson.Default.SignUpResponse, anonymous: true), result =>
        {
            if (result.Answer.Kind == AccountAnswerKind.Done && result.Body is { } account)
            {
                WriteToken(account.AccountId, account.Token);
                UseToken(account.Token);
                AccountId = account.AccountId;
                DisplayName = account.DisplayName;
                Online = true;
                FallbackReason = null;
                log.Info($"{LogPrefix}this computer joined an account on {Server} with a code");
            }
            done(result.Answer);
        });
    }

    /// <summary>A name for this computer in the account's list: the machine's own, cut to what a name may be.</summary>
    private static string? ComputerName()
    {
        var name = new string(Environment.MachineName.Where(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.').Take(24).ToArray());
        return name.Length > 0 ? name : null;
    }

    private void UseToken(string token)
    {
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        reports.DefaultRequestHeaders.Authorization = http.DefaultRequestHeaders.Authorization;
    }

    /// <summary>A call of this account: <paramref name="body"/> (JSON) goes with it, and the answer is read as
    /// <paramref name="answer"/> (none: the call answers with no body).</summary>
    private void Call<T>(HttpMethod method, string path, string? body, JsonTypeInfo<T>? answer, Action<AccountAnswer, T?> done) where T : class
    {
        if (!Online)
        {
            done(new AccountAnswer(AccountAnswerKind.Unreachable, Message: FallbackReason), null);
            return;
        }
        Deliver(SendAsync(method, path, body, answer, anonymous: false), result =>
        {
            if (result.Answer.Error == "unauthorized") SignedOutHere();
            done(result.Answer, result.Body);
        });
    }

    /// <summary>This computer was removed from its account: its token is no use any more.</summary>
    private void SignedOutHere()
    {
        try
        {
            File.Delete(tokenFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        AccountId = null;
        DisplayName = null;
        FallBack("this computer was removed from its account");
    }

    private async Task<(AccountAnswer Answer, T? Body)> SendAsync<T>(HttpMethod method, string path, string? body, JsonTypeInfo<T>? answer, bool anonymous)
        where T : class
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = anonymous
                ? await SendAnonymousAsync(request).ConfigureAwait(false)
                : await http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return (AccountAnswer.Done, answer is null || response.StatusCode == HttpStatusCode.NoContent || text.Length == 0 ? null : ServerJson.Read(text, answer));
            var refusal = ServerJson.TryRead(text, WireJson.Default.ApiError);
            var error = refusal?.Error ?? (response.StatusCode == HttpStatusCode.Unauthorized ? "unauthorized" : "refused");
            return (new AccountAnswer(AccountAnswerKind.Refused, error, refusal?.Message), null);
        }
        catch (Exception e) when (IsUnreachable(e))
        {
            return (new AccountAnswer(AccountAnswerKind.Unreachable, Message: Describe(e)), null);
        }
    }

    /// <summary>Redeeming a code carries no token: the computer may have none yet, or one of another account.</summary>
    private async Task<HttpResponseMessage> SendAnonymousAsync(HttpRequestMessage request)
    {
        // The client's default header would go with it: send through a client of the same handler without it.
        using var bare = new HttpClient(handler, disposeHandler: false) { BaseAddress = Server, Timeout = http.Timeout };
        return await bare.SendAsync(request).ConfigureAwait(false);
    }
}
