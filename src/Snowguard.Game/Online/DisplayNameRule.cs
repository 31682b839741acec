using System.Globalization;
using System.Text;

namespace Snowguard.Game.Online;

/// <summary>Why a display name is refused; <see cref="DisplayNameRule.Check"/> gives the first.</summary>
public enum NameProblem
{
    None,
    TooLong,
    NotText,
    Empty,
    Spaces,
    TooManyMarks,
    ControlCharacter,
    InvisibleCharacter,
    LineBreak,
    OtherSpace,
    PrivateUse,
    Unassigned,
    EnclosingMark,
    Symbol,
}

/// <summary>The rules for a display name, which every other player sees on the leaderboard: 1 to
/// <see cref="MaxLength"/> characters as a reader counts them, made of letters, digits, punctuation and single
/// spaces between words. Control and formatting characters (bidirectional overrides, zero-width joiners and the
/// like), private-use and unassigned code points, symbols, line breaks and piles of combining marks are
/// refused. Names are kept in Unicode normal form C. The server decides by these rules; the game checks a name
/// by them before it sends it, so that it can say what is wrong in the player's language.</summary>
public static class DisplayNameRule
{
    public const int MaxLength = 24;
    public const int MaxUtf16Length = 96;
    public const int MaxMarksPerCharacter = 2;

    /// <summary>The normalised name, or null with the problem (and the refused code point, where one is to blame).</summary>
    public static string? Check(string raw, out NameProblem problem, out int codePoint)
    {
        problem = NameProblem.None;
        codePoint = 0;
        if (raw.Length > MaxUtf16Length) return Refuse(NameProblem.TooLong, out problem);
        if (!IsWellFormed(raw)) return Refuse(NameProblem.NotText, out problem);
        var name = raw.Normalize(NormalizationForm.FormC);
        if (name.Length == 0) return Refuse(NameProblem.Empty, out problem);

        var marks = 0;
        var previousSpace = true;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            switch (category)
            {
                case UnicodeCategory.SpaceSeparator when rune.Value == ' ':
                    if (previousSpace) return Refuse(NameProblem.Spaces, out problem);
                    previousSpace = true;
                    marks = 0;
                    continue;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark:
                    if (previousSpace || ++marks > MaxMarksPerCharacter) return Refuse(NameProblem.TooManyMarks, out problem);
                    continue;
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                    or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
                    or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
                    or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
                    or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                    or UnicodeCategory.OtherPunctuation:
                    previousSpace = false;
                    marks = 0;
                    continue;
                default:
                    codePoint = rune.Value;
                    return Refuse(Of(category), out problem);
            }
        }
        if (previousSpace) return Refuse(NameProblem.Spaces, out problem);
        if (new StringInfo(name).LengthInTextElements > MaxLength) return Refuse(NameProblem.TooLong, out problem);
        return name;
    }

    private static string? Refuse(NameProblem why, out NameProblem problem)
    {
        problem = why;
        return null;
    }

    private static bool IsWellFormed(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out var used) != System.Buffers.OperationStatus.Done) return false;
            rest = rest[used..];
        }
        return true;
    }

    private static NameProblem Of(UnicodeCategory category) => category switch
    {
        UnicodeCategory.Control => NameProblem.ControlCharacter,
        UnicodeCategory.Format => NameProblem.InvisibleCharacter,
        UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => NameProblem.LineBreak,
        UnicodeCategory.SpaceSeparator => NameProblem.OtherSpace,
        UnicodeCategory.PrivateUse => NameProblem.PrivateUse,
        UnicodeCategory.OtherNotAssigned => NameProblem.Unassigned,
        UnicodeCategory.EnclosingMark => NameProblem.EnclosingMark,
        _ => NameProblem.Symbol,
    };
}
