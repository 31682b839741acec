namespace Snowguard.Game.State;

/// <summary>Restores the durable progress from a save string.</summary>
public static class LoadInformation
{
    /// <summary>Assigns each member as soon as its field has parsed, in the order the writer puts them. Throws
    /// <see cref="SaveStringFormatException"/> at the first missing or unreadable field; the members read
    /// before it keep their new values, the rest keep their old ones. Groups after the yellow one are
    /// ignored.</summary>
    public static void LoadFromString(string? saveData)
    {
        if (saveData is null) throw new SaveStringFormatException("WaveRecord", "save string is missing");
        var groups = saveData.Split('|');

        var totals = SaveStringFields.Group(groups, 0, "WaveRecord");
        Gameinformation.WaveRecord = SaveStringFields.Integer(totals, 0, "WaveRecord");
        Gameinformation.Presents = SaveStringFields.Integer(totals, 1, "Presents");

        var blue = SaveStringFields.Group(groups, 1, "BlueHat");
        Gameinformation.BlueHat = SaveStringFields.Integer(blue, 0, "BlueHat");
        Gameinformation.BlueTorso = SaveStringFields.Integer(blue, 1, "BlueTorso");
        Gameinformation.BlueLegs = SaveStringFields.Integer(blue, 2, "BlueLegs");
        Gameinformation.BlueSet = SaveStringFields.Boolean(blue, 3, "BlueSet");

        var green = SaveStringFields.Group(groups, 2, "GreenHat");
        Gameinformation.GreenHat = SaveStringFields.Integer(green, 0, "GreenHat");
        Gameinformation.GreenTorso = SaveStringFields.Integer(green, 1, "GreenTorso");
        Gameinformation.GreenLegs = SaveStringFields.Integer(green, 2, "GreenLegs");
        Gameinformation.GreenSet = SaveStringFields.Boolean(green, 3, "GreenSet");

        var purple = SaveStringFields.Group(groups, 3, "PurpleHat");
        Gameinformation.PurpleHat = SaveStringFields.Integer(purple, 0, "PurpleHat");
        Gameinformation.PurpleTorso = SaveStringFields.Integer(purple, 1, "PurpleTorso");
        Gameinformation.PurpleLegs = SaveStringFields.Integer(purple, 2, "PurpleLegs");
        Gameinformation.PurpleSet = SaveStringFields.Boolean(purple, 3, "PurpleSet");

        var yellow = SaveStringFields.Group(groups, 4, "YellowHat");
        Gameinformation.YellowHat = SaveStringFields.Integer(yellow, 0, "YellowHat");
        Gameinformation.YellowTorso = SaveStringFields.Integer(yellow, 1, "YellowTorso");
        Gameinformation.YellowLegs = SaveStringFields.Integer(yellow, 2, "YellowLegs");
        Gameinformation.YellowSet = SaveStringFields.Boolean(yellow, 3, "YellowSet");
    }
}
