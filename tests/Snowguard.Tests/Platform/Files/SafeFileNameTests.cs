/*
 * Checks the two-way mapping between a save slot's name and the file stem it is stored under. One
 * list of awkward names is run through encoding, decoding and the slot store's paths, then reused
 * to show that no two of them collide. The remaining tests cover names that must be refused and
 * stems that must decode to null.
 */
using Snowguard.Platform;

namespace Snowguard.Tests.Platform.Files;

public sealed class SafeFileNameTests
{
    /// <summary>
    /// Holds path parts, Windows device names, names that look like escapes, and pairs such as
    /// "CON" and "con". The last entry sits exactly on the length limit and must still be accepted.
    /// </summary>
    private static readonly string[] Nasty =
    [
        "../x", "..", ".", "a/b", "a\\b", "/etc/passwd", "C:\\x", "CON", "con", "lpt1", "Com9", "nul.txt",
        "VRKSaveFile2", "_41", "_", "a_b", "-", "with space", "tab\there", "new\nline", "nul\0char",
        "снеговик", "雪だるま", "🎄 tree", "~home", "$HOME", "*?<>|\"", new string('x', SafeFileName.MaxNameLength),
    ];

    public static TheoryData<string> NastyNames => new(Nasty);

    [Theory]
    [MemberData(nameof(NastyNames))]
    public void Every_name_becomes_one_plain_file_inside_the_directory_and_decodes_back(string name)
    {
        Assert.True(SafeFileName.TryEncode(name, out var stem));
        Assert.Matches("^[a-z0-9_-]+$", stem);
        Assert.DoesNotContain("..", stem);
        Assert.Equal(name, SafeFileName.Decode(stem));

        var store = new SavedGameSlotStore("/data/saves");
        Assert.Equal("/data/saves", Path.GetDirectoryName(store.MainPath(name)));
        Assert.Equal("/data/saves", Path.GetDirectoryName(store.BackupPath(name)));
    }

    [Fact]
    public void Different_names_never_share_a_file()
    {
        var names = Nasty.Concat(new[] { "a", "A", "_61", "a_", "con_", "Con", "cON" }).Distinct().ToList();
        var stems = names.Select(n => SafeFileName.TryEncode(n, out var s) ? s : throw new Xunit.Sdk.XunitException(n)).ToList();
        // Compared without case because a case-insensitive disk would open one file for two stems
        // differing in case alone.
        Assert.Equal(names.Count, stems.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_names_are_refused(string? name)
    {
        Assert.False(SafeFileName.TryEncode(name, out _));
    }

    [Fact]
    public void A_lone_surrogate_is_refused_rather_than_aliased_to_the_replacement_character()
    {
        // UTF-8 encoding in .NET by default turns a lone surrogate into U+FFFD, so accepting both
        // names could give them one stem.
        Assert.False(SafeFileName.IsValidName("a" + '\ud800'));
        Assert.True(SafeFileName.IsValidName("a\ufffd"));
    }

    [Fact]
    public void Names_too_long_for_a_file_are_refused()
    {
        Assert.False(SafeFileName.IsValidName(new string('x', SafeFileName.MaxNameLength + 1)));
        Assert.False(SafeFileName.IsValidName(new string('雪', 70)));
    }

    [Theory]
    [InlineData("_4")]
    [InlineData("_zz")]
    [InlineData("_61")] // "a" is written plain, so this spelling is not ours
    [InlineData("A")]
    [InlineData("a.b")]
    [InlineData("")]
    public void Stray_file_names_do_not_decode(string stem)
    {
        Assert.Null(SafeFileName.Decode(stem));
    }
}
