using System.Runtime.Versioning;
using System.Text;
using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.Tests.Faults.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Faults;

/// <summary>The game started on a saved-game slot whose files are damaged, unreadable or cannot be
/// written, with a good backup beside them. In every case the run logs what it met, opens the game scene,
/// and the last good version is still on disk byte for byte. Each run hits the menu's present: with presents
/// in stock one opens and the game saves to the slot. Runs as another user start the built game as a process
/// of their own; the others run in the test process (hence the game-state collection).</summary>
[UnsupportedOSPlatform("windows")]
[Collection("GameState")]
public sealed class SlotFaultTests : IDisposable
{
    private readonly GameData data = new();
    private readonly ITestOutputHelper output;

    public SlotFaultTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => data.Dispose();

    private static string SaveWithPresents(int n) => $"0%{n}|0%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|";

    /// <summary>Two saves: the older, with 2 presents, is now the backup; the main file holds 3.</summary>
    private static (byte[] Main, byte[] Backup) TwoGoodVersions(GameData at)
    {
        var store = at.Slots;
        var now = DateTimeOffset.UtcNow;
        store.Commit(new SlotVersion(GameData.Slot, TimeSpan.FromMinutes(5), now.AddHours(-1), "", Encoding.ASCII.GetBytes(SaveWithPresents(2))));
        store.Commit(new SlotVersion(GameData.Slot, TimeSpan.FromMinutes(6), now, "", Encoding.ASCII.GetBytes(SaveWithPresents(3))));
        return (File.ReadAllBytes(at.MainSlot), File.ReadAllBytes(at.BackupSlot));
    }

    /// <summary>A run as another user needs a process of its own; any other runs in the test process.</summary>
    private static async Task<(int Code, string Output)> Play(GameData at, int? asUser = null) =>
        asUser is null
            ? HeadlessGameProcess.RunHere(at, HeadlessGameProcess.MenuFrame + 120, HeadlessGameProcess.HitThePresent())
            : await HeadlessGameProcess.RunAsync(at, HeadlessGameProcess.MenuFrame + 120, HeadlessGameProcess.HitThePresent(), asUser);

