using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Snowguard.Engine;
using Snowguard.Game.Content;

namespace Snowguard.Game.State;

/// <summary>Writes the save string and keeps its local copy in the preferences store.</summary>
public static partial class SaveInformation
{
    /// <summary>The value of <see cref="PrefKeys.SaveString"/> that means there is no save.</summary>
    public const string NoSave = "empty";

    /// <summary>How many different unreadable save strings are kept at most.</summary>
    public const int UnparsedSlots = 8;

    /// <summary>The save string's group that holds the fixed text <see cref="NeverRead"/>. The colours with pieces
    /// have their groups in their numbers' order before it, as the first layout had them; a colour numbered from
    /// here on writes its group after it, where a game from before that colour never looks, and a save string
    /// from before it (the group missing or empty) holds none of its pieces.</summary>
    public const int NeverReadGroup = 5;

    public const string NeverRead = "x%x%x%x";

    /// <summary>The save-string group of colour <paramref name="number"/> (1 and up).</summary>
    public static int GroupOf(int number) => number < NeverReadGroup ? number : number + 1;

    /// <summary>The save string of the game state as it is now: the totals, one group per colour with pieces, and
    /// the group that is never read (see <see cref="NeverReadGroup"/>). Every number is written without group
    /// separators in the invariant form, so a save made under any language setting reads back anywhere.</summary>
    public static string GetSaveString() => GetSaveString(PresentColours.Collected);

    /// <summary>The save string as it would be with <paramref name="collected"/> as the colours with pieces.</summary>
    internal static string GetSaveString(ImmutableArray<PresentColour> collected) =>
        Write(collected, Gameinformation.WaveRecord, Gameinformation.Presents, static (colour, piece) => colour.Piece(piece), static colour => colour.Complete);

    /// <summary>The save string of a game never saved, whatever the game state holds now: what a run starts from
    /// when no slot was ever written.</summary>
    public static string FreshSaveString { get; } = Write(PresentColours.Collected, 0, 0, static (_, _) => 0, static _ => false);

    private static string Write(ImmutableArray<PresentColour> collected, int waveRecord, int presents, Func<CostumeColour, int, int> piece, Func<CostumeColour, bool> complete)
    {
        var s = new StringBuilder(64);
        Number(s, waveRecord).Append('%');
        Number(s, presents).Append('|');
        var neverReadWritten = false;
        foreach (var colour in collected)
        {
            if (!neverReadWritten && GroupOf(colour.Number) > NeverReadGroup)
            {
                s.Append(NeverRead).Append('|');
                neverReadWritten = true;
            }
            for (var p = 1; p <= CostumeColour.PieceCount; p++) Number(s, piece(colour.Pieces!, p)).Append('%');
            s.Append(complete(colour.Pieces!) ? "True" : "False").Append('|');
        }
        if (!neverReadWritten) s.Append(NeverRead).Append('|');
        return s.ToString();
    }

    /// <summary>Stores the save string under <see cref="PrefKeys.SaveString"/>.</summary>
    public static void SaveLocal() => SaveLocal(Ambient.Runtime);

    public static void SaveLocal(Runtime runtime) => runtime.Prefs.SetString(PrefKeys.SaveString, GetSaveString());

    /// <summary>Restores progress from the local save string, if there is one, then arms the start-up
    /// countdown of the "LoadPlayerPrefs" object. A save string that does not read throws
    /// <see cref="SaveStringFormatException"/> before the countdown is armed; the start-up object deals
    /// with it.</summary>
    public static void LoadLocal() => LoadLocal(Ambient.Runtime);

    public static void LoadLocal(Runtime runtime)
    {
        if (runtime.Prefs.GetString(PrefKeys.SaveString, NoSave) != NoSave) LoadInformation.LoadFromString(runtime.Prefs.GetString(PrefKeys.SaveString));
        var countdown = runtime.Find(ObjectNames.LoadPlayerPrefs)?.GetComponent<IStartupCountdown>()
            ?? throw new InvalidOperationException($"no active object named {ObjectNames.LoadPlayerPrefs} with a start-up countdown");
        countdown.SetTimer();
    }

    /// <summary>Keeps an unreadable stored save string under <see cref="PrefKeys.UnparsedSaveString"/> so the next save does
    /// not overwrite the only copy of that progress.</summary>
    public static bool PreserveUnparsed(string raw) => PreserveUnparsed(Ambient.Runtime.Prefs, Ambient.Runtime.Log, raw);

    /// <summary>Keeps <paramref name="raw"/> in the first free unparsed slot, once: a text already kept is not
    /// kept again. Returns true when the text is kept (now or before), false when there is nothing worth
    /// keeping, the slots are full or the store refuses it. Logs one line when it keeps or has to drop it.</summary>
    public static bool PreserveUnparsed(IPreferences prefs, GameLog log, string raw)
    {
        if (raw.Length == 0 || raw == NoSave) return false;
        for (var slot = 1; slot <= UnparsedSlots; slot++)
        {
            var key = slot == 1 ? PrefKeys.UnparsedSaveString : PrefKeys.UnparsedSaveString + "." + slot.ToString(CultureInfo.InvariantCulture);
            if (prefs.HasKey(key))
            {
                if (prefs.GetString(key) == raw) return true;
                continue;
            }
            if (!prefs.SetString(key, raw)) break;
            log.Warning($"Kept an unreadable save string under {key}");
            return true;
        }
        log.Error($"Could not keep an unreadable save string: {PrefKeys.UnparsedSaveString} slots are full or the store refused it");
        return false;
    }

    private static StringBuilder Number(StringBuilder s, int value) => s.Append(value.ToString(CultureInfo.InvariantCulture));
}
