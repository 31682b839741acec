/*
 * Checks how SavedGameSlotStore keeps two versions of a slot, a main file and a backup, and which
 * of them Load gives back. Tests build versions with the Version helper, commit them, sometimes
 * spoil a file on disk by hand, then load and compare the text. The order of commits matters: with
 * a good main file in place, the next commit makes that version the backup. Warnings are collected
 * in a list, so a test can also check that the store reported trouble or stayed quiet.
 */
using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.Tests.Platform.Support;

namespace Snowguard.Tests.Platform.Services;

public sealed class SavedGameSlotStoreTests : IDisposable
{
    private const string Slot = "VRKSaveFile2";
    private static readonly DateTimeOffset Noon = new(2024, 12, 24, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory temp = new();
    private readonly List<string> warnings = new();
    private readonly SavedGameSlotStore store;

    public SavedGameSlotStoreTests() => store = new SavedGameSlotStore(temp.Sub("saves"), warnings.Add);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The hour is on the day of Noon, so 12 gives Noon itself and 11 gives an hour before it.
    /// Played time and save time are set apart from each other so that the strategies can disagree.
    /// </summary>
    private static SlotVersion Version(string data, double minutes, int hour = 12) =>
        new(Slot, TimeSpan.FromMinutes(minutes), Noon.AddHours(hour - 12), "", System.Text.Encoding.ASCII.GetBytes(data));

    /// <summary>
    /// Throws when the load found no version, which fails the test.
    /// </summary>
    private static string DataOf(SlotLoad load) => System.Text.Encoding.ASCII.GetString(load.Version!.Data);

    [Fact]
    public void A_slot_that_was_never_written_loads_as_nothing()
    {
        var load = store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime);
        Assert.Equal(new SlotLoad(null, SlotSource.None), load);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_commit_keeps_the_previous_version_as_backup()
    {
        store.Commit(Version("first", 1));
        // The first commit has no earlier version to keep, so there must be no backup yet.
        Assert.False(File.Exists(store.BackupPath(Slot)));
        store.Commit(Version("second", 2));

        Assert.Equal("second", DataOf(store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime)));
        // The backup is decoded straight from its file, because Load would choose the main version
        // and show nothing about the backup.
        Assert.Equal("first", System.Text.Encoding.ASCII.GetString(SlotFileFormat.Decode(File.ReadAllBytes(store.BackupPath(Slot)))!.Data));
        // The exact listing also shows that the commits left no temporary file behind.
        Assert.Equal([Path.GetFileName(store.MainPath(Slot)), Path.GetFileName(store.BackupPath(Slot))],
            Directory.GetFiles(store.Directory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_bad_or_missing_main_file_falls_back_to_the_backup_with_a_log_line(string what)
    {
        store.Commit(Version("first", 1));
        store.Commit(Version("second", 2));
        var main = store.MainPath(Slot);
        switch (what)
        {
            case "damaged":
                var bytes = File.ReadAllBytes(main);
                // Flipping the bits of one middle byte keeps the length the same, so the damage
                // can be found from the content alone.
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(main, bytes);
                break;
            case "truncated":
                // The slice needs a file of at least 20 bytes and throws on a shorter one.
                File.WriteAllBytes(main, File.ReadAllBytes(main)[..20]);
                break;
            default:
                File.Delete(main);
                break;
        }

        var load = store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime);

        Assert.Equal(SlotSource.Backup, load.Source);
        Assert.Equal("first", DataOf(load));
        // One line is expected for each kind of trouble, the missing file included.
        Assert.Single(warnings);
    }

    [Fact]
    public void A_damaged_main_file_never_replaces_a_good_backup_and_is_kept_for_inspection()
    {
        store.Commit(Version("good", 1));
        store.Commit(Version("newer", 2));
        // At this point the backup holds "good" and the main file held "newer". If the next commit
        // moved the garbage into the backup's place as usual, the last readable version would be
        // gone.
        File.WriteAllText(store.MainPath(Slot), "garbage");

        store.Commit(Version("third", 3));

        Assert.Equal("third", DataOf(store.Load(Slot, ConflictResolutionStrategy.UseOriginal)));
        Assert.Equal("good", System.Text.Encoding.ASCII.GetString(SlotFileFormat.Decode(File.ReadAllBytes(store.BackupPath(Slot)))!.Data));
        Assert.Equal("garbage", File.ReadAllText(Assert.Single(store.DamagedCopiesOf(Slot))));
    }

    [Fact]
    public void A_file_renamed_from_another_slot_does_not_count_as_this_slot()
    {
        store.Commit(Version("mine", 1) with { Name = "other" });
        // The copy is a whole, valid file, but the name stored inside it is "other". The store
        // must compare that name with the slot asked for and not go by the file name.
        File.Copy(store.MainPath("other"), store.MainPath(Slot));

        Assert.Null(store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime).Version);
    }

    [Theory]
    // main written second but with less played time and an earlier clock (a restored copy, say)
    [InlineData(ConflictResolutionStrategy.UseLongestPlaytime, 10, 12, 5, 11, "backup")]
    [InlineData(ConflictResolutionStrategy.UseLongestPlaytime, 10, 12, 10, 11, "main")]
    [InlineData(ConflictResolutionStrategy.UseMostRecentlySaved, 10, 11, 5, 12, "main")]
    [InlineData(ConflictResolutionStrategy.UseMostRecentlySaved, 5, 12, 10, 11, "backup")]
    [InlineData(ConflictResolutionStrategy.UseOriginal, 10, 12, 5, 11, "main")]
    public void Two_good_versions_are_resolved_by_the_strategy(ConflictResolutionStrategy strategy,
        double backupMinutes, int backupHour, double mainMinutes, int mainHour, string expected)
    {
        // The version committed first becomes the backup. With 10 minutes against 5, the
        // longest-played rule picks the backup; at 10 against 10 the main file wins although its
        // clock is earlier. The most-recent rule looks at the hour and ignores the minutes, and
        // UseOriginal takes the main file whatever the numbers.
        store.Commit(Version("backup", backupMinutes, backupHour));
        store.Commit(Version("main", mainMinutes, mainHour));

        Assert.Equal(expected, DataOf(store.Load(Slot, strategy)));
    }

    [Fact]
    public void Leftovers_of_an_interrupted_write_are_ignored_and_cleared()
    {
        store.Commit(Version("first", 1));
        // The name is built as a temporary file of the main path, marked with the id of a process
        // that no longer runs.
        var leftover = Snowguard.Tests.Platform.Support.FileFixtures.TemporaryOf(store.MainPath(Slot), Snowguard.Tests.Platform.Support.FileFixtures.DeadProcessId());
        File.WriteAllText(leftover, "half a fi");

        Assert.Equal("first", DataOf(store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime)));
        // Loading must not be misled by the leftover; the check that it is gone comes after the
        // next commit.
        store.Commit(Version("second", 2));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void Slot_files_are_for_the_user_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        store.Commit(Version("first", 1));
        // The second commit is needed to bring a backup into being, so that its mode can be
        // checked too.
        store.Commit(Version("second", 2));

        Assert.Equal(PrivateFiles.DirectoryMode, File.GetUnixFileMode(store.Directory));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(store.MainPath(Slot)));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(store.BackupPath(Slot)));
    }

    [Fact]
    public void An_existing_directory_keeps_the_rights_its_owner_gave_it()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(store.Directory);
        // The bits are 755: full rights for the owner, read and enter for group and others. They
        // are set after creation because the process umask can narrow the mode of a new directory.
        File.SetUnixFileMode(store.Directory, (UnixFileMode)0b111_101_101);

        store.Commit(Version("first", 1));

        // The store's private mode is for a directory it makes itself; one that was already there
        // must come through a commit unchanged.
        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(store.Directory));
    }
}
