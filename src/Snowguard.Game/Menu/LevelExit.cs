using Snowguard.Engine;

namespace Snowguard.Game.Menu;

/// <summary>The way out of a level for what stands outside the game scene (the host's pause menu): the same
/// question the corner's button asks, shown only while that button is, worded for the menu or for quitting.</summary>
public static class LevelExit
{
    /// <summary>A level is under way, so there is a level to lose by leaving.</summary>
    public static bool Available(Runtime runtime) =>
        runtime.Find(ObjectNames.BackToMenu) is { ActiveInHierarchy: true } && Question(runtime) is not null;

    /// <summary>Asks whether to leave the level (the question holds game time still); false when there is no level.</summary>
    public static bool Ask(Runtime runtime) => Ask(runtime, quit: false);

    /// <summary>Asks whether to quit during a level; false when there is no level (quitting then loses nothing).</summary>
    public static bool AskQuit(Runtime runtime) => Ask(runtime, quit: true);

    /// <summary>The result letter is open: the level is over (or stands still for the offer's answer), and the
    /// letter is the screen that waits for the player, so nothing pauses over it.</summary>
    public static bool LetterOpen(Runtime runtime) => runtime.Find(ObjectNames.Letter) is { ActiveInHierarchy: true };

    /// <summary>The player answered the quit question with "Quit".</summary>
    public static bool QuitTaken(Runtime runtime) => Question(runtime) is { QuitTaken: true };

    private static bool Ask(Runtime runtime, bool quit)
    {
        if (!Available(runtime)) return false;
        Question(runtime)!.Ask(quit);
        return true;
    }

    private static LeaveQuestion? Question(Runtime runtime) => runtime.Find(ObjectNames.MenuCanvas)?.GetComponent<LeaveQuestion>();
}
