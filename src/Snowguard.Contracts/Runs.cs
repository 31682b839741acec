using System.Text.Json.Serialization;

namespace Snowguard.Contracts;

// POST /v1/runs, GET /v1/runs/{id}, GET /v1/simulation.

/// <summary>A ticket for a run that is to count: its seed, and the saved game's version it starts from.</summary>
public sealed record RunTicketResponse([property: JsonRequired] string Ticket, [property: JsonRequired] int Seed, [property: JsonRequired] DateTimeOffset IssuedAt,
    [property: JsonRequired] long SlotVersion);

/// <summary>A reported run as its player sees it: pending until a verifier decides it, then listed (with what
/// it did on the board: <paramref name="ListedRunId"/> names its replay there when it improved a best) or
/// refused with the reason's code and sentence. <see cref="RunStatuses"/> names the states.</summary>
public sealed record RunStatusResponse([property: JsonRequired] long RunId, [property: JsonRequired] string Status, [property: JsonRequired] long Score,
    string? Error = null, string? Message = null, long? ReachedWave = null, bool? NewAllTimeBest = null, bool? NewWeekBest = null, long? ListedRunId = null);

public static class RunStatuses
{
    public const string Pending = "pending";
    public const string Listed = "listed";
    public const string Refused = "refused";
}

/// <summary>The simulation version the server runs and the versions whose runs it accepts.</summary>
public sealed record SimulationResponse([property: JsonRequired] int Current, [property: JsonRequired] IReadOnlyList<int> Accepted);
