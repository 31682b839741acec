using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>The words the menu's present says: which piece came out, a completed costume, or how to earn
/// presents when there are none to open.</summary>
public static class PresentNews
{
    private static readonly TextKey[] Colours = [TextKey.ColourBlue, TextKey.ColourGreen, TextKey.ColourPurple, TextKey.ColourYellow];

    // Whole names, not a colour and a piece put together: in some languages the colour's ending follows the piece.
    private static readonly TextKey[] PieceNames =
    [
        TextKey.BlueHat, TextKey.BlueCoat, TextKey.BlueTrousers,
        TextKey.GreenHat, TextKey.GreenCoat, TextKey.GreenTrousers,
        TextKey.PurpleHat, TextKey.PurpleCoat, TextKey.PurpleTrousers,
        TextKey.YellowHat, TextKey.YellowCoat, TextKey.YellowTrousers,
    ];

    private static readonly TextKey[] Costumes = [TextKey.BlueCostume, TextKey.GreenCostume, TextKey.PurpleCostume, TextKey.YellowCostume];

    /// <summary>A set's colour ("Blue"), counted from 1 as the draws are.</summary>
    public static string ColourName(Catalogue texts, int colour) => texts[Colours[colour - 1]];

    /// <summary>"Blue hat", counted from 1 as the draws are.</summary>
    public static string PieceName(Catalogue texts, int colour, int piece) => texts[PieceNames[(colour - 1) * 3 + piece - 1]];

    // Short lines: the words stand beside the menu's present, clear of the title.
    public static string Found(Catalogue texts, int colour, int piece, bool again) =>
        texts.Format(again ? TextKey.PieceFoundAgain : TextKey.PieceFound, PieceName(texts, colour, piece));

    public static string SetComplete(Catalogue texts, int colour) => texts.Format(TextKey.SetComplete, texts[Costumes[colour - 1]]);

    /// <summary>The collection panel's line, which changes once a costume is complete.</summary>
    public static string CollectionHint(Catalogue texts) => texts[AnySetComplete() ? TextKey.CollectionHintComplete : TextKey.CollectionHint];

    private static bool AnySetComplete() =>
        Gameinformation.BlueSet || Gameinformation.GreenSet || Gameinformation.PurpleSet || Gameinformation.YellowSet;

    public static bool IsSetComplete(int colour) => colour switch
    {
        1 => Gameinformation.BlueSet,
        2 => Gameinformation.GreenSet,
        3 => Gameinformation.PurpleSet,
        _ => Gameinformation.YellowSet,
    };

    public static bool IsHeld(int colour, int piece) => (colour, piece) switch
    {
        (1, 1) => Gameinformation.BlueHat == 1,
        (1, 2) => Gameinformation.BlueTorso == 1,
        (1, 3) => Gameinformation.BlueLegs == 1,
        (2, 1) => Gameinformation.GreenHat == 1,
        (2, 2) => Gameinformation.GreenTorso == 1,
        (2, 3) => Gameinformation.GreenLegs == 1,
        (3, 1) => Gameinformation.PurpleHat == 1,
        (3, 2) => Gameinformation.PurpleTorso == 1,
        (3, 3) => Gameinformation.PurpleLegs == 1,
        (_, 1) => Gameinformation.YellowHat == 1,
        (_, 2) => Gameinformation.YellowTorso == 1,
        _ => Gameinformation.YellowLegs == 1,
    };
}
