/*
 * Exercises ProfileLock at two levels. Some tests start the built game as separate processes and
 * judge it by exit code, output, screenshot and lock file; others call ProfileLock.Acquire
 * directly, with odd things put in the lock file's place. StartHolder gives the process tests a
 * first copy that is known to hold the profile, and it has to return before a second copy is
 * started. Tests that involve another user depend on the order in which files are made and handed
 * over. The last test covers temporary files and uses process ids instead of the lock.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Snowguard.Engine;
using Snowguard.Platform;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Faults.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Faults;

/// <summary>One running copy per profile. The built game is started twice on one data folder: the second
/// copy refuses to play, says why on its error stream (and in its window) and exits with its own code; a
/// killed first copy leaves no lock behind. Temporary files of a running copy are never removed by another.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class ProfileLockTests : IDisposable
{
    /// <summary>
    /// Limits both the wait for the first copy to take the profile and the runs started through
    /// GameProcess.RunAsync.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly GameData data = new();
    private readonly ITestOutputHelper output;

    public ProfileLockTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => data.Dispose();

    /// <summary>
    /// The game gets data.Root as its data directory and keeps the lock in the "data" folder below
    /// it. Tests that call Acquire themselves pass the folder directly.
    /// </summary>
    private string LockFile => Path.Combine(data.Root, "data", ProfileLock.FileName);

    /// <summary>A first copy that plays for minutes; returns once it holds the profile.</summary>
    private async Task<GameProcess> StartHolder()
    {
        // The frame count only has to outlast the test; the caller owns the returned process and
        // ends it by disposing or killing it.
        var first = GameProcess.Start(["--headless", "--seed", "3", "--frames", "5000000", "--data-dir", data.Root], data.Environment());
        // The loop waits until the file holds the id of the process just started. That the file
        // exists is not enough, since it may still be empty or carry the id of an earlier holder.
        var clock = Stopwatch.StartNew();
        // Read without a lock of its own (a .NET FileStream would ask for a shared flock and be refused).
        while (DataFile.Read(LockFile, 64) is not { State: DataFileState.Read } read
               || System.Text.Encoding.ASCII.GetString(read.Content).Trim() != first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            // The copy's output goes into the failure message, because a first copy that crashed
            // at startup would otherwise look like a plain timeout.
            if (clock.Elapsed > Timeout) Assert.Fail($"the first copy never took the profile:\n{first.Output}");
            await Task.Delay(50);
        }
        return first;
    }

    [Fact]
    public async Task A_second_copy_on_the_same_profile_refuses_and_a_killed_first_copy_leaves_no_lock()
    {
        using var first = await StartHolder();

        // The frame count is small, so a copy that wrongly played would still come to an end and
        // be caught by its exit code and by "Scene:" in its output.
        var second = await GameProcess.RunAsync(["--headless", "--seed", "4", "--frames", "600", "--data-dir", data.Root], Timeout, data.Environment());
        output.WriteLine(second.Output);
        Assert.Equal(ProfileLock.InUseExitCode, second.Code);
        // The message must name the first copy's process id and the data folder, which is what a
        // player needs to find the other copy.
        Assert.Contains($"snowguard: Snowguard is already running with this profile (process {first.Id}): its data is in {Path.Combine(data.Root, "data")}", second.Output);
        Assert.DoesNotContain("Scene:", second.Output);

        // A killed process gets no chance to tidy up, so the lock must end with the process. The
        // third run uses the same profile and has to get going normally.
        first.Kill();
        var third = await HeadlessGameProcess.RunAsync(data, HeadlessGameProcess.MenuFrame + 30);
        HeadlessGameProcess.AssertRanOn(third);
    }

    [Fact]
    public async Task A_second_copy_in_a_window_says_so_in_its_window()
    {
        using var display = new FramebufferDisplay(1280, 720);
        // Checked before the holder is started, so that no game process is launched when there is
        // no display to draw on.
        Needs.Piece(display.IsAvailable, display.Reason);
        using var first = await StartHolder();
        var shot = Path.Combine(data.Root, "refused.png");
        var env = data.Environment();
        // The second copy runs without --headless and draws on the framebuffer display. The first
        // one is headless, so the picture can only come from the copy that was refused.
        env["DISPLAY"] = display.Display!;
        var second = await GameProcess.RunAsync(["--data-dir", data.Root, "--screenshot", shot, "--after-frames", "10"], Timeout, env);
        output.WriteLine(second.Output);

        // The window must not change the outcome: exit code and error text are the same as in the
        // headless case.
        Assert.Equal(ProfileLock.InUseExitCode, second.Code);
        Assert.Contains("Snowguard is already running with this profile", second.Output);
        Assert.True(File.Exists(shot), "no screenshot of the message");
        // Optional: when the variable names a folder, the picture is copied there for a person to
        // look at. The folder must exist, as File.Copy does not make it.
        var keep = Environment.GetEnvironmentVariable("SNOWGUARD_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "profile-in-use.png"), overwrite: true);
        // A picture with a panel and lines of text on it, not one flat colour.
        Assert.True(new FileInfo(shot).Length > 8_000, $"the screenshot is nearly empty ({new FileInfo(shot).Length} bytes)");
    }

    [Fact]
    public void The_lock_refuses_a_second_holder_until_the_first_lets_go()
    {
        var folder = Path.Combine(data.Root, "profile");
        // The block sets the lifetime of the first lock: it is released at the closing brace, and
        // only then can the second Acquire succeed.
        using (var held = ProfileLock.Acquire(folder))
        {
            Assert.True(held.IsHeld);
            var refused = Assert.Throws<ProfileInUseException>(() => ProfileLock.Acquire(folder));
            // Both takers are in the test process here, so the lock must also refuse a second
            // taker within one process, and the holder it reports is that process itself.
            Assert.Equal(Environment.ProcessId, refused.Holder);
            Assert.Equal(Path.GetFullPath(folder), refused.Folder);
        }
        using var again = ProfileLock.Acquire(folder);
        Assert.True(again.IsHeld);
    }

    [Fact]
    public async Task A_fifo_in_the_lock_files_place_is_set_aside_without_waiting()
    {
        var folder = Path.Combine(data.Root, "profile");
        Directory.CreateDirectory(folder);
        // Opening a fifo for reading normally blocks until someone opens it for writing, and here
        // nobody does.
        FileFixtures.MakeFifo(Path.Combine(folder, ProfileLock.FileName));

        // Acquire runs on another thread, so if it did block, the limit below would turn the hang
        // into a failed test.
        var taking = Task.Run(() => ProfileLock.Acquire(folder));
        using var held = await taking.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        Assert.True(held.IsHeld);
        // Exactly one copy set aside shows that the fifo was moved out of the way and not deleted.
        Assert.Single(DamagedCopies.Of(Path.Combine(folder, ProfileLock.FileName)));
    }

    /// <summary>
    /// These texts are also the switches of the test below, which compares them whole or by how
    /// they start. Change one only together with those comparisons.
    /// </summary>
    public static TheoryData<string> UnopenableLock() => new() { "a directory", "the player's own file, mode 000", "a link to another user's file" };

    /// <summary>A lock file that cannot be opened is mended (its rights given back) or set aside and made
    /// anew; either way the lock then works: a second taker is refused.</summary>
    [Theory]
    [MemberData(nameof(UnopenableLock))]
    public void A_lock_file_that_cannot_be_opened_is_recovered_and_locks(string what)
    {
        Needs.Piece(FileSystemUser.IsAvailable, FileSystemUser.Reason);
        var folder = Path.Combine(data.Root, "data");
        var lockFile = Path.Combine(folder, ProfileLock.FileName);
        Directory.CreateDirectory(folder);
        // The player's file is written before the handover so that it becomes the player's own.
        // For the link case nothing is made yet.
        if (what == "a directory") Directory.CreateDirectory(lockFile);
        else if (what.StartsWith("the player's", StringComparison.Ordinal)) File.WriteAllText(lockFile, "1\n");
        FileSystemUser.GiveTo(data.Root);
        // The link and the file behind it come after GiveTo, so the handover does not reach them
        // and the target stays another user's. The remaining case loses its rights last, because
        // the content had to be written first.
        if (what.StartsWith("a link", StringComparison.Ordinal)) File.CreateSymbolicLink(lockFile, FileSystemUser.OthersFile(data.Root));
        else if (what != "a directory") File.SetUnixFileMode(lockFile, UnixFileMode.None);

        // Runs as the file system user, for whom the rights count. The outcome comes back as a
        // pair, the first lock and the exception of the second attempt, so that the asserts stay
        // outside.
        var (held, second) = FileSystemUser.Run(() =>
        {
            var first = ProfileLock.Acquire(folder);
            // Without a held lock a second attempt would say nothing. The pair goes back at once
            // and the assert on IsHeld fails with the Problem text.
            if (!first.IsHeld) return (first, (Exception?)null);
            try
            {
                // The first lock is still held at this point. If this succeeds, null is returned
                // and the IsType check below fails.
                using var again = ProfileLock.Acquire(folder);
                return (first, null);
            }
            catch (ProfileInUseException e)
            {
                return (first, e);
            }
        });
        using (held)
        {
            Assert.True(held.IsHeld, held.Problem);
            // A null LockProblem means the refusal came from a lock in use, not from a lock file
            // that could not be used.
            Assert.Null(Assert.IsType<ProfileInUseException>(second).LockProblem);
            // Mode 000 on the player's own file is mended in place and leaves no copy. The
            // directory and the link cannot be mended that way, so one copy is set aside.
            Assert.Equal(what == "the player's own file, mode 000" ? 0 : 1, DamagedCopies.Of(lockFile).Count);
        }
    }

    [Fact]
    public void A_lock_file_made_unreadable_while_a_copy_holds_it_still_refuses_the_second_copy()
    {
        Needs.Piece(FileSystemUser.IsAvailable, FileSystemUser.Reason);
        var folder = Path.Combine(data.Root, "data");
        Directory.CreateDirectory(folder);
        FileSystemUser.GiveTo(data.Root);
        var refused = FileSystemUser.Run(() =>
        {
            // The lock is taken while the file is still normal; the rights are removed afterwards,
            // under the holder. A second taker that set the unreadable file aside and made a new
            // one would end up with a lock of its own.
            using var first = ProfileLock.Acquire(folder);
            File.SetUnixFileMode(Path.Combine(folder, ProfileLock.FileName), UnixFileMode.None);
            try
            {
                using var second = ProfileLock.Acquire(folder);
                return (Exception?)null;
            }
            catch (ProfileInUseException e)
            {
                return e;
            }
        });
        // The refusal must still name the right holder, although the file had no read rights when
        // the second attempt began.
        Assert.Equal(Environment.ProcessId, Assert.IsType<ProfileInUseException>(refused).Holder);
    }

    /// <summary>Another user's file as the lock file can be neither opened nor mended, and setting it aside
    /// could break the lock of a copy that user runs: the game refuses to play, as a second copy does.</summary>
    [Fact]
    public async Task A_lock_file_of_another_user_that_cannot_be_opened_makes_the_game_refuse_like_a_second_copy()
    {
        Needs.Piece(Unprivileged.IsAvailable, Unprivileged.Reason);
        // Only root can hand the folder to another user and keep a file of its own inside it.
        Needs.Piece(Unprivileged.IsRoot, "making another user's file in the profile needs root");
        var folder = Path.Combine(data.Root, "data");
        Directory.CreateDirectory(folder);
        // The handover must come before the lock file is written. The player then owns the folder
        // while the file stays root's; in the other order the game could simply give itself the
        // rights back.
        data.GiveTo(Unprivileged.User);
        var lockFile = Path.Combine(folder, ProfileLock.FileName);
        File.WriteAllText(lockFile, "1\n");
        // Sets 0600 explicitly, since under a common umask the new file would be readable by
        // others and the game could open it.
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var run = await HeadlessGameProcess.RunAsync(data, HeadlessGameProcess.MenuFrame + 30, asUser: Unprivileged.User);
        output.WriteLine(run.Output);

        // The exit code is the one a second copy gets; only the message tells the two reasons
        // apart.
        Assert.Equal(ProfileLock.InUseExitCode, run.Code);
        Assert.Contains($"snowguard: Snowguard does not play on this profile: its lock file {lockFile} cannot be used", run.Output);
        Assert.DoesNotContain("Scene:", run.Output);
        // The player owns the folder and could therefore rename or delete the file in it. It must
        // still be there under its own name.
        Assert.True(File.Exists(lockFile));
    }

    [Fact]
    public async Task A_lock_file_of_another_user_is_refused_in_the_window_a_second_copy_gets()
    {
        Needs.Piece(Unprivileged.IsAvailable, Unprivileged.Reason);
        Needs.Piece(Unprivileged.IsRoot, "making another user's file in the profile needs root");
        using var display = new FramebufferDisplay(1280, 720);
        Needs.Piece(display.IsAvailable, display.Reason);
        Directory.CreateDirectory(Path.Combine(data.Root, "data"));
        data.GiveTo(Unprivileged.User);
        // Written after GiveTo for the same reason as in the headless test: the file has to stay
        // root's inside the player's folder.
        File.WriteAllText(LockFile, "1\n");
        File.SetUnixFileMode(LockFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var shot = Path.Combine(data.Root, "refused.png");
        var env = data.Environment();
        env["DISPLAY"] = display.Display!;

        // The game runs as the unprivileged user and writes the screenshot below data.Root, which
        // that user was given above.
        var run = await GameProcess.RunAsync(["--data-dir", data.Root, "--screenshot", shot, "--after-frames", "10"], Timeout, env, Unprivileged.User, data.Root);
        output.WriteLine(run.Output);

        Assert.Equal(ProfileLock.InUseExitCode, run.Code);
        Assert.Contains("Snowguard does not play on this profile", run.Output);
        Assert.True(File.Exists(shot), "no screenshot of the message");
        Assert.True(new FileInfo(shot).Length > 8_000, $"the screenshot is nearly empty ({new FileInfo(shot).Length} bytes)");
    }

    [Fact]
    public void Temporary_files_of_a_running_writer_stay_and_those_of_a_dead_one_go()
    {
        var prefs = data.PreferencesFile;
        Directory.CreateDirectory(data.ConfigDirectory);
        // Stands for a writer that is still running. The process need not be the game: what counts
        // is that its id belongs to a live process.
        using var alive = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        var dead = FileFixtures.DeadProcessId();
        // The temporary names carry a process id, and that is the only difference between the two
        // files that matters here. Both belong to the same preferences file.
        var running = FileFixtures.TemporaryOf(prefs, alive.Id);
        var abandoned = FileFixtures.TemporaryOf(prefs, dead);
        File.WriteAllText(running, "in flight");
        File.WriteAllText(abandoned, "left by a kill");
        try
        {
            // Opening the store and saving one value must be enough to clear the leftovers; no
            // separate cleanup call is made.
            var store = new FilePreferences(prefs, new GameLog());
            store.SetInt("Rudolph", 1);

            Assert.True(File.Exists(running), "a running writer's temporary file was removed");
            Assert.False(File.Exists(abandoned), "a dead writer's temporary file was kept");
        }
        finally
        {
            // Disposing a Process only frees the handle, so without the kill the sleep would live
            // on for up to a minute, also after a failed assert.
            alive.Kill();
        }
    }
}
