namespace Snowguard.Game.State;

/// <summary>Reads the fields of a save string. The rules are strict and culture-free on purpose: an integer is
/// an optional "+" or "-" and ASCII digits, a boolean is "True" or "False" in any letter case, and both may
/// have white space (space, tab, CR, LF, VT, FF) around them. Nothing else parses, including forms the
/// framework's own parsers let through (trailing NUL characters, other digit sets).</summary>
internal static class SaveStringFields
{
    private const int ShownTextLimit = 40;

    public static string[] Group(string[] groups, int index, string firstField) =>
        index < groups.Length ? groups[index].Split('%') : throw Missing(firstField);

    public static int Integer(string[] fields, int index, string name)
    {
        if (index >= fields.Length) throw Missing(name);
        return TryParseInteger(fields[index], out var value)
            ? value
            : throw new SaveStringFormatException(name, $"save string field {name} is not an integer: \"{Shown(fields[index])}\"");
    }

    public static bool Boolean(string[] fields, int index, string name)
    {
        if (index >= fields.Length) throw Missing(name);
        return TryParseBoolean(fields[index], out var value)
            ? value
            : throw new SaveStringFormatException(name, $"save string field {name} is not True or False: \"{Shown(fields[index])}\"");
    }

    public static bool TryParseInteger(string text, out int value)
    {
        value = 0;
        var s = text.AsSpan().Trim(WhiteSpace);
        var negative = false;
        if (s.Length > 0 && (s[0] == '+' || s[0] == '-'))
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        if (s.Length == 0) return false;
        long magnitude = 0;
        foreach (var c in s)
        {
            if (c < '0' || c > '9') return false;
            magnitude = magnitude * 10 + (c - '0');
            if (magnitude > 1L + int.MaxValue) return false;
        }
        var signed = negative ? -magnitude : magnitude;
        if (signed > int.MaxValue) return false;
        value = (int)signed;
        return true;
    }

    public static bool TryParseBoolean(string text, out bool value)
    {
        var s = text.AsSpan().Trim(WhiteSpace);
        value = s.Equals("True", StringComparison.OrdinalIgnoreCase);
        return value || s.Equals("False", StringComparison.OrdinalIgnoreCase);
    }

    private static ReadOnlySpan<char> WhiteSpace => " \t\r\n\v\f";

    private static SaveStringFormatException Missing(string name) =>
        new(name, $"save string ends before field {name}");

    private static string Shown(string text) => text.Length <= ShownTextLimit ? text : text[..ShownTextLimit] + "...";
}
