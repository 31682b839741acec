using Snowguard.Game.Menu;
using Snowguard.Game.State;

namespace Snowguard.Game;

/// <summary>The game's static state, which every runtime in the process shares: the members of
/// <see cref="Gameinformation"/>, the cloud save's direction flag <see cref="SaveInformation.isSaving"/> and
/// the last reward object, <see cref="AdManager.Instance"/>.</summary>
public static class GameState
{
    /// <summary>Puts all of it back as it is when the program starts. The game never calls this during a
    /// run; a host calls it when a session begins and ends, and a test around each run, so runs one after
    /// another in one process never see each other.</summary>
    public static void Reset()
    {
        Gameinformation.Reset();
        SaveInformation.isSaving = false;
        AdManager.Instance = null;
    }
}
