/*
 * Checks the Unix rights of folders after a whole run of the built game and after direct calls to
 * SavedGameSlotStore and PrivateFiles. The first test starts the game through a shell that clears
 * the umask, then walks the folders it made. The others prepare folders, a link or a file
 * beforehand and compare rights or content afterwards. They work below the root of a GameData that
 * is disposed after each test.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Faults.Support;

namespace Snowguard.Tests.Faults;

/// <summary>Only the folders the game makes get rights for the player alone (0700), whatever the umask;
/// folders that were there already, and whatever a symbolic link points at, keep theirs.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class FolderRightsTests : IDisposable
{
    /// <summary>
    /// The leading bit is the sticky bit and the three groups are read, write and execute for user,
    /// group and others. Comparing the whole value also catches a change that drops only the sticky
    /// bit.
    /// </summary>
    private const UnixFileMode Shared = (UnixFileMode)0b1_111_111_111; // 1777, like /tmp

    private readonly GameData data = new();
    private readonly ITestOutputHelper output;

    public FolderRightsTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => data.Dispose();

    [Fact]
    public async Task Under_an_open_umask_every_folder_the_game_makes_is_0700()
    {
        // Neither "a" nor "b" exists yet, so the game has to make the parent as well as the folder
        // it was given.
        var root = Path.Combine(data.Root, "a", "b");
        // The first argument after the script becomes $0 and the rest "$@", so paths with spaces
        // survive. With umask 000 nothing is masked away: a folder made with the usual default
        // would show up as 0777. Because of exec the game replaces the shell, and the exit code
        // read below is its own.
        var script = $"umask 000; exec \"$0\" \"$@\"";
        var psi = new ProcessStartInfo("sh", ["-c", script, GameProcess.DotnetHost, GameProcess.Executable,
            "--headless", "--frames", $"{HeadlessGameProcess.MenuFrame + 120}", "--seed", "11", "--data-dir", root, .. HeadlessGameProcess.HitThePresent(), .. HeadlessGameProcess.PressR()])
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var game = Process.Start(psi)!;
        // Both streams are read from the start, before the wait. A child that fills an unread pipe
        // blocks on its next write and would never exit.
        var stdout = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        await game.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(HeadlessGameProcess.Timeout, TestContext.Current.CancellationToken);
        output.WriteLine(await stdout + await stderr);
        // Checked before the rights, so that a run that failed early, with few folders made, does
        // not pass.
        Assert.Equal(0, game.ExitCode);

        // Every folder below the one the test made, whichever the run needed (saves, logs, replays, ...).
        var made = Directory.EnumerateDirectories(Path.Combine(data.Root, "a"), "*", SearchOption.AllDirectories).Prepend(Path.Combine(data.Root, "a")).ToList();
        // The full mode must match, not just the group and other bits. A mismatch is printed in
        // octal, for example 493 as 755.
        foreach (var dir in made)
            Assert.True(File.GetUnixFileMode(dir) == PrivateFiles.DirectoryMode, $"{dir} is {Convert.ToString((int)File.GetUnixFileMode(dir), 8)}");
    }

    [Fact]
    public void A_saves_link_to_a_shared_folder_and_an_existing_open_folder_keep_their_rights()
    {
        var shared = Directory.CreateDirectory(Path.Combine(data.Root, "shared")).FullName;
        // Set in a separate step because the mode of a newly made folder is cut down by the umask
        // of the test process.
        File.SetUnixFileMode(shared, Shared);
        var dataDir = Directory.CreateDirectory(Path.Combine(data.Root, "data")).FullName;
        // Adds up to 0755: 7 for the user, 5 for the group and 5 for others.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                   | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(dataDir, open);
        // The store below gets the path of the link, so code that sets rights on that path would
        // reach the shared folder behind it.
        File.CreateSymbolicLink(Path.Combine(dataDir, "saves"), shared);

        var store = new SavedGameSlotStore(Path.Combine(dataDir, "saves"));
        store.Commit(new SlotVersion(GameData.Slot, TimeSpan.FromMinutes(1), DateTimeOffset.UtcNow, "", Encoding.ASCII.GetBytes("0%1|")));
        // A missing folder inside an existing 0755 one: the new folder must become 0700 while its
        // parent stays as it was.
        PrivateFiles.EnsureDirectory(Path.Combine(dataDir, "leaderboards"));

        Assert.Equal(Shared, File.GetUnixFileMode(shared));
        Assert.Equal(open, File.GetUnixFileMode(dataDir));
        Assert.Equal(PrivateFiles.DirectoryMode, File.GetUnixFileMode(Path.Combine(dataDir, "leaderboards")));
        // Finding the slot file in the shared folder proves that the save went through the link.
        // Had the link been replaced by a real folder, the rights check above would pass without
        // testing anything.
        Assert.True(File.Exists(Path.Combine(shared, Path.GetFileName(store.MainPath(GameData.Slot)))));
    }

    [Fact]
    public void A_file_in_a_folders_place_is_an_error_not_a_change()
    {
        var file = Path.Combine(data.Root, "taken");
        File.WriteAllText(file, "mine");
        // The path runs through a regular file, so the folder cannot be made. Assert.Throws wants
        // exactly IOException; a derived type such as DirectoryNotFoundException would fail the
        // test.
        Assert.Throws<IOException>(() => PrivateFiles.EnsureDirectory(Path.Combine(file, "saves")));
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
