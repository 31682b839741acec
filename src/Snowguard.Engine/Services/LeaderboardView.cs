namespace Snowguard.Engine.Services;

/// <summary>One line of a leaderboard table. <see cref="Rank"/> counts from 1 in the table's order.
/// <see cref="ReplayId"/> names the run's replay for <see cref="ILeaderboardScreen.FetchReplay"/> when the
/// platform can hand it out (null when it cannot); it means something only to the platform that made it.</summary>
public sealed record LeaderboardRow(int Rank, string Player, long Score, DateTimeOffset Date, bool IsPlayer, string? ReplayId = null);

/// <summary>One leaderboard: its best scores, and the signed-in player's best with its rank (null when the
/// player has no score on it yet). <see cref="EntryCount"/> is the number of entries, or 0 when the platform
/// does not say. <see cref="Period"/> says which time the table covers when a platform offers more than one.</summary>
public sealed record LeaderboardTable(string LeaderboardId, IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? PlayerBest, int EntryCount,
    LeaderboardPeriod Period = LeaderboardPeriod.AllTime);

public enum LeaderboardPeriod
{
    AllTime,
    Week,
}

/// <summary>Whether the screen's scores are there yet, or on their way from a server.</summary>
public enum LeaderboardState
{
    Ready,
    Loading,
}

/// <summary>The leaderboard screen's content: every leaderboard that has scores, for one player.
/// <see cref="Notice"/> is a short line about where the scores come from when it is not the expected place
/// (the server could not be reached, so these are this computer's).</summary>
public sealed record LeaderboardView(string PlayerName, IReadOnlyList<LeaderboardTable> Tables,
    LeaderboardState State = LeaderboardState.Ready, LeaderboardNotice Notice = LeaderboardNotice.None)
{
    /// <summary>A word the notice carries: the server's reason code for <see cref="LeaderboardNotice.RunRefused"/>.</summary>
    public string? NoticeDetail { get; init; }
}

/// <summary>Why the screen says something besides the scores.</summary>
public enum LeaderboardNotice
{
    None,

    /// <summary>The server could not be reached: the scores shown are this computer's.</summary>
    ServerUnreachable,

    /// <summary>The player's last run was played without a run ticket (offline, signed out, or before the
    /// server's ticket came), so it is on this computer's board only.</summary>
    RunWithoutTicket,

    /// <summary>The player's last run reached the server and waits to be checked (its replay played back).</summary>
    RunPending,

    /// <summary>The player's last run was checked and is on the server's board (when it beat a best).</summary>
    RunListed,

    /// <summary>The server checked the player's last run and refused it (<see cref="LeaderboardView.NoticeDetail"/> says why).</summary>
    RunRefused,
}
