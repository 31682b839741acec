/*
 * Exercises a preferences store that keeps typed values under string keys in one text file. The
 * usual path is to change values through one store, then open a second on the same path, so that
 * the answers come from disk and not from the first store's memory. Setters are expected to write
 * at once, which is why Save is called just where an earlier write has failed. The stores in a
 * test share one log, and it serves as evidence: empty after a clean read, one error line after a
 * damaged file or a refused write.
 */
using System.Text;
using Snowguard.Engine;
using Snowguard.Platform;

namespace Snowguard.Tests.State;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases apart.
    /// Nothing is created here: the store makes the directories on its first write, and a test that
    /// never writes leaves nothing for Dispose to delete.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "snowguard-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog log = new();

    private string FilePath => Path.Combine(dir, "config", "preferences.txt");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Reads the file afresh on each call but passes the same log, so lines from several opens in
    /// one test add up.
    /// </summary>
    private FilePreferences Open() => new(FilePath, log);

    /// <summary>
    /// Lists directories as well as files, since a directory found in the file's place is moved
    /// aside too. The parent directory must exist by then, or the listing throws.
    /// </summary>
    private string[] Damaged() => Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!, "preferences.txt.damaged-*");

    [Theory]
    [InlineData("0%0|0%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|")]
    [InlineData("")]
    [InlineData("two words and \"quotes\"")]
    [InlineData("back\\slash and \\u0041 written out")]
    [InlineData("line\nbreaks\r\nand\ttabs\0")]
    [InlineData("\u00e9t\u00e9 \u4e2d\u6587 \ud83c\udf84")]
    [InlineData("lone \ud800 surrogate \udc00")]
    [InlineData("end 0\nsnowguard-preferences 1\n")]
    public void Any_text_survives_a_restart_exactly(string text)
    {
        Assert.True(Open().SetString("key with spaces \"and\" \n", text));
        var reopened = Open();
        Assert.Equal(text, reopened.GetString("key with spaces \"and\" \n", "absent"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Every_kind_survives_a_restart_and_deletes_stick()
    {
        var prefs = Open();
        prefs.SetString("santaarxeio", "12%3|");
        prefs.SetInt("Rudolph", 1);
        prefs.SetInt("min", int.MinValue);
        prefs.SetFloat("volume", 0.1f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("negative zero", -0f);
        prefs.SetFloat("largest", float.MaxValue);
        prefs.SetFloat("infinite", float.NegativeInfinity);
        prefs.SetString("gone", "soon");
        // The key has already been written by the line before, so the delete must itself reach the
        // file or the reopened store would still find it.
        prefs.DeleteKey("gone");

        var reopened = Open();
        Assert.Equal("12%3|", reopened.GetString("santaarxeio"));
        Assert.Equal(1, reopened.GetInt("Rudolph"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        // Minus zero compares equal to zero, so an equality check would pass even if the sign were
        // lost.
        Assert.True(float.IsNegative(reopened.GetFloat("negative zero")));
        Assert.Equal(float.MaxValue, reopened.GetFloat("largest"));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("infinite"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Another_kind_under_a_key_reads_as_the_default()
    {
        var prefs = Open();
        prefs.SetInt("Rudolph", 1);
        // The stored 1 is not converted to "1" or 1f: a read of another kind behaves as if the key
        // were absent, giving the caller's default, or the empty string when none is passed.
        Assert.Equal("empty", prefs.GetString("Rudolph", "empty"));
        Assert.Equal("", prefs.GetString("Rudolph"));
        Assert.Equal(7f, prefs.GetFloat("Rudolph", 7f));
    }

    [Fact]
    public void The_file_is_plain_text_with_a_header_and_a_count()
    {
        var prefs = Open();
        prefs.SetInt("Rudolph", 1);
        prefs.SetString("santaarxeio", "a\"b");
        Assert.Equal("snowguard-preferences 1\ni \"Rudolph\" 1\ns \"santaarxeio\" \"a\\u0022b\"\nend 2\n", File.ReadAllText(FilePath));
    }

    [Fact]
    public void Only_the_player_may_read_the_file_or_enter_its_directory()
    {
        if (OperatingSystem.IsWindows()) return;
        Open().SetInt("Rudolph", 1);
        // On a directory the execute bit is the right to enter it, so the directory needs it and
        // the file does not.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void A_missing_file_is_a_quiet_first_run()
    {
        var prefs = Open();
        Assert.False(prefs.HasKey("santaarxeio"));
        Assert.Empty(log.Lines);
        // Opening alone must not create the file; it first appears with a change.
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// The cases break the format one rule at a time: the header and its version, the closing line
    /// and its count, unique quoted keys, known kinds, valid escapes, and numbers that fit their
    /// kind.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty file", [] },
        { "garbage", [0xFF, 0x00, 0x13, 0x37, 0x0A] },
        { "other program's file", Encoding.ASCII.GetBytes("[settings]\nvolume=3\n") },
        { "newer format", Encoding.ASCII.GetBytes("snowguard-preferences 2\nend 0\n") },
        { "cut short", Encoding.ASCII.GetBytes("snowguard-preferences 1\ni \"Rudolph\" 1\n") },
        { "count wrong", Encoding.ASCII.GetBytes("snowguard-preferences 1\ni \"Rudolph\" 1\nend 2\n") },
        { "key twice", Encoding.ASCII.GetBytes("snowguard-preferences 1\ni \"a\" 1\ni \"a\" 2\nend 2\n") },
        { "bad escape", Encoding.ASCII.GetBytes("snowguard-preferences 1\ns \"a\" \"\\x\"\nend 1\n") },
        { "bad number", Encoding.ASCII.GetBytes("snowguard-preferences 1\ni \"a\" 1.5\nend 1\n") },
        { "unquoted key", Encoding.ASCII.GetBytes("snowguard-preferences 1\ni a 1\nend 1\n") },
        { "unknown kind", Encoding.ASCII.GetBytes("snowguard-preferences 1\nb \"a\" 1\nend 1\n") },
        // Past the largest float: reading it as infinity would store back something else than was written.
        { "float too large", Encoding.ASCII.GetBytes("snowguard-preferences 1\nf \"volume\" 1e39\nend 1\n") },
        { "float too small", Encoding.ASCII.GetBytes("snowguard-preferences 1\nf \"volume\" -3.5E+38\nend 1\n") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);

        var prefs = Open();

        // "cut short" and "count wrong" hold a well-formed line for this key, so its absence shows
        // that a damaged file is rejected whole and not read as far as it goes.
        Assert.False(prefs.HasKey("Rudolph"), what);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        var aside = Assert.Single(Damaged());
        Assert.Contains(aside, line.Text);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));

        // The next write must start a new file at the freed path and leave the one set aside
        // untouched, so the old content can still be recovered.
        prefs.SetInt("Rudolph", 1);
        Assert.Equal(1, Open().GetInt("Rudolph"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_file_written_with_windows_line_ends_still_reads()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The store itself ends lines with a bare \n; here the carriage returns must not become
        // part of the header, the value or the count.
        File.WriteAllText(FilePath, "snowguard-preferences 1\r\ni \"Rudolph\" 1\r\nend 1\r\n");
        Assert.Equal(1, Open().GetInt("Rudolph"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_directory_in_the_file_s_place_is_moved_aside_too()
    {
        Directory.CreateDirectory(FilePath);
        var prefs = Open();
        Assert.Single(log.Lines);
        prefs.SetInt("Rudolph", 1);
        Assert.Equal(1, Open().GetInt("Rudolph"));
        Assert.True(Directory.Exists(Assert.Single(Damaged())));
    }

    [Fact]
    public void Two_damaged_files_in_one_second_get_their_own_names()
    {
        // The two opens run back to back, so a name made from the time in seconds alone would
        // clash, and the second move would fail or overwrite the first file.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "first");
        Open();
        File.WriteAllText(FilePath, "second");
        Open();
        Assert.Equal(["first", "second"], Damaged().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_disk_that_refuses_writes_keeps_changes_in_memory_and_catches_up_later()
    {
        // A plain file where the directory should be makes every write fail, even for a superuser.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "config"), "in the way");

        var prefs = Open();
        // True means the value was accepted, not that it reached the disk; HasUnwrittenChanges
        // tells the two apart.
        Assert.True(prefs.SetString("santaarxeio", "9%9|"));
        prefs.SetInt("Rudolph", 1);
        Assert.Equal("9%9|", prefs.GetString("santaarxeio"));
        Assert.True(prefs.HasUnwrittenChanges);
        // Two changes have gone unwritten by now, yet there is one line: a disk that keeps failing
        // must not fill the log.
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);

        File.Delete(Path.Combine(dir, "config"));
        // With the obstacle gone, Save writes everything still pending, so both earlier changes
        // appear in the reopened store, and the recovery is logged.
        prefs.Save();
        Assert.False(prefs.HasUnwrittenChanges);
        Assert.True(log.Contains("written to"));
        var reopened = Open();
        Assert.Equal("9%9|", reopened.GetString("santaarxeio"));
        Assert.Equal(1, reopened.GetInt("Rudolph"));
    }

    [Fact]
    public void A_read_only_directory_does_not_crash_the_game()
    {
        if (OperatingSystem.IsWindows()) return;
        var prefs = Open();
        prefs.SetInt("Rudolph", 1);
        var config = Path.GetDirectoryName(FilePath)!;
        File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // A superuser writes anyway; everyone else gets the logged failure. Neither may throw.
            Assert.True(prefs.SetString("santaarxeio", "1%1|"));
            Assert.Equal("1%1|", prefs.GetString("santaarxeio"));
            // Holds whether or not the last write got through, since the old file and the new one
            // both contain this entry.
            Assert.Equal(1, Open().GetInt("Rudolph"));
        }
        finally
        {
            // Write permission has to come back even when an assertion fails, or Dispose could not
            // delete the directory's contents.
            File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private const int SmallLimit = 1024;

    [Fact]
    public void A_text_that_would_make_the_file_too_large_is_refused()
    {
        var prefs = new FilePreferences(FilePath, log, maxFileBytes: SmallLimit);
        prefs.SetString("big", "small");
        // Each line break is written as a six-character escape: a short text, a file past the limit.
        var huge = new string('\n', SmallLimit / 6 + 1);
        Assert.False(prefs.SetString("big", huge));
        Assert.False(prefs.SetString("new", huge));
        // Unlike a failed disk write, a refusal changes nothing: the old value stays in memory and
        // in the file, and a new key is not added.
        Assert.Equal("small", prefs.GetString("big"));
        Assert.False(prefs.HasKey("new"));
        Assert.Equal("small", Open().GetString("big"));
        Assert.Contains(log.Lines, l => l.Text == $"Preference new not stored: the preferences file would pass {SmallLimit} bytes");
        Assert.True(prefs.SetString("big", new string('x', SmallLimit / 2)), "a text that fits is stored");
    }

    [Fact]
    public void A_file_past_the_limit_is_kept_aside_and_the_store_starts_empty()
    {
        // Written under the default limit, so a valid file of over 2048 bytes is waiting when the
        // store with the 1024-byte limit opens it.
        Open().SetString("save", new string('x', 2 * SmallLimit));
        var bytes = File.ReadAllBytes(FilePath);

        var prefs = new FilePreferences(FilePath, log, maxFileBytes: SmallLimit);
        Assert.False(prefs.HasKey("save"));
        var line = Assert.Single(log.Lines, l => l.Text.Contains("could not be read", StringComparison.Ordinal)).Text;
        Assert.Contains($"bytes is more than the {SmallLimit} such a file can hold", line);
        var aside = Assert.Single(Damaged());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Many_quick_writes_leave_one_valid_file_and_no_leftovers()
    {
        var prefs = Open();
        for (var i = 0; i < 300; i++)
        {
            prefs.SetInt("counter", i);
            prefs.SetString("save", new string('x', i));
        }
        var reopened = Open();
        Assert.Equal(299, reopened.GetInt("counter"));
        Assert.Equal(299, reopened.GetString("save").Length);
        // A temporary file left by any of the 600 writes would show up in this listing.
        Assert.Equal(["preferences.txt"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Leftovers_of_a_write_cut_off_by_a_kill_are_ignored_and_cleared()
    {
        var prefs = Open();
        prefs.SetInt("Rudolph", 1);
        var config = Path.GetDirectoryName(FilePath)!;
        // A kill after the new file was written but before it was moved into place, and one in mid-write.
        var dead = Snowguard.Tests.Faults.Support.FileFixtures.DeadProcessId();
        // This leftover is complete and valid but says 2, so reading 1 below proves that it was
        // not taken for the real file. The process id in its name must belong to no running
        // process, or the file could be another writer's work in progress.
        File.WriteAllText(Path.Combine(config, $"preferences.txt.tmp-{dead}-01234567"), "snowguard-preferences 1\ni \"Rudolph\" 2\nend 1\n");
        File.WriteAllText(Path.Combine(config, $"preferences.txt.tmp-{dead}-ba987654"), "snowguard-preferences 1\ni \"Rud");
        // An older version's name carries no process; it counts as left over once it is clearly stale.
        var legacy = Path.Combine(config, "preferences.txt.tmp-0123456789ab");
        File.WriteAllText(legacy, "snowguard-preferences 1\ni \"Rud");
        File.SetLastWriteTimeUtc(legacy, DateTime.UtcNow.AddHours(-1));

        var reopened = Open();

        Assert.Equal(1, reopened.GetInt("Rudolph"));
        Assert.Empty(log.Lines);
        // Nothing has been written since the reopening, so opening the store is what cleared the
        // three leftovers.
        Assert.Equal(["preferences.txt"], Directory.GetFiles(config).Select(Path.GetFileName));
    }
}
