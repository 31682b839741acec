using Snowguard.Game.State;

namespace Snowguard.Game.Menu;

/// <summary>The words the menu's present says: which piece came out, a completed costume, or how to earn
/// presents when there are none to open.</summary>
public static class PresentNews
{
    public static readonly string[] Colours = ["Blue", "Green", "Purple", "Yellow"];
    public static readonly string[] Pieces = ["hat", "coat", "trousers"];

    /// <summary>"Blue hat", counted from 1 as the draws are.</summary>
    public static string PieceName(int colour, int piece) => Colours[colour - 1] + " " + Pieces[piece - 1];

    // Short lines: the words stand beside the menu's present, clear of the title.
    public static string Found(int colour, int piece, bool again) => PieceName(colour, piece) + (again ? "\n(found before)" : "!");

    public static string SetComplete(int colour) =>
        Colours[colour - 1] + " costume\ncomplete! Wear it\nin the collection.";

    public const string NoPresents = "No presents yet!\nWin Normal levels:\nthe presents you\nsave are yours.";

    /// <summary>The collection panel's line, which changes once a costume is complete.</summary>
    public static string CollectionHint() => AnySetComplete()
        ? "A costume is complete: tap it above to wear it. More presents find the others."
        : "Open presents to find all three pieces of a costume";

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
