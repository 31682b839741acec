namespace Snowguard.Game.State;

/// <summary>The player's progress and this run's settings, shared by every part of the game. Fields are read
/// and written directly; nothing here validates, notifies or saves. The record wave, the presents and the
/// clothing pieces and sets travel in the save string; the achievements and the reindeer flag have their own
/// preference keys; the rest lasts for one run of the app.</summary>
public static class Gameinformation
{
    public static int WaveRecord = 0;
    public static bool EndlessMode = false;
    public static int currentSkin = 0;
    public static int Presents = 0;
    public static int menuCalls = 0;

    /// <summary>A level that counts (one that cleared a wave) has been played since the free-gift offer was
    /// last drawn (or since the app started): a reload of the game scene draws the offer only then, so
    /// reloading in the menu, or starting levels and leaving them at once, earns nothing. Lasts for one run
    /// of the app.</summary>
    public static bool levelSinceOffer = false;
    public static bool[] unlockedAchievements = new bool[9];
    public static bool musicEnabled = true;
    public static bool effectsEnabled = true;
    public static int unlockedRudolph = 0;

    // Pieces: 1 = held; any other value (a save string may carry one) counts as not held. Each colour's four
    // members are reached through its row of Content.PresentColours, which refuses a colour left out here.
    public static int BlueHat = 0;
    public static int BlueTorso = 0;
    public static int BlueLegs = 0;
    public static bool BlueSet = false;
    public static int GreenHat = 0;
    public static int GreenTorso = 0;
    public static int GreenLegs = 0;
    public static bool GreenSet = false;
    public static int PurpleHat = 0;
    public static int PurpleTorso = 0;
    public static int PurpleLegs = 0;
    public static bool PurpleSet = false;
    public static int YellowHat = 0;
    public static int YellowTorso = 0;
    public static int YellowLegs = 0;
    public static bool YellowSet = false;

    /// <summary>Puts every member back to the value it has when the app starts; part of
    /// <see cref="GameState.Reset"/>, which hosts and tests call.</summary>
    internal static void Reset()
    {
        WaveRecord = 0;
        EndlessMode = false;
        currentSkin = 0;
        Presents = 0;
        menuCalls = 0;
        levelSinceOffer = false;
        unlockedAchievements = new bool[9];
        musicEnabled = true;
        effectsEnabled = true;
        unlockedRudolph = 0;
        foreach (var colour in Content.PresentColours.Collected) colour.Pieces!.Clear();
    }
}
