namespace Snowguard.Game.State;

/// <summary>Identifiers the game-services back end gave this game.</summary>
public static class Vintrosk
{
    /// <summary>The leaderboard of the highest wave reached in endless mode.</summary>
    public const string leaderboard_endless_mode_waves = "CgkI5sNbx9QXEAIQ";
}
