using System.Text.Json.Serialization;

namespace Snowguard.Contracts;

// POST /v1/accounts (a body is optional), GET /v1/accounts/me, PUT /v1/accounts/me/display-name.

public sealed record SignUpRequest(string? DisplayName = null);

/// <summary>The answer to a sign-up, and to redeeming a link or recovery code: the account and this computer's token.</summary>
public sealed record SignUpResponse([property: JsonRequired] string AccountId, [property: JsonRequired] string Token, string? DisplayName = null);

public sealed record AccountResponse([property: JsonRequired] string AccountId, string? DisplayName, [property: JsonRequired] DateTimeOffset CreatedAt);

/// <summary>No name is sent as an explicit null (the game has always sent it so): it clears the name.</summary>
public sealed record DisplayNameRequest([property: JsonIgnore(Condition = JsonIgnoreCondition.Never)] string? DisplayName);

/// <summary>The name as the server keeps it (absent: none).</summary>
public sealed record DisplayNameResponse(string? DisplayName = null);

// The account's computers: POST /v1/accounts/me/link-codes, /v1/accounts/link, /v1/accounts/me/recovery-code,
// /v1/accounts/recover; GET /v1/accounts/me/devices; PUT /v1/accounts/me/devices/current/name.

public sealed record LinkCodeResponse([property: JsonRequired] string Code, [property: JsonRequired] DateTimeOffset ExpiresAt);

/// <summary>A link or recovery code redeemed on a new computer, with that computer's name (sent as an explicit
/// null when it has none, as the game has always sent it).</summary>
public sealed record CodeRequest(string? Code, [property: JsonIgnore(Condition = JsonIgnoreCondition.Never)] string? DeviceName = null);

public sealed record RecoveryCodeResponse([property: JsonRequired] string Code);

public sealed record DeviceResponse([property: JsonRequired] long Id, string? Name, [property: JsonRequired] DateTimeOffset AddedAt, [property: JsonRequired] bool Current);

/// <summary>This computer's name in its account's list, and the server's answer with the name it kept.</summary>
public sealed record DeviceNameRequest(string? Name = null);