    public static TheoryData<string> Damage() => new() { "truncated", "empty", "garbage" };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_main_file_gives_way_to_the_backup_and_is_kept_when_the_next_save_lands(string damage)
    {
        var (main, backup) = TwoGoodVersions(data);
        byte[] damaged = damage switch
        {
            "truncated" => main[..(main.Length / 2)],
            "empty" => [],
            _ => Encoding.ASCII.GetBytes("<html>not a save</html>\n"),
        };
        File.WriteAllBytes(data.MainSlot, damaged);

        var run = await Play(data);
        output.WriteLine(run.Output);

        HeadlessGameProcess.AssertRanOn(run);
        Assert.Contains("[warning] [services] slot 'VRKSaveFile2': the main file is damaged (not a whole slot file); using the backup", run.Output);
        // The backup's two presents loaded, and one was opened.
        Assert.Contains("World text: \"X1\"", run.Output);
        Assert.Contains("[info] [services] slot 'VRKSaveFile2' committed", run.Output);
        Assert.Equal(backup, File.ReadAllBytes(data.BackupSlot));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(data.Slots.DamagedCopiesOf(GameData.Slot))));
        var saved = data.Slots.Load(GameData.Slot, ConflictResolutionStrategy.UseOriginal);
        Assert.Equal(SlotSource.Main, saved.Source);
        Assert.StartsWith("0%1|", Encoding.ASCII.GetString(saved.Version!.Data));
    }

    public static TheoryData<string> Unopenable() => new() { "a directory", "unreadable", "a FIFO", "a link to /dev/zero", "too large" };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public async Task A_main_file_that_cannot_be_used_gives_way_to_the_backup_and_the_next_save_repairs_it(string what)
    {
        if (what == "unreadable") Needs.Piece(Unprivileged.IsAvailable, Unprivileged.Reason);
        var (main, backup) = TwoGoodVersions(data);
        int? user = null;
        File.Delete(data.MainSlot);
        switch (what)
        {
            case "a directory":
                Directory.CreateDirectory(data.MainSlot);
                break;
            case "unreadable":
                File.WriteAllBytes(data.MainSlot, main);
                user = Unprivileged.User;
                data.GiveTo(user);
                File.SetUnixFileMode(data.MainSlot, UnixFileMode.None);
                break;
            case "a FIFO":
                FileFixtures.MakeFifo(data.MainSlot);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(data.MainSlot, "/dev/zero");
                break;
            default:
                // Sparse: two gigabytes on paper, nothing on the disk.
                using (var big = new FileStream(data.MainSlot, FileMode.CreateNew)) big.SetLength(2L << 30);
                break;
        }

        var run = await Play(data, user);
        output.WriteLine(run.Output);

        HeadlessGameProcess.AssertRanOn(run);
        Assert.Contains(what == "unreadable" ? "slot 'VRKSaveFile2': the main file cannot be read" : "slot 'VRKSaveFile2': the main file is damaged", run.Output);
        // The backup's two presents loaded and one was opened; the save that followed put the thing in the
        // main file's place aside and landed.
        Assert.Contains("World text: \"X1\"", run.Output);
        Assert.Contains("[info] [services] slot 'VRKSaveFile2' committed", run.Output);
        Assert.Equal(backup, File.ReadAllBytes(data.BackupSlot));
        var saved = data.Slots.Load(GameData.Slot, ConflictResolutionStrategy.UseOriginal);
        Assert.Equal(SlotSource.Main, saved.Source);
        Assert.StartsWith("0%1|", Encoding.ASCII.GetString(saved.Version!.Data));
        var kept = Assert.Single(data.Slots.DamagedCopiesOf(GameData.Slot));
        if (what == "unreadable")
        {
            File.SetUnixFileMode(kept, PrivateFiles.FileMode);
            Assert.Equal(main, File.ReadAllBytes(kept));
        }
    }

    /// <summary>One version holds 11 presents and was played 1 s; the other has a valid checksum around a
    /// text that is no save string and was played 100 s, so the longest-played rule alone would pick it.</summary>
    [Theory]
    [InlineData("main")]
    [InlineData("backup")]
    public async Task A_version_whose_save_string_does_not_parse_never_wins_and_is_kept_aside(string nonsenseIn)
    {
        var now = DateTimeOffset.UtcNow;
        var good = new SlotVersion(GameData.Slot, TimeSpan.FromSeconds(1), now.AddMinutes(nonsenseIn == "main" ? -1 : 1), "", Encoding.ASCII.GetBytes(SaveWithPresents(11)));
        var nonsense = new SlotVersion(GameData.Slot, TimeSpan.FromSeconds(100), now.AddMinutes(nonsenseIn == "main" ? 1 : -1), "", Encoding.ASCII.GetBytes("Dear Santa, a pony please"));
        data.Slots.Commit(nonsenseIn == "main" ? good : nonsense);
        data.Slots.Commit(nonsenseIn == "main" ? nonsense : good);

        var first = await Play(data);
        output.WriteLine(first.Output);
        var second = await Play(data);
        output.WriteLine(second.Output);

        HeadlessGameProcess.AssertRanOn(first);
        HeadlessGameProcess.AssertRanOn(second);
        // Each run loaded the 11-present line of progress and opened one present, and nothing fell back to defaults.
        Assert.Contains("World text: \"X10\"", first.Output);
        Assert.Contains("World text: \"X9\"", second.Output);
        Assert.DoesNotContain("did not parse", first.Output + second.Output);
        Assert.StartsWith("0%9|", Encoding.ASCII.GetString(data.Slots.Load(GameData.Slot, ConflictResolutionStrategy.UseLongestPlaytime).Version!.Data));
        // The text that is no save string is kept, once, in the slot for unreadable saves.
        var aside = data.Slots.Load(GameData.Slot + "-unparsed", ConflictResolutionStrategy.UseOriginal);
        Assert.Equal(nonsense.Data, aside.Version!.Data);
        Assert.False(File.Exists(data.Slots.BackupPath(GameData.Slot + "-unparsed")));
    }

    [Fact]
    public async Task In_a_read_only_folder_the_save_is_refused_with_a_line_and_both_versions_stay()
    {
        Needs.Piece(Unprivileged.IsAvailable, Unprivileged.Reason);
        var (main, backup) = TwoGoodVersions(data);
        data.GiveTo(Unprivileged.User);
        File.SetUnixFileMode(data.SavesDirectory, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var run = await Play(data, Unprivileged.User);
        output.WriteLine(run.Output);

        File.SetUnixFileMode(data.SavesDirectory, PrivateFiles.DirectoryMode);
        AssertSaveRefusedAndVersionsKept(run, data, main, backup);
    }

    [Fact]
    public async Task On_a_full_disk_the_save_is_refused_with_a_line_and_both_versions_stay()
    {
        using var disk = new TinyDisk();
        Needs.Piece(disk.IsMounted, disk.Reason);
        using var onDisk = new GameData(disk.Path);
        var (main, backup) = TwoGoodVersions(onDisk);
        disk.Fill();

        var run = await Play(onDisk);
        output.WriteLine(run.Output);

        AssertSaveRefusedAndVersionsKept(run, onDisk, main, backup);
    }

    private static void AssertSaveRefusedAndVersionsKept((int Code, string Output) run, GameData at, byte[] main, byte[] backup)
    {
        HeadlessGameProcess.AssertRanOn(run);
        // The slot loaded (three presents), one opened, and its save did not land.
        Assert.Contains("World text: \"X2\"", run.Output);
        Assert.Contains("[warning] [services] slot 'VRKSaveFile2' could not be committed", run.Output);
        // The player is told, once, on standard error (and, in a window, by the notice).
        Assert.Single(run.Output.Split('\n'), l => l.StartsWith($"snowguard: {SaveHealth.Headline}: the saved games could not be written to {at.SavesDirectory}", StringComparison.Ordinal));
        Assert.Equal(main, File.ReadAllBytes(at.MainSlot));
        Assert.Equal(backup, File.ReadAllBytes(at.BackupSlot));
        Assert.Equal([at.MainSlot, at.BackupSlot], Directory.GetFileSystemEntries(at.SavesDirectory).Order(StringComparer.Ordinal));
    }
}
