/*
 * Checks the CI decision through IsCi, which takes the value directly, so no environment variable
 * is changed.
 */
namespace Snowguard.Tests.Support;

public sealed class NeedsTests
{
    /// <summary>
    /// Null is what an unset variable reads as; case is ignored.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("false", false)]
    public void Only_CI_true_marks_a_CI_machine(string? value, bool ci) => Assert.Equal(ci, Needs.IsCi(value));
}
