/*
 * Turns a raw display name into the form to store, or refuses it with a reason. Check first caps
 * the raw length and makes sure the text is well formed, then normalises it and walks its code
 * points once, tracking spaces and combining marks by Unicode category. The count of visible
 * characters comes last, on the normalised text.
 */
using System.Globalization;
using System.Text;

namespace Snowguard.Server.Accounts;

/// <summary>The rules for a display name, which every other player sees on the leaderboard: 1 to
/// <see cref="MaxLength"/> characters as a reader counts them, made of letters, digits, punctuation and single
/// spaces between words. Control and formatting characters (bidirectional overrides, zero-width joiners and the
/// like), private-use and unassigned code points, symbols, line breaks and piles of combining marks are
/// refused. Names are kept in Unicode normal form C.</summary>
public static class DisplayNames
{
    public const int MaxLength = 24;
    /// <summary>
    /// Counted in UTF-16 units before normalisation, which bounds the work done on long input. It
    /// allows four units for each of the 24 characters: a letter with two marks takes three, or
    /// four when the letter needs a surrogate pair.
    /// </summary>
    public const int MaxUtf16Length = 96;
    public const int MaxMarksPerCharacter = 2;

    /// <summary>The normalised name, or null with the reason it was refused.</summary>
    public static string? Check(string raw, out string? problem)
    {
        problem = null;
        if (raw.Length > MaxUtf16Length)
        {
            problem = $"the name is longer than {MaxLength} characters";
            return null;
        }
        // This has to come before Normalize, which throws on a lone surrogate instead of returning
        // a result.
        if (!IsWellFormed(raw))
        {
            problem = "the name is not valid text";
            return null;
        }
        // Composing first means "e" followed by U+0301 becomes one letter and uses up none of the
        // mark allowance.
        var name = raw.Normalize(NormalizationForm.FormC);
        if (name.Length == 0)
        {
            problem = "the name is empty";
            return null;
        }

        var marks = 0;
        // Starting as true treats the beginning of the name like the position after a space, so a
        // leading space or a leading mark is refused.
        var previousSpace = true;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            switch (category)
            {
                case UnicodeCategory.SpaceSeparator when rune.Value == ' ':
                    if (previousSpace)
                    {
                        problem = "spaces go only between words, one at a time";
                        return null;
                    }
                    previousSpace = true;
                    marks = 0;
                    continue;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark:
                    // A mark needs a character to sit on, so one after a space is refused too.
                    // Marks are counted since the last base character: two pass, the third is
                    // refused.
                    if (previousSpace || ++marks > MaxMarksPerCharacter)
                    {
                        problem = "the name has too many combining marks";
                        return null;
                    }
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
                // Whatever no case above accepts ends here, including spaces other than U+0020: a
                // no-break space is reported as U+00A0.
                default:
                    problem = $"the name may not contain U+{rune.Value:X4} ({Describe(category)})";
                    return null;
            }
        }
        // Still true after the loop only when the last character was a space, since the empty name
        // has already been refused.
        if (previousSpace)
        {
            problem = "spaces go only between words, one at a time";
            return null;
        }
        // Text elements group a base character with its marks, so a letter carrying two marks
        // counts as one towards the limit.
        var length = new StringInfo(name).LengthInTextElements;
        if (length > MaxLength)
        {
            problem = $"the name is longer than {MaxLength} characters";
            return null;
        }
        return name;
    }

    /// <summary>
    /// Decodes one code point at a time, moving on by the one or two units it used. A lone
    /// surrogate gives a status other than Done, even at the very end; empty text passes and is
    /// left to the caller's own check.
    /// </summary>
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

    private static string Describe(UnicodeCategory category) => category switch
    {
        UnicodeCategory.Control => "a control character",
        UnicodeCategory.Format => "an invisible formatting character",
        UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => "a line break",
        UnicodeCategory.SpaceSeparator => "a space other than the plain one",
        UnicodeCategory.PrivateUse => "a private-use character",
        UnicodeCategory.OtherNotAssigned => "an unassigned code point",
        UnicodeCategory.EnclosingMark => "an enclosing mark",
        _ => "a symbol",
    };
}
