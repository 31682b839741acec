/*
 * Builds the file states an interrupted commit can leave, by hand and without killing a writer,
 * and checks which version SavedGameSlotStore loads and what it leaves on disk. Version makes
 * small versions ordered by minute, and KilledBetweenRenames lays out the backup, an optional main
 * file and a temporary file for most of the recovery tests. The last two tests cover damaged main
 * and backup files, which a later commit must set aside before reusing their names. Each test gets
 * its own folder and store, with the store's warnings collected in a list.
 */
using System.Text;
using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.Tests.Faults.Support;

namespace Snowguard.Tests.Services;

/// <summary>What a kill between a commit's two renames leaves (the old version as the backup, the finished
/// new one in its temporary file, no main file), and its neighbours: the finished version is the one to
/// recover, and the commit it belonged to is completed.</summary>
public sealed class SlotRecoveryTests : IDisposable
{
    private const string Slot = "VRKSaveFile2";
    private static readonly DateTimeOffset Noon = new(2024, 12, 24, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory temp = new();
    private readonly List<string> warnings = new();
    private readonly SavedGameSlotStore store;

    public SlotRecoveryTests() => store = new SavedGameSlotStore(temp.Sub("saves"), warnings.Add);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The minute sets both the played time and the save time, so a higher minute is the newer
    /// version by either measure.
    /// </summary>
    private static SlotVersion Version(string data, int minute) =>
        new(Slot, TimeSpan.FromMinutes(minute), Noon.AddMinutes(minute), "", Encoding.ASCII.GetBytes(data));

    /// <summary>The backup holds "old" (minute 1); a writer that is gone left <paramref name="left"/> in a
    /// temporary file; the main file holds <paramref name="main"/> or is missing.</summary>
    private string KilledBetweenRenames(SlotVersion? main, byte[] left, int? writer = null)
    {
        // Committing and then moving the main file gives a genuine backup and no main file, the
        // state between the two renames.
        store.Commit(Version("old", 1));
        File.Move(store.MainPath(Slot), store.BackupPath(Slot));
        if (main is not null) File.WriteAllBytes(store.MainPath(Slot), SlotFileFormat.Encode(main));
        // The process id in the name tells the store whether the writer may still be running; by
        // default it is that of a process that has ended.
        var tempFile = FileFixtures.TemporaryOf(store.MainPath(Slot), writer ?? FileFixtures.DeadProcessId());
        File.WriteAllBytes(tempFile, left);
        return tempFile;
    }

    [Fact]
    public void A_finished_temporary_file_newer_than_the_backup_is_recovered_and_its_commit_completed()
    {
        var tempFile = KilledBetweenRenames(null, SlotFileFormat.Encode(Version("new", 2)));

        var load = store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime);

        Assert.Equal(SlotSource.Recovered, load.Source);
        Assert.Equal("new", Encoding.ASCII.GetString(load.Version!.Data));
        Assert.False(File.Exists(tempFile));
        Assert.Equal("new", Encoding.ASCII.GetString(SlotFileFormat.Decode(File.ReadAllBytes(store.MainPath(Slot)))!.Data));
        // With no main file to move, completing the commit must leave the older version in the
        // backup.
        Assert.Equal("old", Encoding.ASCII.GetString(SlotFileFormat.Decode(File.ReadAllBytes(store.BackupPath(Slot)))!.Data));
        Assert.Contains(warnings, w => w.Contains("recovered the version an interrupted save had finished writing", StringComparison.Ordinal));
        // A second load finds an ordinary main file, which shows that the recovery was written to
        // disk and not just returned.
        Assert.Equal(SlotSource.Main, store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime).Source);
    }

    [Fact]
    public void A_finished_temporary_file_the_game_cannot_read_does_not_win_over_a_version_it_can_and_is_kept_aside()
    {
        // The check accepts data that starts with "0%" and names the slot for rejected data, here
        // the slot's name plus "-unparsed".
        var check = new SlotDataCheck((_, data) => Encoding.ASCII.GetString(data).StartsWith("0%", StringComparison.Ordinal), name => name + "-unparsed");
        var checking = new SavedGameSlotStore(store.Directory, warnings.Add, check);
        checking.Commit(Version("0%1|", 1));
        var tempFile = FileFixtures.TemporaryOf(store.MainPath(Slot), FileFixtures.DeadProcessId());
        // This file is whole and newer, so it is only the content check that can keep it from
        // being recovered.
        File.WriteAllBytes(tempFile, SlotFileFormat.Encode(Version("Dear Santa", 2)));

        var load = checking.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime);

        Assert.Equal(SlotSource.Main, load.Source);
        Assert.Equal("0%1|", Encoding.ASCII.GetString(load.Version!.Data));
        Assert.Equal("Dear Santa", Encoding.ASCII.GetString(checking.Load(Slot + "-unparsed", ConflictResolutionStrategy.UseOriginal).Version!.Data));
    }

    public static TheoryData<string> NotToRecover() => new() { "torn", "older than the backup", "another slot's", "a running writer's" };

    [Theory]
    [MemberData(nameof(NotToRecover))]
    public void Other_temporary_files_are_not_recovered(string kind)
    {
        var whole = SlotFileFormat.Encode(Version("new", 2));
        // A process that really runs supplies the id for the last case. In the others this is
        // null, and KilledBetweenRenames falls back to an ended process.
        using var alive = kind == "a running writer's" ? System.Diagnostics.Process.Start("sleep", "60") : null;
        // Each case breaks one condition: "torn" loses its last 5 bytes, "older" has minute 0
        // against the backup's 1, and "another slot's" holds a different name inside a file named
        // for this slot. The running writer's file is whole, so only its process id differs.
        var left = kind switch
        {
            "torn" => whole[..^5],
            "older than the backup" => SlotFileFormat.Encode(Version("older", 0)),
            "another slot's" => SlotFileFormat.Encode(Version("new", 2) with { Name = "other" }),
            _ => whole,
        };
        var tempFile = KilledBetweenRenames(null, left, alive?.Id);
        try
        {
            var load = store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime);

            Assert.Equal(SlotSource.Backup, load.Source);
            Assert.Equal("old", Encoding.ASCII.GetString(load.Version!.Data));
            // The file must also stay where it is, since a running writer may still be about to
            // rename it.
            Assert.True(File.Exists(tempFile));
        }
        finally
        {
            // Disposing a Process only releases the handle, so the sleeping child has to be killed
            // even when an assertion fails.
            alive?.Kill();
        }
    }

    [Fact]
    public void A_finished_temporary_file_newer_than_a_good_main_file_completes_its_commit()
    {
        KilledBetweenRenames(Version("current", 2), SlotFileFormat.Encode(Version("newest", 3)));

        var load = store.Load(Slot, ConflictResolutionStrategy.UseOriginal);

        Assert.Equal("newest", Encoding.ASCII.GetString(load.Version!.Data));
        // Completing the commit moves the good main file to the backup as usual, so "current"
        // replaces "old" there.
        Assert.Equal("current", Encoding.ASCII.GetString(SlotFileFormat.Decode(File.ReadAllBytes(store.BackupPath(Slot)))!.Data));
    }

    [Fact]
    public void Every_damaged_main_file_is_kept_under_its_own_name_within_the_bounds()
    {
        store.Commit(Version("good", 1));
        // Three more than the limit, so the oldest copies have to be dropped.
        var generations = DamagedCopies.MaxCopies + 3;
        for (var i = 0; i < generations; i++)
        {
            // Each pass damages the main file the previous commit wrote, so the next commit meets
            // new garbage to set aside.
            File.WriteAllText(store.MainPath(Slot), $"garbage {i}");
            store.Commit(Version("next", 2 + i));
        }

        var kept = store.DamagedCopiesOf(Slot);
        Assert.Equal(DamagedCopies.MaxCopies, kept.Count);
        // Copies are listed newest first. Passes count from 0, so "garbage 0" to "garbage 2" are
        // dropped and the last one kept is "garbage 3".
        Assert.Equal($"garbage {generations - 1}", File.ReadAllText(kept[0]));
        Assert.Equal($"garbage {generations - DamagedCopies.MaxCopies}", File.ReadAllText(kept[^1]));
        Assert.Equal(kept.Count, kept.Distinct().Count());
    }

    [Fact]
    public void A_damaged_backup_is_kept_aside_before_the_next_commit_takes_its_name()
    {
        store.Commit(Version("first", 1));
        store.Commit(Version("second", 2));
        // At this point the main file holds "second" and the backup held "first". The third commit
        // needs the backup's name for "second", so the damaged bytes must be moved away first.
        File.WriteAllText(store.BackupPath(Slot), "bad backup");

        store.Commit(Version("third", 3));

        Assert.Equal("bad backup", File.ReadAllText(Assert.Single(DamagedCopies.Of(store.BackupPath(Slot)))));
        Assert.Equal("second", Encoding.ASCII.GetString(SlotFileFormat.Decode(File.ReadAllBytes(store.BackupPath(Slot)))!.Data));
    }
}
