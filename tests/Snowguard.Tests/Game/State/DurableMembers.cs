/*
 * Moves the persistent part of the static Gameinformation into and out of a flat object array, so
 * tests can save, overwrite and compare it as one value. Position is the only link between the
 * parts: Names, Read, Write, Sentinel and From all use the same order, two integers followed by
 * four colour groups of three integers and a flag. A new or moved member has to be changed in all
 * of them and in IsBoolean.
 */
using System.Collections.Immutable;
using Snowguard.Game.State;

namespace Snowguard.Tests.Game.State;

/// <summary>The eighteen members the save string carries, in reading order, as one array of boxed values so
/// tests can compare whole states and prefixes of them.</summary>
internal static class DurableMembers
{
    public static readonly ImmutableArray<string> Names =
    [
        "WaveRecord", "Presents",
        "BlueHat", "BlueTorso", "BlueLegs", "BlueSet",
        "GreenHat", "GreenTorso", "GreenLegs", "GreenSet",
        "PurpleHat", "PurpleTorso", "PurpleLegs", "PurpleSet",
        "YellowHat", "YellowTorso", "YellowLegs", "YellowSet",
    ];

    /// <summary>
    /// The flag closes each group of four after the two leading integers, so the indexes are 5, 9,
    /// 13 and 17. For 9, (9 - 2) % 4 is 3.
    /// </summary>
    public static bool IsBoolean(int index) => index >= 2 && (index - 2) % 4 == 3;

    /// <summary>
    /// Boxing copies the values, so the array is a snapshot that later changes to the game state do
    /// not affect.
    /// </summary>
    public static object[] Read() =>
    [
        Gameinformation.WaveRecord, Gameinformation.Presents,
        Gameinformation.BlueHat, Gameinformation.BlueTorso, Gameinformation.BlueLegs, Gameinformation.BlueSet,
        Gameinformation.GreenHat, Gameinformation.GreenTorso, Gameinformation.GreenLegs, Gameinformation.GreenSet,
        Gameinformation.PurpleHat, Gameinformation.PurpleTorso, Gameinformation.PurpleLegs, Gameinformation.PurpleSet,
        Gameinformation.YellowHat, Gameinformation.YellowTorso, Gameinformation.YellowLegs, Gameinformation.YellowSet,
    ];

    /// <summary>
    /// Expects the layout Read returns. Unboxing needs the exact type, so an int where a bool
    /// belongs throws, with the members before it already assigned.
    /// </summary>
    public static void Write(object[] v)
    {
        Gameinformation.WaveRecord = (int)v[0];
        Gameinformation.Presents = (int)v[1];
        Gameinformation.BlueHat = (int)v[2];
        Gameinformation.BlueTorso = (int)v[3];
        Gameinformation.BlueLegs = (int)v[4];
        Gameinformation.BlueSet = (bool)v[5];
        Gameinformation.GreenHat = (int)v[6];
        Gameinformation.GreenTorso = (int)v[7];
        Gameinformation.GreenLegs = (int)v[8];
        Gameinformation.GreenSet = (bool)v[9];
        Gameinformation.PurpleHat = (int)v[10];
        Gameinformation.PurpleTorso = (int)v[11];
        Gameinformation.PurpleLegs = (int)v[12];
        Gameinformation.PurpleSet = (bool)v[13];
        Gameinformation.YellowHat = (int)v[14];
        Gameinformation.YellowTorso = (int)v[15];
        Gameinformation.YellowLegs = (int)v[16];
        Gameinformation.YellowSet = (bool)v[17];
    }

    /// <summary>A state no save string in the tests holds, to see which members a load touched.</summary>
    public static object[] Sentinel() =>
    [
        -101, -102,
        -103, -104, -105, true,
        -107, -108, -109, true,
        -111, -112, -113, true,
        -115, -116, -117, true,
    ];

    /// <summary>
    /// Needs at least 14 integers and 4 flags. Colour group g, counted from 0, takes the integers
    /// from 2 + 3 * g and flag g, so group 2 uses 8, 9 and 10.
    /// </summary>
    public static object[] From(int[] ints, bool[] flags) =>
    [
        ints[0], ints[1],
        ints[2], ints[3], ints[4], flags[0],
        ints[5], ints[6], ints[7], flags[1],
        ints[8], ints[9], ints[10], flags[2],
        ints[11], ints[12], ints[13], flags[3],
    ];
}
