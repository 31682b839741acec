using System.Globalization;
using System.Text;

namespace Snowguard.Game.Texts;

/// <summary>One language's texts, read from its "Key = text" file, and how that language writes numbers and
/// dates. Asking for a text costs an array index; the formatting calls allocate only the string they return.
/// Log lines, save strings, preference keys and files never go through here: they stay invariant.</summary>
public sealed class Catalogue
{
    private static readonly int KeyCount = Enum.GetValues<TextKey>().Length;

    private readonly string[] texts;

    private Catalogue(string code, string[] texts)
    {
        Code = code;
        this.texts = texts;
        Numbers = new NumberFormatInfo
        {
            NumberGroupSeparator = this[TextKey.NumberGroupSeparator],
            NumberDecimalSeparator = this[TextKey.NumberDecimalSeparator],
            NegativeSign = "-",
        };
        var dates = (DateTimeFormatInfo)CultureInfo.InvariantCulture.DateTimeFormat.Clone();
        var months = this[TextKey.MonthsShort].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (months.Length != 12) throw new CatalogueException(code, $"{nameof(TextKey.MonthsShort)} names {months.Length} months, not 12");
        var thirteen = months.Append("").ToArray();
        dates.AbbreviatedMonthNames = thirteen;
        dates.AbbreviatedMonthGenitiveNames = thirteen;
        Dates = dates;
    }

    /// <summary>The language's code, as the settings and the command line name it ("en", "de").</summary>
    public string Code { get; }

    /// <summary>The language's own name for itself ("English", "Deutsch").</summary>
    public string Name => this[TextKey.LanguageName];

    public NumberFormatInfo Numbers { get; }
    public DateTimeFormatInfo Dates { get; }

    public string this[TextKey key] => texts[(int)key];

    /// <summary>The text with its {0} filled in; numbers are written this language's way.</summary>
    public string Format(TextKey key, long a) => string.Format(Numbers, this[key], a);

    public string Format(TextKey key, long a, long b) => string.Format(Numbers, this[key], a, b);

    public string Format(TextKey key, long a, long b, long c) => string.Format(Numbers, this[key], a, b, c);

    public string Format(TextKey key, string a) => string.Format(Numbers, this[key], a);

    public string Format(TextKey key, string a, string b) => string.Format(Numbers, this[key], a, b);

    public string Format(TextKey key, object a, object b, object c, object d) => string.Format(Numbers, this[key], a, b, c, d);

    /// <summary>A whole number with this language's thousands separator ("12,345" or "12.345").</summary>
    public string Number(long n) => n.ToString("N0", Numbers);

    /// <summary>A calendar date in this language's short form ("23 Dec 2026", "23. Dez. 2026").</summary>
    public string Date(DateTime date) => date.ToString(this[TextKey.DateFormat], Dates);

    /// <summary>Every key and its text, in key order (tests compare languages with it).</summary>
    public IEnumerable<KeyValuePair<TextKey, string>> Entries()
    {
        for (var i = 0; i < texts.Length; i++) yield return new((TextKey)i, texts[i]);
    }

    /// <summary>Reads a catalogue file: "Key = text" lines, "#" comments and blank lines; "\n" in a text is a
    /// line break and "\\" a backslash. Every <see cref="TextKey"/> must be there once, and nothing else.</summary>
    public static Catalogue Parse(string code, string source)
    {
        var texts = new string?[KeyCount];
        var lineNumber = 0;
        foreach (var raw in source.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) throw new CatalogueException(code, $"line {lineNumber} is not \"Key = text\"");
            var name = line[..eq].Trim();
            if (!Enum.TryParse<TextKey>(name, ignoreCase: false, out var key) || name != key.ToString())
                throw new CatalogueException(code, $"line {lineNumber}: '{name}' is not a text key");
            if (texts[(int)key] is not null) throw new CatalogueException(code, $"line {lineNumber}: '{name}' is given twice");
            texts[(int)key] = Unescape(line[(eq + 1)..].Trim(), code, lineNumber);
        }
        var missing = Enumerable.Range(0, KeyCount).Where(i => texts[i] is null).Select(i => ((TextKey)i).ToString()).ToList();
        if (missing.Count > 0) throw new CatalogueException(code, "no text for " + string.Join(", ", missing));
        return new Catalogue(code, texts!);
    }

    private static string Unescape(string s, string code, int lineNumber)
    {
        if (!s.Contains('\\')) return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\')
            {
                sb.Append(s[i]);
                continue;
            }
            if (++i >= s.Length) throw new CatalogueException(code, $"line {lineNumber} ends in a lone backslash");
            sb.Append(s[i] switch
            {
                'n' => '\n',
                '\\' => '\\',
                _ => throw new CatalogueException(code, $"line {lineNumber}: unknown escape '\\{s[i]}'"),
            });
        }
        return sb.ToString();
    }
}

/// <summary>A catalogue file that does not read: a line that is not "Key = text", an unknown or repeated
/// key, a key with no text.</summary>
public sealed class CatalogueException(string code, string problem)
    : Exception($"the '{code}' texts: {problem}")
{
    public string Code { get; } = code;
}
