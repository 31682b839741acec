using System.Collections.Immutable;
using System.Reflection;
using Snowguard.Engine;
using Snowguard.Game.Content.Art;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Content;

/// <summary>A member of <see cref="Gameinformation"/> that a costume colour reads and writes in place.</summary>
public delegate ref int PieceMember();

/// <inheritdoc cref="PieceMember"/>
public delegate ref bool SetMember();

/// <summary>One colour of the presents, which is also a costume: the field present's paper, the thrower's coat,
/// the emblem that tells it apart without its colour, the costume's controller, and (for every colour but the
/// default red) the clothing pieces the menu's present hands out. The row's place in
/// <see cref="PresentColours.All"/> is the colour's number everywhere: the field present's picture name, the
/// skin number, and the colour a present opening draws.</summary>
/// <param name="Name">The colour in the pictures' names ("blue" in "piece_blue_hat").</param>
/// <param name="Skin">The costume's animation controller, also its resource in <see cref="ResourcePaths.SkinFolder"/>.</param>
public sealed record PresentColour(int Number, string Name, Color4 Paper, Color4 Coat, string Emblem, string Skin, CostumeColour? Pieces);

/// <summary>A colour's clothing pieces: its texts, and its four members of the game state (three pieces, 1 =
/// held, and the set flag), which keep the names the save string's errors and the game state have always
/// used (<see cref="Member"/> followed by "Hat", "Torso", "Legs" or "Set").</summary>
public sealed record CostumeColour(
    string Member,
    TextKey ColourName,
    TextKey HatName,
    TextKey CoatName,
    TextKey TrousersName,
    TextKey CostumeName,
    PieceMember Hat,
    PieceMember Torso,
    PieceMember Legs,
    SetMember Set)
{
    /// <summary>Pieces per colour, counted from 1 as the draws are: hat, torso, legs.</summary>
    public const int PieceCount = 3;

    /// <summary>The members' names after the colour's, by piece number − 1.</summary>
    public static readonly ImmutableArray<string> PieceMembers = ["Hat", "Torso", "Legs"];

    public const string SetMemberSuffix = "Set";

    /// <summary>The game-state member of piece 1 to 3 (any other value held there counts as not held).</summary>
    public ref int Piece(int piece)
    {
        switch (piece)
        {
            case 1: return ref Hat();
            case 2: return ref Torso();
            case 3: return ref Legs();
            default: throw new ArgumentOutOfRangeException(nameof(piece), piece, "pieces are counted 1 to 3");
        }
    }

    public bool Holds(int piece) => Piece(piece) == 1;

    public bool HoldsAll => Holds(1) && Holds(2) && Holds(3);

    public bool Complete => Set();

    public TextKey PieceName(int piece) => piece switch
    {
        1 => HatName,
        2 => CoatName,
        3 => TrousersName,
        _ => throw new ArgumentOutOfRangeException(nameof(piece), piece, "pieces are counted 1 to 3"),
    };

    /// <summary>The game-state member of piece 1 to 3 by name ("BlueHat").</summary>
    public string PieceMember(int piece) => MemberNames[piece - 1];

    public string SetMemberName => MemberNames[PieceCount];

    // Made once: the save string's reader names every field it reads.
    private string[] MemberNames => memberNames ??= [.. PieceMembers.Select(p => Member + p), Member + SetMemberSuffix];

    private string[]? memberNames;

    /// <summary>Every member back to the value it has when the app starts.</summary>
    public void Clear()
    {
        Hat() = 0;
        Torso() = 0;
        Legs() = 0;
        Set() = false;
    }
}

/// <summary>The present colours, one row each, in their numbers' order. Everything that goes over the colours
/// (the save string, the state hash, the collection, the present opening, the pictures) goes over these rows;
/// a new colour is a row here, its members in <see cref="Gameinformation"/>, its texts and its emblem's shape.</summary>
public static class PresentColours
{
    public static readonly ImmutableArray<PresentColour> All = Checked(
    [
        new(0, "red", Palette.PresentRed, Palette.CoatRed, "heart", "ZevuzAvuvo_0", null),
        new(1, "blue", Palette.PresentBlue, Palette.Blue, "snowflake", "BlueSkin",
            new("Blue", TextKey.ColourBlue, TextKey.BlueHat, TextKey.BlueCoat, TextKey.BlueTrousers, TextKey.BlueCostume,
                () => ref Gameinformation.BlueHat, () => ref Gameinformation.BlueTorso, () => ref Gameinformation.BlueLegs, () => ref Gameinformation.BlueSet)),
        new(2, "green", Palette.PresentGreen, Palette.Green, "tree", "GreenSkin",
            new("Green", TextKey.ColourGreen, TextKey.GreenHat, TextKey.GreenCoat, TextKey.GreenTrousers, TextKey.GreenCostume,
                () => ref Gameinformation.GreenHat, () => ref Gameinformation.GreenTorso, () => ref Gameinformation.GreenLegs, () => ref Gameinformation.GreenSet)),
        new(3, "purple", Palette.PresentPurple, Palette.Purple, "moon", "PurpleSkin",
            new("Purple", TextKey.ColourPurple, TextKey.PurpleHat, TextKey.PurpleCoat, TextKey.PurpleTrousers, TextKey.PurpleCostume,
                () => ref Gameinformation.PurpleHat, () => ref Gameinformation.PurpleTorso, () => ref Gameinformation.PurpleLegs, () => ref Gameinformation.PurpleSet)),
        new(4, "yellow", Palette.PresentGold, Palette.Yellow, "star", "YellowSkin",
            new("Yellow", TextKey.ColourYellow, TextKey.YellowHat, TextKey.YellowCoat, TextKey.YellowTrousers, TextKey.YellowCostume,
                () => ref Gameinformation.YellowHat, () => ref Gameinformation.YellowTorso, () => ref Gameinformation.YellowLegs, () => ref Gameinformation.YellowSet)),
    ]);

