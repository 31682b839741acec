/*
 * Forwards a button press to the long-lived GooglePlay component.
 */
using Snowguard.Engine;

namespace Snowguard.Game.State;

/// <summary>The menu's leaderboard button.</summary>
public sealed class OpenLeaderboard : Behaviour
{
    /// <summary>
    /// Looked up per press; if missing, nothing happens.
    /// </summary>
    public void Leaderboard() => Runtime.Find(ObjectNames.PlayServices)?.GetComponent<GooglePlay>()?.ShowLeaderBoard();
}
