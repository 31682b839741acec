using System.Collections.Immutable;
using Snowguard.Game.Content;

namespace Snowguard.Game.State;

/// <summary>Restores the durable progress from a save string.</summary>
public static class LoadInformation
{
    /// <summary>Assigns each member as soon as its field has parsed, in the order the writer puts them. Throws
    /// <see cref="SaveStringFormatException"/> at the first missing or unreadable field; the members read
    /// before it keep their new values, the rest keep their old ones. Groups no colour has are ignored; a colour
    /// added after the first layout whose group is missing or empty holds nothing (see
    /// <see cref="SaveInformation.NeverReadGroup"/>).</summary>
    public static void LoadFromString(string? saveData) => Read(saveData, assign: true, PresentColours.Collected);

    /// <summary>Reads as if <paramref name="collected"/> were the colours with pieces.</summary>
    internal static void LoadFromString(string? saveData, ImmutableArray<PresentColour> collected) => Read(saveData, assign: true, collected);

    /// <summary>Whether <paramref name="saveData"/> reads as a whole save string; nothing is assigned.</summary>
    public static bool Parses(string? saveData)
    {
        try
        {
            Read(saveData, assign: false, PresentColours.Collected);
            return true;
        }
        catch (SaveStringFormatException)
        {
            return false;
        }
    }

    private static void Read(string? saveData, bool assign, ImmutableArray<PresentColour> collected)
    {
        if (saveData is null) throw new SaveStringFormatException("WaveRecord", "save string is missing");
        var groups = saveData.Split('|');

        var totals = SaveStringFields.Group(groups, 0, "WaveRecord");
        Set(assign, ref Gameinformation.WaveRecord, SaveStringFields.Integer(totals, 0, "WaveRecord"));
        Set(assign, ref Gameinformation.Presents, SaveStringFields.Integer(totals, 1, "Presents"));

        foreach (var colour in collected)
        {
            var pieces = colour.Pieces!;
            var index = SaveInformation.GroupOf(colour.Number);
            if (index > SaveInformation.NeverReadGroup && (index >= groups.Length || groups[index].Length == 0))
            {
                // Saved by a game from before this colour: none of its pieces held.
                if (assign) pieces.Clear();
                continue;
            }
            var group = SaveStringFields.Group(groups, index, pieces.PieceMember(1));
            for (var piece = 1; piece <= CostumeColour.PieceCount; piece++)
            {
                var value = SaveStringFields.Integer(group, piece - 1, pieces.PieceMember(piece));
                if (assign) pieces.Piece(piece) = value;
            }
            var set = SaveStringFields.Boolean(group, CostumeColour.PieceCount, pieces.SetMemberName);
            if (assign) pieces.Set() = set;
        }
    }

    private static void Set<T>(bool assign, ref T member, T value)
    {
        if (assign) member = value;
    }
}
