using System.Text.Json.Serialization;

namespace Snowguard.Contracts;

// POST /v1/leaderboards/{board}/scores; GET /v1/leaderboards/{board} and /v1/leaderboards/{board}/me.

/// <summary>A score and the replay of its run (Base64), for the server to play back.</summary>
public sealed record ScoreReportRequest(long? Score = null, byte[]? Replay = null);

/// <summary>The answer to a report the server listed at once (runs reported before reports were queued); a
/// queued report is answered with a <see cref="RunStatusResponse"/>.</summary>
public sealed record ScoreReportResponse([property: JsonRequired] bool NewAllTimeBest, [property: JsonRequired] bool NewWeekBest,
    [property: JsonRequired] long ReachedWave, long? RunId = null);

/// <summary>A row of a board. <see cref="RunId"/> names the listed run whose replay can be fetched.</summary>
public sealed record EntryResponse([property: JsonRequired] long Rank, [property: JsonRequired] string AccountId, string? DisplayName,
    [property: JsonRequired] long Score, [property: JsonRequired] DateTimeOffset AchievedAt, [property: JsonRequired] long RunId);

public sealed record LeaderboardResponse([property: JsonRequired] string Board, [property: JsonRequired] string Period,
    [property: JsonRequired] IReadOnlyList<EntryResponse> Entries);

/// <summary>The account's own row of a board and the rows around it.</summary>
public sealed record StandingResponse([property: JsonRequired] string Board, [property: JsonRequired] string Period,
    [property: JsonRequired] EntryResponse Player, [property: JsonRequired] IReadOnlyList<EntryResponse> Around);

/// <summary>The periods a board is read for (the query's <c>period</c>).</summary>
public static class BoardPeriods
{
    public const string AllTime = "all-time";
    public const string Week = "week";
    public const string Day = "day";
}
