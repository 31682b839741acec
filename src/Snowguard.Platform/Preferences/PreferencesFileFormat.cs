using System.Globalization;
using System.Text;

namespace Snowguard.Platform;

/// <summary>The text form of the preferences file. Plain ASCII, one entry a line, so a player can read it and
/// a damaged copy is easy to spot:
/// <code>
/// snowguard-preferences 1
/// s "santaarxeio" "0%0|0%0%0%False|..."
/// i "Rudolph" 1
/// f "volume" 0.5
/// end 3
/// </code>
/// The first letter is the kind (s text, i integer, f float). Keys and texts are quoted; inside the quotes
/// every character outside printable ASCII, and the quote and backslash themselves, is written as \uXXXX
/// (one UTF-16 unit), so any text, even one with a stray surrogate, reads back exactly. The last line counts
/// the entries, which catches a file cut short by anything other than our own atomic replace.</summary>
internal static class PreferencesFileFormat
{
    public const string Header = "snowguard-preferences 1";
    private const string HeaderStem = "snowguard-preferences ";
    private const string Trailer = "end ";

    public static byte[] Write(IReadOnlyDictionary<string, object> values)
    {
        var s = new StringBuilder(256).Append(Header).Append('\n');
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            s.Append(value switch { string => 's', int => 'i', float => 'f', _ => throw new InvalidOperationException($"cannot store a {value.GetType().Name}") });
            s.Append(' ');
            Quote(s, key);
            s.Append(' ');
            switch (value)
            {
                case string text:
                    Quote(s, text);
                    break;
                case int i:
                    s.Append(i.ToString(CultureInfo.InvariantCulture));
                    break;
                case float f:
                    s.Append(f.ToString("R", CultureInfo.InvariantCulture));
                    break;
            }
            s.Append('\n');
        }
        s.Append(Trailer).Append(values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return Encoding.ASCII.GetBytes(s.ToString());
    }

    /// <summary>Reads a whole file. Throws <see cref="FormatException"/> naming the first thing wrong.</summary>
    public static Dictionary<string, object> Read(ReadOnlySpan<byte> content)
    {
        foreach (var b in content)
            if (b != (byte)'\n' && b != (byte)'\r' && (b < 0x20 || b > 0x7E)) throw new FormatException("not a text file");
        var lines = Encoding.ASCII.GetString(content).Split('\n');
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];

        if (lines[0] != Header)
            throw new FormatException(lines[0].StartsWith(HeaderStem, StringComparison.Ordinal) ? "written in an unknown format version" : "not a preferences file");
        if (lines.Length < 3 || lines[^1].Length != 0) throw new FormatException("cut short");
        var records = lines.Length - 3;
        if (lines[^2] != Trailer + records.ToString(CultureInfo.InvariantCulture)) throw new FormatException("cut short or entries missing");

        var values = new Dictionary<string, object>(records, StringComparer.Ordinal);
        for (var i = 1; i <= records; i++)
        {
            var (key, value) = ReadLine(lines[i], i + 1);
            if (!values.TryAdd(key, value)) throw new FormatException($"line {i + 1}: key given twice");
        }
        return values;
    }

    private static (string Key, object Value) ReadLine(string line, int number)
    {
        if (line.Length < 2 || line[1] != ' ') throw Bad(number);
        var pos = 2;
        var key = Unquote(line, ref pos, number);
        if (pos >= line.Length || line[pos] != ' ') throw Bad(number);
        pos++;
        var rest = line[pos..];
        switch (line[0])
        {
            case 's':
                var text = Unquote(line, ref pos, number);
                if (pos != line.Length) throw Bad(number);
                return (key, text);
            case 'i':
                if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) throw Bad(number);
                return (key, i);
            case 'f':
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) throw Bad(number);
                // A number past the largest float reads as infinity and would be stored back as "Infinity":
                // only the game's own "Infinity" (what it writes for one) is one.
                if (float.IsInfinity(f) && rest != f.ToString("R", CultureInfo.InvariantCulture)) throw Bad(number);
                return (key, f);
            default:
                throw Bad(number);
        }
    }

    private static void Quote(StringBuilder s, string text)
    {
        s.Append('"');
        foreach (var c in text)
        {
            if (c >= 0x20 && c <= 0x7E && c != '"' && c != '\\') s.Append(c);
            else s.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        s.Append('"');
    }

    private static string Unquote(string line, ref int pos, int number)
    {
        if (pos >= line.Length || line[pos] != '"') throw Bad(number);
        pos++;
        var s = new StringBuilder();
        while (true)
        {
            if (pos >= line.Length) throw Bad(number);
            var c = line[pos];
            if (c == '"')
            {
                pos++;
                return s.ToString();
            }
            if (c == '\\')
            {
                if (pos + 6 > line.Length || line[pos + 1] != 'u'
                    || !ushort.TryParse(line.AsSpan(pos + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                    throw Bad(number);
                s.Append((char)unit);
                pos += 6;
            }
            else
            {
                s.Append(c);
                pos++;
            }
        }
    }

    private static FormatException Bad(int number) => new($"line {number} is not an entry");
}
