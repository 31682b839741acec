using System.Text.Json.Serialization;

namespace Snowguard.Contracts;

/// <summary>Every refusal has this body: a short code a client can switch on and a sentence for people.</summary>
public sealed record ApiError([property: JsonRequired] string Error, [property: JsonRequired] string Message);

/// <summary>The refusal codes a client tells apart from the others.</summary>
public static class ApiErrorCodes
{
    /// <summary>A listed run whose replay is not handed out yet (a run on today's daily seed, until the day ends); 404.</summary>
    public const string ReplayHeldBack = "replay-held-back";
}
