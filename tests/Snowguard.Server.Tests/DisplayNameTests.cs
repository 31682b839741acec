/*
 * Feeds DisplayNames.Check names it must refuse, expecting null back and the reason in its out
 * parameter.
 */
using Snowguard.Server.Accounts;

namespace Snowguard.Server.Tests;

public sealed class DisplayNameTests
{
    // Text that JSON cannot carry to the server intact still never passes the check.
    [Theory]
    [InlineData("Ana", 0xD800, "")]
    [InlineData("", 0xDC00, "Ana")]
    public void Broken_text_is_refused(string before, int lone, string after)
    {
        // An attribute's string is stored as UTF-8, which cannot hold half a surrogate pair, so
        // the lone half comes as a number and is joined here.
        var name = before + (char)lone + after;
        Assert.Null(DisplayNames.Check(name, out var problem));
        Assert.Equal("the name is not valid text", problem);
    }

    [Theory]
    [InlineData("\U0001F600", "a symbol")]
    [InlineData("e\u20DD", "an enclosing mark")]
    [InlineData("\u0301a", "too many combining marks")]
    public void Symbols_enclosing_marks_and_leading_marks_are_refused(string name, string why)
    {
        Assert.Null(DisplayNames.Check(name, out var problem));
        Assert.Contains(why, problem);
    }
}
