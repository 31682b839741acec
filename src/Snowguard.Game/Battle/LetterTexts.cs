using Snowguard.Game.Texts;

namespace Snowguard.Game.Battle;

/// <summary>The result letter's words that depend on the level: how many presents were rescued, what the
/// defeat says, and, on the continuation offer, what declining costs (the level, in endless mode the run and
/// its wave for the record, ends there), before the player chooses.</summary>
public static class LetterTexts
{
    /// <summary>The offer's line that says what "no" costs.</summary>
    public const string DeclineWarningName = "DeclineWarning";

    public static string Rescued(Catalogue texts, int presents) => texts.Format(presents == 1 ? TextKey.RescuedOne : TextKey.RescuedMany, presents);

    public static string Defeat(Catalogue texts, bool endless, int wave) =>
        endless ? texts.Format(TextKey.DefeatEndless, wave) : texts[TextKey.DefeatNormal];

    public static string DeclineWarning(Catalogue texts, bool endless, int wavesCompleted) =>
        endless ? texts.Format(TextKey.DeclineWarningEndless, wavesCompleted) : texts[TextKey.DeclineWarningNormal];

    /// <summary>The letter's summing up of the level: the waves cleared, the presents lost, the snowballs
    /// thrown and the trolls they hit.</summary>
    public static string Summary(Catalogue texts, int wavesCleared, int presentsLost, int throws, int hits) =>
        texts.Format(TextKey.LetterSummary, wavesCleared, presentsLost, throws, hits);

    /// <summary>The name of the letter's summing-up line on the victory and defeat pages.</summary>
    public const string SummaryName = "Summary";

    public static string DeclineLabel(Catalogue texts, bool endless) => texts[endless ? TextKey.DeclineEndless : TextKey.DeclineNormal];
}
