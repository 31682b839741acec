using Snowguard.Game.Content;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>The words the menu's present says: which piece came out, a completed costume, or how to earn
/// presents when there are none to open.</summary>
public static class PresentNews
{
    /// <summary>A set's colour ("Blue"), counted from 1 as the draws are.</summary>
    public static string ColourName(Catalogue texts, int colour) => texts[PresentColours.PiecesOf(colour).ColourName];

    /// <summary>"Blue hat", counted from 1 as the draws are.</summary>
    /// <remarks>Whole names, not a colour and a piece put together: in some languages the colour's ending
    /// follows the piece.</remarks>
    public static string PieceName(Catalogue texts, int colour, int piece) => texts[PresentColours.PiecesOf(colour).PieceName(piece)];

    // Short lines: the words stand beside the menu's present, clear of the title.
    public static string Found(Catalogue texts, int colour, int piece, bool again) =>
        texts.Format(again ? TextKey.PieceFoundAgain : TextKey.PieceFound, PieceName(texts, colour, piece));

    public static string SetComplete(Catalogue texts, int colour) => texts.Format(TextKey.SetComplete, texts[PresentColours.PiecesOf(colour).CostumeName]);

    /// <summary>The collection panel's line, which changes once a costume is complete.</summary>
    public static string CollectionHint(Catalogue texts) => texts[AnySetComplete() ? TextKey.CollectionHintComplete : TextKey.CollectionHint];

    private static bool AnySetComplete() => PresentColours.AnySetComplete();

    public static bool IsSetComplete(int colour) => PresentColours.PiecesOf(colour).Complete;

    public static bool IsHeld(int colour, int piece) => PresentColours.PiecesOf(colour).Holds(piece);
}