    /// <summary>The colours with clothing pieces (every one but the default), in their numbers' order: colour
    /// number <c>n</c> is <c>Collected[n - 1]</c>.</summary>
    public static readonly ImmutableArray<PresentColour> Collected = [.. All.Where(c => c.Pieces is not null)];

    public static int Count => All.Length;

    /// <summary>The pieces of collected colour <paramref name="number"/> (1 to <see cref="Count"/> − 1).</summary>
    public static CostumeColour PiecesOf(int number) =>
        number >= 1 && number < All.Length ? All[number].Pieces! : throw new ArgumentOutOfRangeException(nameof(number), number, "no colour with pieces");

    public static bool AnySetComplete()
    {
        foreach (var c in Collected)
            if (c.Pieces!.Complete) return true;
        return false;
    }

    /// <summary>Refuses a table that does not fit the game: rows out of number order, a default colour with pieces
    /// or another without, a row whose members the game state does not have, a costume of the game state with no
    /// row, a name, emblem, costume or text used twice, or an emblem no painter draws.</summary>
    public static ImmutableArray<PresentColour> Checked(ImmutableArray<PresentColour> rows)
    {
        if (rows.Length < 2) throw new ContentTableException(nameof(PresentColours), "needs the default colour and at least one with pieces");
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.Number != i) throw new ContentTableException(nameof(PresentColours), $"row {i} ({row.Name}) has number {row.Number}");
            if (i == 0 && row.Pieces is not null) throw new ContentTableException(nameof(PresentColours), $"the default colour {row.Name} has pieces");
            if (i > 0 && row.Pieces is null) throw new ContentTableException(nameof(PresentColours), $"colour {row.Name} has no pieces");
        }
        var pieces = rows.Where(r => r.Pieces is not null).Select(r => r.Pieces!).ToList();
        var members = typeof(Gameinformation).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var p in pieces)
        {
            var missing = Enumerable.Range(1, CostumeColour.PieceCount).Select(p.PieceMember).Append(p.SetMemberName).Where(m => !members.Contains(m)).ToList();
            if (missing.Count > 0) throw new ContentTableException(nameof(PresentColours), $"the game state has no {string.Join(", ", missing)}");
        }
        var rowless = members.Where(m => m.EndsWith(CostumeColour.SetMemberSuffix, StringComparison.Ordinal))
            .Select(m => m[..^CostumeColour.SetMemberSuffix.Length])
            .Where(prefix => members.Contains(prefix + CostumeColour.PieceMembers[0]) && pieces.All(p => p.Member != prefix))
            .Order(StringComparer.Ordinal).ToList();
        if (rowless.Count > 0) throw new ContentTableException(nameof(PresentColours), $"no row for the game state's {string.Join(", ", rowless)} costume");
        Distinct(rows.Select(r => r.Name), "name");
        Distinct(rows.Select(r => r.Emblem), "emblem");
        var shapeless = rows.Select(r => r.Emblem).Where(e => !Art.Painters.EmblemPainter.Shapes.Contains(e)).ToList();
        if (shapeless.Count > 0) throw new ContentTableException(nameof(PresentColours), $"no emblem painter draws {string.Join(", ", shapeless)}");
        Distinct(rows.Select(r => r.Skin), "costume");
        Distinct(pieces.Select(p => p.Member), "game-state member");
        Distinct(pieces.SelectMany(p => new[] { p.ColourName, p.HatName, p.CoatName, p.TrousersName, p.CostumeName }).Select(k => k.ToString()), "text");
        return rows;
    }

    private static void Distinct(IEnumerable<string> values, string what)
    {
        var twice = values.GroupBy(v => v, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (twice.Count > 0) throw new ContentTableException(nameof(PresentColours), $"{what} {string.Join(", ", twice)} is used twice");
    }
}

/// <summary>A table of the game's content that does not fit the rest of the game; thrown as the table is first used.</summary>
public sealed class ContentTableException(string table, string problem) : Exception($"{table}: {problem}")
{
    public string Table { get; } = table;
}
