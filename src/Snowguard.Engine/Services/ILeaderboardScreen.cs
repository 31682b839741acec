namespace Snowguard.Engine.Services;

/// <summary>A platform whose leaderboard screen is drawn by the window host rather than by the platform
/// itself. While <see cref="IGameServices.IsLeaderboardShown"/> holds, the host draws
/// <see cref="CurrentLeaderboard"/> over the game and calls <see cref="CloseLeaderboard"/> on a click or
/// Escape.</summary>
public interface ILeaderboardScreen
{
    /// <summary>What the open screen shows; null while it is closed. A platform that fetches its scores
    /// shows a view in <see cref="LeaderboardState.Loading"/> first and replaces it when they come.</summary>
    LeaderboardView? CurrentLeaderboard { get; }

    void CloseLeaderboard();

    /// <summary>Fetches the replay of a listed run (<see cref="LeaderboardRow.ReplayId"/>). The completion comes
    /// on the main thread on a later frame, never inside the call, with the replay's bytes, or null and why
    /// (the platform logs the details): it could not be had, or the platform holds it back for a while (a server
    /// keeps the day's daily runs unseen until the day ends).</summary>
    void FetchReplay(string replayId, Action<byte[]?, ReplayMiss> completed);
}

/// <summary>Why a listed run's replay did not come.</summary>
public enum ReplayMiss
{
    /// <summary>It came.</summary>
    None,

    /// <summary>It could not be had (unreachable, refused, too large).</summary>
    Failed,

    /// <summary>The run is listed, but its replay is not handed out yet (a run of today's daily seed).</summary>
    HeldBack,
}
