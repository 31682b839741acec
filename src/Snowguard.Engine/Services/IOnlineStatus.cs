namespace Snowguard.Engine.Services;

/// <summary>A platform that plays against a server and falls back to this computer's store when the server cannot
/// be used says so here, for the game to tell the player. Read every frame: it must not allocate.</summary>
public interface IOnlineStatus
{
    /// <summary>True while the run keeps its progress on this computer because the server could not be used.</summary>
    bool PlaysLocally { get; }

    /// <summary>True while scores of earlier runs wait in this computer's outbox to be sent at a sign-in
    /// that reaches the server.</summary>
    bool ScoresWaiting => false;
}
