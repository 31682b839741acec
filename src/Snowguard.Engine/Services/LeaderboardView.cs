namespace Snowguard.Engine.Services;

/// <summary>One line of a leaderboard table. <see cref="Rank"/> counts from 1 in the table's order.</summary>
public sealed record LeaderboardRow(int Rank, string Player, long Score, DateTimeOffset Date, bool IsPlayer);

/// <summary>One leaderboard: its best scores, and the signed-in player's best with its rank (null when the
/// player has no score on it yet).</summary>
public sealed record LeaderboardTable(string LeaderboardId, IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? PlayerBest, int EntryCount);

/// <summary>The leaderboard screen's content: every leaderboard that has scores, for one player.</summary>
public sealed record LeaderboardView(string PlayerName, IReadOnlyList<LeaderboardTable> Tables);
