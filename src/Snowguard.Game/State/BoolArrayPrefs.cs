using System.Buffers.Binary;
using Snowguard.Engine;

namespace Snowguard.Game.State;

/// <summary>A boolean array kept as one text preference: Base64 of a block holding the type code 2, the
/// entry count as a little-endian 32-bit integer and the entries packed eight to a byte, lowest bit first.</summary>
public static class BoolArrayPrefs
{
    public const byte BooleanArrayType = 2;
    private const int HeaderSize = 5;

    /// <summary>How many entries a count may claim beyond the bits that are stored. The missing entries read
    /// as false, so a short block stays readable, but a count of millions over a few bytes is damage, not
    /// data, and must not turn into a huge allocation. Every block the writer makes claims no more than it
    /// stores.</summary>
    public const int CountSlack = 64;

    public static string Encode(bool[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var block = new byte[HeaderSize + (array.Length + 7) / 8];
        block[0] = BooleanArrayType;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1, 4), array.Length);
        for (var i = 0; i < array.Length; i++)
            if (array[i]) block[HeaderSize + i / 8] |= (byte)(1 << (i % 8));
        return Convert.ToBase64String(block);
    }

    /// <summary>Reads a stored array. A block too short for its header or of another type gives an empty
    /// array and <paramref name="problem"/> is the line to log; otherwise <paramref name="problem"/> is null.
    /// Throws <see cref="BoolArrayFormatException"/> for text that is not Base64 and for a negative or
    /// impossible count (more than <see cref="CountSlack"/> entries past the stored bits).</summary>
    public static bool[] Decode(string key, string text, out string? problem)
    {
        problem = null;
        byte[] block;
        try
        {
            block = Convert.FromBase64String(text);
        }
        catch (FormatException e)
        {
            throw new BoolArrayFormatException(key, $"preference {key} is not Base64 text", e);
        }
        if (block.Length < HeaderSize)
        {
            problem = "Corrupt preference file for " + key;
            return [];
        }
        if (block[0] != BooleanArrayType)
        {
            problem = key + " is not a boolean array";
            return [];
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1, 4));
        var storedBits = 8L * (block.Length - HeaderSize);
        if (count < 0 || count > storedBits + CountSlack)
            throw new BoolArrayFormatException(key, $"preference {key} claims {count} entries but stores {storedBits} bits");
        var result = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var at = HeaderSize + i / 8;
            result[i] = at < block.Length && (block[at] & (1 << (i % 8))) != 0;
        }
        return result;
    }

    /// <summary>Stores the array under <paramref name="key"/>; false when the store refuses the text, in which
    /// case the previous value stays.</summary>
    public static bool Set(IPreferences prefs, string key, bool[] array) => prefs.SetString(key, Encode(array));

    public static bool Set(string key, bool[] array) => Set(Ambient.Runtime.Prefs, key, array);

    /// <summary>The array under <paramref name="key"/>, or <paramref name="defaultSize"/> entries of
    /// <paramref name="defaultValue"/> when the key is absent. Logs one error line and returns an empty array
    /// for a damaged block; see <see cref="Decode"/> for what throws. A damaged value (one that logs or
    /// throws) is first kept as a copy (<see cref="DamagedPreferences"/>).</summary>
    public static bool[] Get(IPreferences prefs, GameLog log, string key, bool defaultValue, int defaultSize)
    {
        if (!prefs.HasKey(key))
        {
            var fresh = new bool[defaultSize];
            if (defaultValue) Array.Fill(fresh, true);
            return fresh;
        }
        var text = prefs.GetString(key);
        bool[] result;
        try
        {
            result = Decode(key, text, out var problem);
            if (problem is null) return result;
            log.Error(problem);
        }
        catch (BoolArrayFormatException)
        {
            DamagedPreferences.Keep(prefs, key, text);
            throw;
        }
        // Kept before the next write of the key replaces it.
        DamagedPreferences.Keep(prefs, key, text);
        return result;
    }

    public static bool[] Get(string key, bool defaultValue, int defaultSize) =>
        Get(Ambient.Runtime.Prefs, Ambient.Runtime.Log, key, defaultValue, defaultSize);
}
