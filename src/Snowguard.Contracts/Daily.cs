using System.Text.Json.Serialization;

namespace Snowguard.Contracts;

// POST /v1/runs/daily, GET /v1/daily.

/// <summary>A daily ticket: a run ticket whose seed is the day's, the day (yyyy-MM-dd, UTC), whether its run is
/// the account's counted attempt of the day (else practice) and when the day ends.</summary>
public sealed record DailyTicketResponse([property: JsonRequired] string Ticket, [property: JsonRequired] int Seed,
    [property: JsonRequired] DateTimeOffset IssuedAt, [property: JsonRequired] long SlotVersion, [property: JsonRequired] string Day,
    [property: JsonRequired] bool Counted, [property: JsonRequired] DateTimeOffset EndsAt);

/// <summary>Today's daily run for this account: the day, when it ends, and whether the counted attempt is taken.</summary>
public sealed record DailyStatusResponse([property: JsonRequired] string Day, [property: JsonRequired] DateTimeOffset EndsAt,
    [property: JsonRequired] bool AttemptTaken);
