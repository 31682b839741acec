using Snowguard.Engine;

namespace Snowguard.Game.Menu;

/// <summary>The way back to the menu from a level for what stands outside the game scene (the host's pause
/// menu): the same question the corner's button asks, shown only while that button is.</summary>
public static class LevelExit
{
    /// <summary>A level is under way, so there is a menu to go back to.</summary>
    public static bool Available(Runtime runtime) =>
        runtime.Find(ObjectNames.BackToMenu) is { ActiveInHierarchy: true } && Question(runtime) is not null;

    /// <summary>Asks whether to leave the level (the question holds game time still); false when there is no level.</summary>
    public static bool Ask(Runtime runtime)
    {
        if (!Available(runtime)) return false;
        Question(runtime)!.Ask();
        return true;
    }

    private static LeaveQuestion? Question(Runtime runtime) => runtime.Find(ObjectNames.MenuCanvas)?.GetComponent<LeaveQuestion>();
}
