using System.Globalization;
using Snowguard.Engine;

namespace Snowguard.Game.State;

/// <summary>A preference value the game cannot read is kept before anything overwrites it: a copy goes
/// under "&lt;key&gt;.damaged-&lt;UTC time&gt;" in the same store, and "&lt;key&gt;.damaged" lists the copies
/// kept, oldest first. The same damaged text is kept once however often it is read. At most
/// <see cref="MaxCopies"/> copies of a key are kept, together no longer than <see cref="MaxCharacters"/>
/// (the newest is always kept); older ones are removed.</summary>
public static class DamagedPreferences
{
    public const string Marker = ".damaged";
    public const int MaxCopies = 8;
    public const int MaxCharacters = 64 * 1024;

    /// <summary>Keeps <paramref name="text"/>, the damaged value of <paramref name="key"/>. Silent: the reader
    /// has logged its own line already.</summary>
    public static void Keep(IPreferences prefs, string key, string text)
    {
        var index = key + Marker;
        var names = new List<string>(prefs.GetString(index, "").Split(' ', StringSplitOptions.RemoveEmptyEntries));
        foreach (var name in names)
            if (prefs.GetString(name, "\0") == text) return;

#pragma warning disable RS0030 // the kept copy's name, for the player: nothing of the game state reads it
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var copy = index + "-" + stamp;
        for (var n = 2; prefs.HasKey(copy); n++) copy = index + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (!prefs.SetString(copy, text)) return;
        names.Add(copy);

        var used = 0L;
        var keep = new List<string>();
        for (var i = names.Count - 1; i >= 0; i--)
        {
            used += prefs.GetString(names[i], "").Length;
            if (i == names.Count - 1 || (keep.Count < MaxCopies && used <= MaxCharacters)) keep.Insert(0, names[i]);
            else prefs.DeleteKey(names[i]);
        }
        prefs.SetString(index, string.Join(' ', keep));
    }
}
