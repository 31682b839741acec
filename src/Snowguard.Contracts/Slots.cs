using System.Text.Json.Serialization;

namespace Snowguard.Contracts;

// GET and PUT /v1/slots/{name}, GET /v1/slots/{name}/conflicts, POST /v1/slots/{name}/conflicts/{id}/restore.
// Byte arrays go as Base64.

/// <summary>A saved-game slot as the server has it (version 0 and no data: never written).</summary>
public sealed record SlotResponse([property: JsonRequired] string Name, [property: JsonRequired] long Version, [property: JsonRequired] long PlayedMs,
    DateTimeOffset? ChangedAt, [property: JsonRequired] byte[] Data);

/// <summary>A commit built on the version the slot had when it was opened. Every member is checked by the server,
/// which says which one is wrong.</summary>
public sealed record CommitRequest(long? BaseVersion = null, long? PlayedMs = null, byte[]? Data = null);

/// <summary>How a commit came out (<see cref="SlotOutcomes"/>), the slot as it stands after it, and the conflict copy kept.</summary>
public sealed record CommitResponse([property: JsonRequired] string Outcome, [property: JsonRequired] SlotResponse Slot, long? ConflictCopyId = null);

/// <summary>The outcomes a commit answers with.</summary>
public static class SlotOutcomes
{
    public const string Committed = "committed";
    /// <summary>Another computer wrote meanwhile; this commit had the longer played time and is the slot now.</summary>
    public const string ConflictWon = "conflict-won";
    /// <summary>Another computer's copy had the longer played time and stays; this one is kept as a conflict copy.</summary>
    public const string ConflictLost = "conflict-lost";
}

public sealed record ConflictCopyResponse([property: JsonRequired] long Id, [property: JsonRequired] long PlayedMs, [property: JsonRequired] DateTimeOffset ChangedAt,
    [property: JsonRequired] DateTimeOffset KeptAt, [property: JsonRequired] int Size);

public sealed record RestoreRequest(long? BaseVersion = null);
