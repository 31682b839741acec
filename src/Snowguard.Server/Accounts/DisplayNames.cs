using Snowguard.Game.Online;

namespace Snowguard.Server.Accounts;

/// <summary>The server's side of the display-name rules (<see cref="DisplayNameRule"/>, which the game checks
/// names by too): the normalised name, or the reason it was refused, as a sentence for the refusal.</summary>
public static class DisplayNames
{
    public const int MaxLength = DisplayNameRule.MaxLength;

    /// <summary>The normalised name, or null with the reason it was refused.</summary>
    public static string? Check(string raw, out string? problem)
    {
        var name = DisplayNameRule.Check(raw, out var why, out var codePoint);
        problem = name is null ? Describe(why, codePoint) : null;
        return name;
    }

    private static string Describe(NameProblem why, int codePoint) => why switch
    {
        NameProblem.TooLong => $"the name is longer than {MaxLength} characters",
        NameProblem.NotText => "the name is not valid text",
        NameProblem.Empty => "the name is empty",
        NameProblem.Spaces => "spaces go only between words, one at a time",
        NameProblem.TooManyMarks => "the name has too many combining marks",
        _ => $"the name may not contain U+{codePoint:X4} ({Character(why)})",
    };

    private static string Character(NameProblem why) => why switch
    {
        NameProblem.ControlCharacter => "a control character",
        NameProblem.InvisibleCharacter => "an invisible formatting character",
        NameProblem.LineBreak => "a line break",
        NameProblem.OtherSpace => "a space other than the plain one",
        NameProblem.PrivateUse => "a private-use character",
        NameProblem.Unassigned => "an unassigned code point",
        NameProblem.EnclosingMark => "an enclosing mark",
        _ => "a symbol",
    };
}
