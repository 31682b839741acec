using System.Text;

namespace Snowguard.Platform;

/// <summary>Turns a platform name (a slot name, a leaderboard id) into a file-name stem that is safe on
/// every file system, and back. Only lower-case letters, digits and '-' stay as they are; every other
/// UTF-8 byte becomes "_" and two lower-case hex digits. So a stem never holds a separator, a dot (no "..",
/// no hidden files) or a drive letter; upper case is escaped because case-insensitive file systems would
/// otherwise merge "Slot" and "slot"; and a stem that is a Windows device name ("con", "lpt1") gets its
/// first letter escaped. Encoding is one-to-one, so two names never share a file.</summary>
public static class SafeFileName
{
    /// <summary>Longest name accepted, in characters (what the phone platform allows, too).</summary>
    public const int MaxNameLength = 100;

    /// <summary>Longest stem, so that a stem plus the longest suffix stays under the common 255-byte limit.</summary>
    public const int MaxStemLength = 200;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "con", "prn", "aux", "nul",
        "com0", "com1", "com2", "com3", "com4", "com5", "com6", "com7", "com8", "com9",
        "lpt0", "lpt1", "lpt2", "lpt3", "lpt4", "lpt5", "lpt6", "lpt7", "lpt8", "lpt9",
    };

    /// <summary>False for a name that is empty, too long, not valid Unicode, or whose stem would be too long.</summary>
    public static bool TryEncode(string? name, out string stem)
    {
        stem = "";
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(name);
        }
        catch (EncoderFallbackException)
        {
            return false;
        }

        var sb = new StringBuilder(bytes.Length * 3);
        var escapeFirst = DeviceNames.Contains(name);
        for (var i = 0; i < bytes.Length; i++)
        {
            var b = bytes[i];
            if (IsPlain(b) && !(escapeFirst && i == 0)) sb.Append((char)b);
            else sb.Append('_').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
        }
        if (sb.Length > MaxStemLength) return false;
        stem = sb.ToString();
        return true;
    }

    public static bool IsValidName(string? name) => TryEncode(name, out _);

    /// <summary>The name a stem was made from, or null when the text is not a stem this class makes.</summary>
    public static string? Decode(string stem)
    {
        if (stem.Length == 0) return null;
        var bytes = new List<byte>(stem.Length);
        for (var i = 0; i < stem.Length; i++)
        {
            var c = stem[i];
            if (c == '_')
            {
                if (i + 2 >= stem.Length) return null;
                var hi = HexValue(stem[i + 1]);
                var lo = HexValue(stem[i + 2]);
                if (hi < 0 || lo < 0) return null;
                bytes.Add((byte)(hi << 4 | lo));
                i += 2;
            }
            else if (c < 128 && IsPlain((byte)c)) bytes.Add((byte)c);
            else return null;
        }
        string name;
        try
        {
            name = StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        // Only the canonical spelling decodes, so a stray file such as "_41" never aliases "a".
        return TryEncode(name, out var again) && again == stem ? name : null;
    }

    private static bool IsPlain(byte b) => b is >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'-';

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
