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
    /// on the main thread on a later frame, never inside the call, with the replay's bytes, or null when it
    /// could not be had (the platform logs why).</summary>
    void FetchReplay(string replayId, Action<byte[]?> completed);
}
