using Snowguard.Game.Replays;
using Snowguard.Game.Texts;

namespace Snowguard.Host.Replays;

/// <summary>Whether a run fetched from the leaderboard can be watched in this build: one recorded by another
/// simulation version would go its own way from the first frames, so the player is told so in one sentence
/// instead of watching it come apart.</summary>
public static class WatchedReplayCheck
{
    /// <summary>Null when this build plays the run as it was recorded; else what to tell the player.</summary>
    public static TextKey? Refusal(ReplayStart start) =>
        start.SimulationVersion == SimulationVersion.Current ? null
        : start.SimulationVersion < SimulationVersion.Current ? TextKey.LeaderboardReplayOlder
        : TextKey.LeaderboardReplayNewer;
}
