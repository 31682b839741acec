namespace Snowguard.Engine.Services;

/// <summary>A platform whose leaderboard screen is drawn by the window host rather than by the platform
/// itself. While <see cref="IGameServices.IsLeaderboardShown"/> holds, the host draws
/// <see cref="CurrentLeaderboard"/> over the game and calls <see cref="CloseLeaderboard"/> on a click or
/// Escape.</summary>
public interface ILeaderboardScreen
{
    /// <summary>What the open screen shows; null while it is closed.</summary>
    LeaderboardView? CurrentLeaderboard { get; }

    void CloseLeaderboard();
}
