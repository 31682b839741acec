using System.Runtime.Versioning;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.State;
using Snowguard.Platform;
using Snowguard.Tests.Platform.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Platform.Preferences;

/// <summary>The game started on a preferences file that is damaged, unreadable, or cannot be written: each
/// run logs what it met, plays on to the game scene, and the last good file is still on disk afterwards,
/// byte for byte. Runs as another user start the built game as a process of their own; the others run in
/// the test process (hence the game-state collection). Permissions and mounts are Linux matters; a case that cannot be set up is
/// skipped, saying why (a failure on CI).</summary>
[UnsupportedOSPlatform("windows")]
[Collection("GameState")]
public sealed class PreferencesFaultTests : IDisposable
{
    private const string GoodSave = "4%2|1%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|";

    private readonly GameData data = new();
    private readonly ITestOutputHelper output;

    public PreferencesFaultTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => data.Dispose();

    /// <summary>A preferences file as a run of the game leaves it: a save string and the achievements held.</summary>
    private static byte[] GoodFile(string path)
    {
        var prefs = new FilePreferences(path, new GameLog());
        prefs.SetString(PrefKeys.SaveString, GoodSave);
        BoolArrayPrefs.Set(prefs, "AchievementsUnlocked", [true, false, false, true, false, false, false, false, false]);
        return File.ReadAllBytes(path);
    }

    public static TheoryData<string> Damage() => new() { "truncated", "empty", "garbage", "a directory", "a FIFO", "a link to /dev/zero", "too large" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_kept_aside_untouched_and_the_game_starts_afresh(string damage)
    {
        var good = GoodFile(data.PreferencesFile);
        byte[]? damaged = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "empty" => [],
            "garbage" => [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x00, 0xFF, 0xFE, 0x0A],
            _ => null,
        };
        File.Delete(data.PreferencesFile);
        switch (damage)
        {
            case "a directory":
                Directory.CreateDirectory(Path.Combine(data.PreferencesFile, "inside"));
                break;
            case "a FIFO":
                FileFixtures.MakeFifo(data.PreferencesFile);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(data.PreferencesFile, "/dev/zero");
                break;
            case "too large":
                // Sparse: two gigabytes on paper, nothing on the disk.
                using (var big = new FileStream(data.PreferencesFile, FileMode.CreateNew)) big.SetLength(2L << 30);
                break;
            default:
                File.WriteAllBytes(data.PreferencesFile, damaged!);
                break;
        }

        var run = HeadlessGameProcess.RunHere(data, HeadlessGameProcess.MenuFrame + 30, HeadlessGameProcess.PressR());
        output.WriteLine(run.Output);

        HeadlessGameProcess.AssertRanOn(run);
        var aside = AssertLoggedAside(run.Output);
        if (damage == "a directory") Assert.True(Directory.Exists(Path.Combine(aside, "inside")), "the directory is kept as it was");
        else if (damage == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        else if (damage == "too large") Assert.Equal(2L << 30, new FileInfo(aside).Length);
        else if (damaged is not null) Assert.Equal(damaged, File.ReadAllBytes(aside));
        else Assert.True(File.Exists(aside));
        AssertFreshFileWithTheReindeer();
    }

    [Fact]
    public async Task An_unreadable_file_is_kept_aside_and_the_game_starts_afresh()
    {
        Needs.Piece(Unprivileged.IsAvailable, Unprivileged.Reason);
        var good = GoodFile(data.PreferencesFile);
        data.GiveTo(Unprivileged.User);
        File.SetUnixFileMode(data.PreferencesFile, UnixFileMode.None);

        var run = await HeadlessGameProcess.RunAsync(data, HeadlessGameProcess.MenuFrame + 30, HeadlessGameProcess.PressR(), Unprivileged.User);
        output.WriteLine(run.Output);

        HeadlessGameProcess.AssertRanOn(run);
        var aside = AssertLoggedAside(run.Output);
        File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(good, File.ReadAllBytes(aside));
        AssertFreshFileWithTheReindeer();
    }

    [Fact]
    public async Task In_a_read_only_folder_the_change_is_refused_with_a_line_and_the_file_stays_as_it_was()
    {
        Needs.Piece(Unprivileged.IsAvailable, Unprivileged.Reason);
        var good = GoodFile(data.PreferencesFile);
        data.GiveTo(Unprivileged.User);
        File.SetUnixFileMode(data.ConfigDirectory, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var run = await HeadlessGameProcess.RunAsync(data, HeadlessGameProcess.MenuFrame + 30, HeadlessGameProcess.PressR(), Unprivileged.User);
        output.WriteLine(run.Output);

        File.SetUnixFileMode(data.ConfigDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        AssertWriteRefusedAndFileKept(run, good, data);
    }

    [Fact]
    public void On_a_full_disk_the_change_is_refused_with_a_line_and_the_file_stays_as_it_was()
    {
        using var disk = new TinyDisk();
        Needs.Piece(disk.IsMounted, disk.Reason);
        using var onDisk = new GameData(disk.Path);
        var good = GoodFile(onDisk.PreferencesFile);
        disk.Fill();

        var run = HeadlessGameProcess.RunHere(onDisk, HeadlessGameProcess.MenuFrame + 30, HeadlessGameProcess.PressR());
        output.WriteLine(run.Output);

        AssertWriteRefusedAndFileKept(run, good, onDisk);
    }

    /// <summary>The run's line about the damaged file names where it was kept; returns that path.</summary>
    private string AssertLoggedAside(string runOutput)
    {
        var line = Assert.Single(runOutput.Split('\n'), l => l.Contains("[error] Preferences file", StringComparison.Ordinal));
        Assert.Contains("could not be read", line);
        const string kept = "the old file is kept as ";
        var aside = line[(line.IndexOf(kept, StringComparison.Ordinal) + kept.Length)..].Trim();
        Assert.StartsWith(data.PreferencesFile + ".damaged-", aside);
        return aside;
    }

    /// <summary>The preferences file the run wrote after setting the damaged one aside reads cleanly and holds
    /// what the run changed.</summary>
    private void AssertFreshFileWithTheReindeer()
    {
        var log = new GameLog();
        var fresh = new FilePreferences(data.PreferencesFile, log);
        Assert.Empty(log.Lines);
        Assert.Equal(1, fresh.GetInt("Rudolph"));
        Assert.False(fresh.HasKey(PrefKeys.SaveString));
    }

    private static void AssertWriteRefusedAndFileKept((int Code, string Output) run, byte[] good, GameData files)
    {
        HeadlessGameProcess.AssertRanOn(run);
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains("[error] Could not write preferences", StringComparison.Ordinal));
        Assert.Contains("changes are kept in memory", line);
        Assert.Equal(good, File.ReadAllBytes(files.PreferencesFile));
        Assert.Equal([files.PreferencesFile], Directory.GetFileSystemEntries(files.ConfigDirectory));
    }
}
