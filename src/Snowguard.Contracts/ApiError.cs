using System.Text.Json.Serialization;

namespace Snowguard.Contracts;

/// <summary>Every refusal has this body: a short code a client can switch on and a sentence for people.</summary>
public sealed record ApiError([property: JsonRequired] string Error, [property: JsonRequired] string Message);
