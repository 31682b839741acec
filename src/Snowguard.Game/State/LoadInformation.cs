namespace Snowguard.Game.State;

/// <summary>Restores the durable progress from a save string.</summary>
public static class LoadInformation
{
    /// <summary>Assigns each member as soon as its field has parsed, in the order the writer puts them. Throws
    /// <see cref="SaveStringFormatException"/> at the first missing or unreadable field; the members read
    /// before it keep their new values, the rest keep their old ones. Groups after the yellow one are
    /// ignored.</summary>
    public static void LoadFromString(string? saveData) => Read(saveData, assign: true);

    /// <summary>Whether <paramref name="saveData"/> reads as a whole save string; nothing is assigned.</summary>
    public static bool Parses(string? saveData)
    {
        try
        {
            Read(saveData, assign: false);
            return true;
        }
        catch (SaveStringFormatException)
        {
            return false;
        }
    }

    private static void Read(string? saveData, bool assign)
    {
        if (saveData is null) throw new SaveStringFormatException("WaveRecord", "save string is missing");
        var groups = saveData.Split('|');

        var totals = SaveStringFields.Group(groups, 0, "WaveRecord");
        Set(assign, ref Gameinformation.WaveRecord, SaveStringFields.Integer(totals, 0, "WaveRecord"));
        Set(assign, ref Gameinformation.Presents, SaveStringFields.Integer(totals, 1, "Presents"));

        var blue = SaveStringFields.Group(groups, 1, "BlueHat");
        Set(assign, ref Gameinformation.BlueHat, SaveStringFields.Integer(blue, 0, "BlueHat"));
        Set(assign, ref Gameinformation.BlueTorso, SaveStringFields.Integer(blue, 1, "BlueTorso"));
        Set(assign, ref Gameinformation.BlueLegs, SaveStringFields.Integer(blue, 2, "BlueLegs"));
        Set(assign, ref Gameinformation.BlueSet, SaveStringFields.Boolean(blue, 3, "BlueSet"));

        var green = SaveStringFields.Group(groups, 2, "GreenHat");
        Set(assign, ref Gameinformation.GreenHat, SaveStringFields.Integer(green, 0, "GreenHat"));
        Set(assign, ref Gameinformation.GreenTorso, SaveStringFields.Integer(green, 1, "GreenTorso"));
        Set(assign, ref Gameinformation.GreenLegs, SaveStringFields.Integer(green, 2, "GreenLegs"));
        Set(assign, ref Gameinformation.GreenSet, SaveStringFields.Boolean(green, 3, "GreenSet"));

        var purple = SaveStringFields.Group(groups, 3, "PurpleHat");
        Set(assign, ref Gameinformation.PurpleHat, SaveStringFields.Integer(purple, 0, "PurpleHat"));
        Set(assign, ref Gameinformation.PurpleTorso, SaveStringFields.Integer(purple, 1, "PurpleTorso"));
        Set(assign, ref Gameinformation.PurpleLegs, SaveStringFields.Integer(purple, 2, "PurpleLegs"));
        Set(assign, ref Gameinformation.PurpleSet, SaveStringFields.Boolean(purple, 3, "PurpleSet"));

        var yellow = SaveStringFields.Group(groups, 4, "YellowHat");
        Set(assign, ref Gameinformation.YellowHat, SaveStringFields.Integer(yellow, 0, "YellowHat"));
        Set(assign, ref Gameinformation.YellowTorso, SaveStringFields.Integer(yellow, 1, "YellowTorso"));
        Set(assign, ref Gameinformation.YellowLegs, SaveStringFields.Integer(yellow, 2, "YellowLegs"));
        Set(assign, ref Gameinformation.YellowSet, SaveStringFields.Boolean(yellow, 3, "YellowSet"));
    }

    private static void Set<T>(bool assign, ref T member, T value)
    {
        if (assign) member = value;
    }
}
