namespace Snowguard.Game.Battle;

/// <summary>The continuation offer's words about what declining costs: the level (in endless mode the run
/// and its wave for the record) ends there, before the player chooses.</summary>
public static class LetterTexts
{
    /// <summary>The offer's line that says what "no" costs.</summary>
    public const string DeclineWarningName = "DeclineWarning";

    public static string DeclineWarning(bool endless, int wavesCompleted) => endless
        ? "Saying no ends this run: wave " + wavesCompleted + "\nwill not count for your record."
        : "Saying no ends this level and\ntakes you back to the menu.";

    public static string DeclineLabel(bool endless) => endless ? "End the run" : "End level";
}
