/*
 * Tests how the built game's stored files stand up to faults: child processes are killed while
 * they save, copies race for one profile, files are damaged or made unreadable, and disks are
 * filled. The executable also plays the victim, since it starts itself again with a mode word as
 * first argument to be the writer that gets killed. Campaign.Run goes through the lanes one after
 * another; a lane takes a Tally from Add, works in its own folders under a temporary root and
 * counts what went wrong. Run then removes the root, prints the tallies as a table and returns 0
 * only if no fault was counted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.FaultCampaign;
using Snowguard.Platform;

[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// The long fault campaign against the built game (bench/fault-campaign.sh runs it; it is not part of the
// tests). Kills at random moments during slowed writes, two copies racing for one profile, every class of
// damaged file, a full disk, read-only and unreadable files as a user other than root. Prints one table.
if (args.Length >= 3 && args[0] == "write-slot") return Writers.WriteSlots(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
// The mode words are matched before anything is taken as the game's path, because the campaign
// starts this same program as its child. KillWriter passes the mode, the target path and a size,
// in that order.
if (args.Length >= 3 && args[0] == "write-prefs") return Writers.WritePreferences(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
// UnreadableLeaderboards starts this mode through runuser, so that the leaderboard store runs with
// the unprivileged user's rights and not root's.
if (args.Length >= 2 && args[0] == "report-score") return Writers.ReportScore(args[1]);
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Snowguard.FaultCampaign <Snowguard.dll> [slot-kills] [prefs-kills] [game-kills] [races] [user]");
    return 2;
}
// The arguments go by position: a user can only be named after all four counts. Without one, the
// lanes that need an unprivileged user write a note and do not run.
var campaign = new Campaign(
    Path.GetFullPath(args[0]),
    Arg(1, 800), Arg(2, 200), Arg(3, 60), Arg(4, 20),
    args.Length > 5 ? args[5] : null);
return campaign.Run();

// A missing count takes the fallback, but one that is present and not a whole number makes
// int.Parse throw.
int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;

namespace Snowguard.FaultCampaign
{
    /// <summary>
    /// One row of the result table. A trial can raise more than one counter: a kill that leaves a
    /// torn file and also loses a version counts under both Damaged and Lost. The counters are
    /// plain fields, so lanes that run in parallel must hold a lock on the tally while they change
    /// them.
    /// </summary>
    public sealed class Tally(string name)
    {
        public string Name { get; } = name;
        public int Trials;
        public int Damaged;
        public int Lost;
        public int Hangs;
        public int Crashes;
        public List<string> Notes { get; } = new();

        /// <summary>
        /// Keeps the first five notes, so a fault that repeats over hundreds of kills does not
        /// flood the report. The counters go on counting after that.
        /// </summary>
        public void Note(string what)
        {
            if (Notes.Count < 5) Notes.Add(what);
        }
    }

    public sealed partial class Campaign(string game, int slotKills, int prefsKills, int gameKills, int races, string? user)
    {
        /// <summary>
        /// The limit for a single wait on a child or on a leaderboard task, not for a whole lane.
        /// Whatever takes longer counts as a hang.
        /// </summary>
        private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);
        private const string Slot = Writers.Slot;

        /// <summary>
        /// The path of this program's own assembly, which the dotnet host runs again for the writer
        /// and report-score modes.
        /// </summary>
        private readonly string self = Path.Combine(AppContext.BaseDirectory, "Snowguard.FaultCampaign.dll");
        /// <summary>
        /// Prefers the host named in DOTNET_HOST_PATH; unset or empty, it falls back to whichever
        /// dotnet the PATH finds.
        /// </summary>
        private readonly string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        /// <summary>
        /// The fixed seed repeats the same row of delays in each campaign, though where in a write
        /// a kill lands still depends on the machine. Random is not safe across threads, so the
        /// parallel lanes make their own in InLanes.
        /// </summary>
        private readonly Random random = new(20261224);
        private readonly List<Tally> tallies = new();
        /// <summary>
        /// Created together with the object, before Run starts. The campaign's profiles and mounts
        /// lie below it, so Cleanup has a single tree to remove.
        /// </summary>
        private readonly string root = Directory.CreateTempSubdirectory("snowguard-campaign-").FullName;

        public int Run()
        {
            var clock = Stopwatch.StartNew();
            try
            {
                // Mode 755. A temporary folder is made for its owner alone, and the lanes that run
                // the game as another user need that user to get through it to the profile inside.
                File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
                // The three kill lanes must stay first: Print adds up the first three tallies for
                // its count of kills.
                SlotKills();
                PreferenceKills();
                GameKills();
                Races();
                DamagedFiles();
                FullDisk();
                AsOtherUser();
                UnreadableSaveStrings();
                LockFiles();
                UnreadableLeaderboards();
                FullShaderCache();
            }
            finally
            {
                Cleanup();
            }
            Print(clock.Elapsed);
            // A lane that was skipped has only a note and no counts, so it does not turn the exit
            // code to 1.
            return tallies.All(t => t.Damaged + t.Lost + t.Hangs + t.Crashes == 0) ? 0 : 1;
        }

        // ---- kills ----------------------------------------------------------------------------------

        private const int Lanes = 6;

        /// <summary>Kills in <see cref="Lanes"/> independent lanes at once (each its own folder and writer),
        /// so a thousand of them fit in minutes.</summary>
        private void InLanes(int count, Action<int, int, Random> lane)
        {
            // Lane l takes the kills l, l + 6, l + 12 and so on. With 800 kills, lanes 0 and 1 get
            // 134 each and the other four 133. Kills within a lane run one after another, so a
            // lane can reuse its folder and compare each kill with the one before.
            Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, l =>
            {
                var r = new Random(20261224 + l);
                for (var i = l; i < count; i += Lanes) lane(l, i, r);
            });
        }

        private void SlotKills()
        {
            var t = Add($"kill a slot writer at random (256 KiB to 3 MiB saves)");
            // The highest version loaded so far in each lane. A lane's folder outlives its kills,
            // so a later load that gives a lower number means stored progress was lost.
            var loaded = new long[Lanes];
            InLanes(slotKills, (l, i, r) =>
            {
                var saves = Path.Combine(root, $"slotkills-{l}", "saves");
                var store = new SavedGameSlotStore(saves);
                // A new size for each kill. Larger saves take longer to write, which gives the
                // kill a better chance of landing inside a write.
                var size = r.Next(256 * 1024, 3 * 1024 * 1024);
                var finished = KillWriter(t, "write-slot", saves, size, r);
                // Null means that no kill took place. KillWriter has already counted the hang or
                // crash, so this is not a trial as well.
                if (finished is null) return;
                lock (t)
                {
                    t.Trials++;
                    // The raw files are examined before the store loads the slot, because loading
                    // can complete an interrupted commit and so hide what the kill left behind. A
                    // file that is missing is not torn; only one that reads but does not decode
                    // counts.
                    foreach (var path in new[] { store.MainPath(Slot), store.BackupPath(Slot) })
                    {
                        var read = DataFile.Read(path, SlotFileFormat.MaxFileLength);
                        if (read.State == DataFileState.Read && SlotFileFormat.Decode(read.Content) is null) { t.Damaged++; t.Note($"kill {i}: {Path.GetFileName(path)} torn"); }
                    }
                    var version = store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime).Version;
                    // The version number is carried twice, as whole seconds of played time and
                    // inside the data. If the two differ, or the data gives no number, the content
                    // is torn even though the file decoded.
                    var n = version is null ? 0 : (long)version.PlayedTime.TotalSeconds;
                    var payload = version is null ? null : Writers.VersionOf(version.Data);
                    if (version is not null && payload != n) { t.Damaged++; t.Note($"kill {i}: version {n} holds torn data"); }
                    // Loading more than the writer reported is fine: the kill can land after
                    // version 8 is stored but before its line is out, giving 8 against a finished
                    // 7. Loading 6 would be a loss. No version at all counts as 0.
                    if (n < finished || n < loaded[l]) { t.Lost++; t.Note($"kill {i}: loaded {n}, {finished} was written"); }
                    loaded[l] = Math.Max(loaded[l], n);
                }
            });
        }

        private void PreferenceKills()
        {
            var t = Add("kill a preferences writer at random (64 to 512 KiB files)");
            var loaded = new long[Lanes];
            InLanes(prefsKills, (l, i, r) =>
            {
                var file = Path.Combine(root, $"prefkills-{l}", "config", "preferences.txt");
                var finished = KillWriter(t, "write-prefs", file, r.Next(64 * 1024, 512 * 1024), r);
                if (finished is null) return;
                lock (t)
                {
                    t.Trials++;
                    var log = new GameLog();
                    var prefs = new FilePreferences(file, log);
                    // A fresh log is passed in so that anything written to it comes from loading
                    // this one file. The first line is taken as the sign of damage.
                    if (log.Lines.Count > 0) { t.Damaged++; t.Note($"kill {i}: {log.Lines[0].Text}"); }
                    // A text that yields no version number counts as 0, which is below any version
                    // the writer reported and so shows up as lost.
                    var n = Writers.VersionOfText(prefs.GetString(Writers.PreferenceKey, "")) ?? 0;
                    if (n < finished || n < loaded[l]) { t.Lost++; t.Note($"kill {i}: loaded {n}, {finished} was written"); }
                    loaded[l] = Math.Max(loaded[l], n);
                }
            });
        }

        /// <summary>Starts a writer, lets it finish at least one version, kills it at a random moment and
        /// returns the last version it reported finished (null when it hung or crashed).</summary>
        private long? KillWriter(Tally t, string mode, string target, int size, Random r)
        {
            using var p = Start(dotnet, [self, mode, target, size.ToString(CultureInfo.InvariantCulture)]);
            var lines = new List<string>();
            var gate = new object();
            // The handler runs on a pool thread while this method polls the list, so both sides
            // take the gate.
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            // Standard error is drained from the start; a full pipe would otherwise block the
            // writer and look like a hang.
            var err = p.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (true)
            {
                // A first line shows that one version is complete. Without this wait the kill
                // could come while the runtime is still starting, and there would be nothing to
                // hold the load against.
                lock (gate) if (lines.Count > 0) break;
                if (p.HasExited) { lock (t) { t.Crashes++; t.Note($"{mode} exited {p.ExitCode}: {err.Result}"); } return null; }
                if (clock.Elapsed > Hang) { lock (t) { t.Hangs++; t.Note($"{mode} wrote nothing in {Hang.TotalSeconds} s"); } p.Kill(true); return null; }
                Thread.Sleep(2);
            }
            Thread.Sleep(r.Next(0, 60));
            if (p.HasExited) { lock (t) { t.Crashes++; t.Note($"{mode} exited {p.ExitCode}: {err.Result}"); } return null; }
            p.Kill(true);
            // Without a timeout, this also waits until the redirected output has been handed to
            // the handler, so the list is complete when it is read below.
            p.WaitForExit();
            // The highest number is taken, not the last line, because a kill can cut a line short:
            // "12" left of "123" is below the 122 before it and changes nothing. The list is not
            // empty here, since the loop above waited for a line.
            lock (gate) return lines.Select(l => long.TryParse(l, out var v) ? v : 0).Max();
        }

        private void GameKills()
        {
            var t = Add("kill the game at random while it plays (autoplay, saving)");
            var profile = Path.Combine(root, "gamekills");
            var store = new SavedGameSlotStore(Path.Combine(profile, "data", "saves"));
            // The played time found after the previous kill. All the kills share one profile, so
            // this should only grow.
            var played = TimeSpan.Zero;
            for (var i = 0; i < gameKills; i++)
            {
                using (var p = Start(dotnet, [game, "--headless", "--autoplay", "--seed", $"{i}", "--frames", "10000000", "--data-dir", profile]))
                {
                    _ = p.StandardOutput.ReadToEndAsync();
                    var err = p.StandardError.ReadToEndAsync();
                    Thread.Sleep(random.Next(400, 3000));
                    // The frame count is far more than the delay allows for, so a game that has
                    // ended by itself counts as a crash. No kill happened, so the file checks are
                    // skipped and it is no trial.
                    if (p.HasExited) { t.Crashes++; t.Note($"game exited {p.ExitCode}: {err.Result}"); continue; }
                    p.Kill(true);
                    p.WaitForExit();
                }
                t.Trials++;
                foreach (var path in new[] { store.MainPath(Slot), store.BackupPath(Slot) })
                {
                    var read = DataFile.Read(path, SlotFileFormat.MaxFileLength);
                    if (read.State == DataFileState.Read && SlotFileFormat.Decode(read.Content) is null) { t.Damaged++; t.Note($"kill {i}: {Path.GetFileName(path)} torn"); }
                }
                var prefs = new GameLog();
                // Built only for what it logs while loading; a line in the log counts as a damaged
                // preferences file.
                _ = new FilePreferences(Path.Combine(profile, "config", "preferences.txt"), prefs);
                if (prefs.Lines.Count > 0) { t.Damaged++; t.Note($"kill {i}: {prefs.Lines[0].Text}"); }
                // Loading here completes a commit the kill interrupted, as the game's next start would.
                var version = store.Load(Slot, ConflictResolutionStrategy.UseLongestPlaytime).Version;
                var now = version?.PlayedTime ?? TimeSpan.Zero;
                if (now < played) { t.Lost++; t.Note($"kill {i}: played time went back from {played} to {now}"); }
                // Moves on even after a loss, so one step back is counted once and not again for
                // each later kill.
                played = now;
                // After every tenth kill the game is also started normally, to see that it can
                // still run on what the kills left.
                if (i % 10 == 9)
                {
                    var check = RunGame(profile, ["--frames", "300"]);
                    if (check.Hung) t.Hangs++;
                    else if (check.Code != 0 || check.Output.Contains("Unhandled exception")) { t.Crashes++; t.Note($"restart after kill {i}: exit {check.Code}"); }
                }
            }
        }

        private void Races()
        {
            var t = Add("two copies started together on one profile");
            for (var i = 0; i < races; i++)
            {
                var profile = Path.Combine(root, $"race-{i}");
                using var a = Start(dotnet, [game, "--headless", "--seed", "1", "--frames", "1200", "--data-dir", profile]);
                using var b = Start(dotnet, [game, "--headless", "--seed", "2", "--frames", "1200", "--data-dir", profile]);
                var outs = new[] { Drain(a), Drain(b) };
                // The single | makes both waits run, so the second copy gets its own time even
                // when the first has hung. Such a race can take twice the limit, 120 s.
                var hung = !a.WaitForExit(Hang) | !b.WaitForExit(Hang);
                t.Trials++;
                if (hung) { t.Hangs++; a.Kill(true); b.Kill(true); continue; }
                // Sorted, so it does not matter which copy won. The one good result is 0 followed
                // by InUseExitCode; 0 and 0 means both played on one profile, and two refusals
                // mean that nobody played. Both of those count as lost.
                var codes = new[] { a.ExitCode, b.ExitCode }.Order().ToArray();
                if (codes.Any(c => c is not 0 and not ProfileLock.InUseExitCode)) { t.Crashes++; t.Note($"race {i}: exit codes {string.Join(",", codes)}"); }
                else if (!(codes[0] == 0 && codes[1] == ProfileLock.InUseExitCode)) { t.Lost++; t.Note($"race {i}: exit codes {string.Join(",", codes)}"); }
                else if (!outs.Any(o => o.Result.Contains("already running with this profile"))) { t.Lost++; t.Note($"race {i}: the refused copy did not say why"); }
            }
        }

        // ---- damaged files ----------------------------------------------------------------------------

        private static readonly string[] Classes = ["truncated", "empty", "garbage", "a directory", "a FIFO", "a link to /dev/zero", "a dangling link", "2 GiB (sparse)", "another slot's file"];
        private static readonly string[] Targets = ["preferences", "main slot", "backup slot", "leaderboard"];

        /// <summary>
        /// Four targets by nine classes, less the two pairs where another slot's file makes no
        /// sense, gives 34 trials. Each gets a fresh profile, so one kind of damage cannot affect
        /// the next.
        /// </summary>
        private void DamagedFiles()
        {
            var t = Add("every damaged-file class in every data file's place");
            foreach (var target in Targets)
                foreach (var kind in Classes)
                {
                    if (kind == "another slot's file" && !target.Contains("slot")) continue;
                    // Folders are named by index because the class names hold spaces and slashes,
                    // as in "a link to /dev/zero".
                    var profile = Path.Combine(root, $"damaged-{Targets.ToList().IndexOf(target)}-{Classes.ToList().IndexOf(kind)}");
                    var good = Profile(profile);
                    var path = target switch
                    {
                        "preferences" => good.Preferences,
                        "main slot" => good.Store.MainPath(Slot),
                        "backup slot" => good.Store.BackupPath(Slot),
                        _ => good.Leaderboard,
                    };
                    var before = File.ReadAllBytes(path);
                    Damage(path, kind, before, good);
                    // Only the small regular files are read back. Reading a FIFO would block,
                    // /dev/zero has no end and the sparse file is 2 GiB; those kinds pass an empty
                    // array, for which LeaderboardTrial skips its content check.
                    var damagedBytes = File.Exists(path) && kind is "truncated" or "empty" or "garbage" ? File.ReadAllBytes(path) : [];
                    t.Trials++;
                    if (target == "leaderboard") LeaderboardTrial(t, good, path, kind, damagedBytes);
                    else GameTrial(t, good, target, kind);
                    if (DamagedCopies.Of(path).Count == 0 && !(target == "backup slot" && kind is "truncated" or "empty" or "garbage" or "another slot's file" && File.Exists(path)))
                    {
                        // The damaged original must still be somewhere: in place, or kept aside.
                        if (!Exists(path)) { t.Lost++; t.Note($"{target} {kind}: the damaged file is gone"); }
                    }
                }
        }

        private void GameTrial(Tally t, GoodProfile good, string target, string kind)
        {
            var run = RunGame(good.Root, ["--frames", "360", "--click", "236,300@240"]);
            if (run.Hung) { t.Hangs++; t.Note($"{target} {kind}: hung"); return; }
            if (run.Code != 0 || run.Output.Contains("Unhandled exception")) { t.Crashes++; t.Note($"{target} {kind}: exit {run.Code}"); return; }
            var load = good.Store.Load(Slot, ConflictResolutionStrategy.UseOriginal);
            // -1 stands for no version at all, which matches neither expected count.
            var presents = load.Version is { } v ? PresentsOf(v.Data) : -1;
            if (load.Source != SlotSource.Main) { t.Damaged++; t.Note($"{target} {kind}: main slot not good after the save ({load.Source})"); }
            // Main held 3 presents, the backup 2; one is opened and saved.
            var expected = target == "main slot" ? 1 : 2;
            if (presents != expected) { t.Lost++; t.Note($"{target} {kind}: {presents} presents saved, {expected} expected"); }
        }

        private void LeaderboardTrial(Tally t, GoodProfile good, string path, string kind, byte[] damaged)
        {
            var store = new LeaderboardStore(Path.GetDirectoryName(path)!);
            // The store runs inside the campaign, where it cannot be killed like a child, so it
            // gets a task of its own and a wait with a limit. A hung task is left behind and the
            // campaign goes on.
            var work = Task.Run(() =>
            {
                // Reads the table first, so the store meets the damaged file before it has a score
                // to add.
                store.Table("board", "ada");
                store.Report("board", new LeaderboardEntry("ada", 99, DateTimeOffset.UtcNow));
                return store.Table("board", "ada");
            });
            try
            {
                if (!work.Wait(Hang)) { t.Hangs++; t.Note($"leaderboard {kind}: hung"); return; }
                var table = work.Result;
                // The profile's scores are 7 and 5, so a stored 99 must come out on top.
                if (table.Top.Count == 0 || table.Top[0].Score != 99) { t.Lost++; t.Note($"leaderboard {kind}: the new score is missing"); }
                // What was there is still there: in the file (unreadable lines are skipped, never dropped) or kept aside.
                // (Read as the game reads: a FIFO kept aside must not block the campaign either.)
                var kept = DamagedCopies.Of(path).Append(path).Any(c => DataFile.Read(c, 1 << 20) is { State: DataFileState.Read } r && r.Content.AsSpan().StartsWith(damaged));
                if (damaged.Length > 0 && !kept) { t.Lost++; t.Note($"leaderboard {kind}: the damaged content is gone"); }
            }
            catch (AggregateException e)
            {
                t.Crashes++;
                t.Note($"leaderboard {kind}: {e.InnerException?.Message}");
            }
        }

        private void FullDisk()
        {
            var t = Add("a full disk (64 KiB tmpfs)");
            var mount = Path.Combine(root, "full");
            Directory.CreateDirectory(mount);
            if (Run("mount", ["-t", "tmpfs", "-o", "size=64k,mode=0777", "tmpfs", mount]).Code != 0)
            {
                t.Note("no tmpfs could be mounted (needs root): not run");
                return;
            }
            try
            {
                var good = Profile(Path.Combine(mount, "p"));
                // Both versions are remembered before the disk is filled; afterwards they must be
                // the same byte for byte, since a save that fails may not touch what was stored.
                var (main, backup) = (File.ReadAllBytes(good.Store.MainPath(Slot)), File.ReadAllBytes(good.Store.BackupPath(Slot)));
                FillUp(mount);
                t.Trials++;
                var run = RunGame(good.Root, ["--frames", "360", "--click", "236,300@240", "--key", "R@250"]);
                if (run.Hung) t.Hangs++;
                else if (run.Code != 0) { t.Crashes++; t.Note($"exit {run.Code}"); }
                if (!run.Output.Contains(SaveHealth.Headline)) { t.Lost++; t.Note("the failing save was not reported"); }
                if (!File.ReadAllBytes(good.Store.MainPath(Slot)).AsSpan().SequenceEqual(main) || !File.ReadAllBytes(good.Store.BackupPath(Slot)).AsSpan().SequenceEqual(backup)) { t.Damaged++; t.Note("a stored version changed"); }
            }
            finally
            {
                // A mount still in use refuses a plain umount, so it is then detached lazily. Left
                // in place, it would stop Cleanup from removing the root.
                if (Run("umount", [mount]).Code != 0) Run("umount", ["-l", mount]);
            }
        }

        private void AsOtherUser()
        {
            // Root ignores these permission bits, so the game has to run as someone else for them
            // to have any effect.
            var t = Add("read-only folder and unreadable files, as a user other than root");
            if (user is null)
            {
                t.Note("no unprivileged user given: not run");
                return;
            }
            foreach (var kind in new[] { "read-only saves folder", "read-only config folder", "unreadable main slot", "unreadable preferences", "unreadable backup" })
            {
                var good = Profile(Path.Combine(root, "user-" + kind.Replace(' ', '-')));
                var (main, backup) = (File.ReadAllBytes(good.Store.MainPath(Slot)), File.ReadAllBytes(good.Store.BackupPath(Slot)));
                Run("chown", ["-R", user, good.Root]);
                var target = kind switch
                {
                    "read-only saves folder" => good.Store.Directory,
                    "read-only config folder" => Path.GetDirectoryName(good.Preferences)!,
                    "unreadable main slot" => good.Store.MainPath(Slot),
                    "unreadable preferences" => good.Preferences,
                    _ => good.Store.BackupPath(Slot),
                };
                // The folders become mode 500: the user can list and enter them but create or
                // replace nothing inside. The files lose all their bits.
                File.SetUnixFileMode(target, kind.StartsWith("read-only", StringComparison.Ordinal) ? (UnixFileMode)0b101_000_000 : UnixFileMode.None);
                t.Trials++;
                var run = RunGame(good.Root, ["--frames", "360", "--click", "236,300@240", "--key", "R@250"], user);
                // The modes are put back before any check can leave this round.
                File.SetUnixFileMode(target, kind.EndsWith("folder", StringComparison.Ordinal) ? PrivateFiles.DirectoryMode : PrivateFiles.FileMode);
                if (run.Hung) { t.Hangs++; continue; }
                if (run.Code != 0 || run.Output.Contains("Unhandled exception")) { t.Crashes++; t.Note($"{kind}: exit {run.Code} {Tail(run.Output)}"); continue; }
                var failed = run.Output.Contains(SaveHealth.Headline);
                if (kind.StartsWith("read-only", StringComparison.Ordinal) && !failed) { t.Lost++; t.Note($"{kind}: the failing save was not reported"); }
                if (kind == "read-only saves folder" && (!File.ReadAllBytes(good.Store.MainPath(Slot)).AsSpan().SequenceEqual(main) || !File.ReadAllBytes(good.Store.BackupPath(Slot)).AsSpan().SequenceEqual(backup)))
                { t.Damaged++; t.Note($"{kind}: a stored version changed"); }
                if (kind == "unreadable main slot")
                {
                    var load = good.Store.Load(Slot, ConflictResolutionStrategy.UseOriginal);
                    // With the main file unreadable the game starts from the backup's 2 presents
                    // and opens one. The slot must therefore hold 1 again, read from the main file
                    // and not from the backup.
                    if (load.Source != SlotSource.Main || PresentsOf(load.Version!.Data) != 1) { t.Lost++; t.Note($"{kind}: not repaired by the save ({load.Source})"); }
                }
            }
        }

        // ---- fixtures -------------------------------------------------------------------------------

        private sealed record GoodProfile(string Root, string Preferences, SavedGameSlotStore Store, string Leaderboard);

        /// <summary>A profile as play leaves it: preferences, two slot versions (the backup
        /// with 2 presents, the main file with 3) and a leaderboard with two scores.</summary>
        private static GoodProfile Profile(string root)
        {
            var prefsFile = Path.Combine(root, "config", "preferences.txt");
            var prefs = new FilePreferences(prefsFile, new GameLog());
            prefs.SetFloat("volume", 0.5f);
            var store = new SavedGameSlotStore(Path.Combine(root, "data", "saves"));
            var now = DateTimeOffset.UtcNow;
            // The order gives the versions their roles: the second commit becomes the main file
            // and leaves this one as the backup. The expected counts in the trials rest on it.
            store.Commit(new SlotVersion(Slot, TimeSpan.FromMinutes(5), now.AddHours(-1), "", Encoding.ASCII.GetBytes(Save(2))));
            store.Commit(new SlotVersion(Slot, TimeSpan.FromMinutes(6), now, "", Encoding.ASCII.GetBytes(Save(3))));
            var boards = new LeaderboardStore(Path.Combine(root, "data", "leaderboards"));
            boards.Report("board", new LeaderboardEntry("ada", 7, now.AddDays(-1)));
            boards.Report("board", new LeaderboardEntry("bo", 5, now));
            return new GoodProfile(root, prefsFile, store, boards.PathOf("board"));
        }

        private static string Save(int presents) => $"0%{presents}|0%0%0%False|0%0%0%False|0%0%0%False|0%0%0%False|x%x%x%x|";

        /// <summary>
        /// Takes the second field of the first section: "0%3|..." gives "0%3" and then 3. Text
        /// without a number there gives -1, which equals no expected count.
        /// </summary>
        private static int PresentsOf(byte[] data)
        {
            var text = Encoding.ASCII.GetString(data);
            var parts = text.Split('|')[0].Split('%');
            return parts.Length > 1 && int.TryParse(parts[1], out var n) ? n : -1;
        }

        private void Damage(string path, string kind, byte[] before, GoodProfile good)
        {
            // The place must be free first: a directory, FIFO or link cannot be made over an
            // existing file, and FileMode.CreateNew refuses one.
            File.Delete(path);
            switch (kind)
            {
                case "truncated": File.WriteAllBytes(path, before[..(before.Length / 2)]); break;
                case "empty": File.WriteAllBytes(path, []); break;
                case "garbage": File.WriteAllBytes(path, [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0xFF, 0xFE, 0x0A]); break;
                case "a directory": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
                case "a FIFO": Run("mkfifo", [path]); break;
                case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "a dangling link": File.CreateSymbolicLink(path, Path.Combine(root, "nothing-here")); break;
                // Setting only the length makes a sparse file, so the 2 GiB take up hardly any
                // disk space.
                case "2 GiB (sparse)": using (var big = new FileStream(path, FileMode.CreateNew)) big.SetLength(2L << 30); break;
                default:
                    // Makes a file that is valid in itself but belongs to another slot. Its 9
                    // hours and 50 presents are far above the profile's own 6 minutes and 3, so a
                    // game that accepted it would save a count that stands out.
                    var other = new SavedGameSlotStore(good.Store.Directory);
                    other.Commit(new SlotVersion("other", TimeSpan.FromHours(9), DateTimeOffset.UtcNow, "", Encoding.ASCII.GetBytes(Save(50))));
                    File.Copy(other.MainPath("other"), path);
                    break;
            }
        }

        /// <summary>
        /// File.Exists follows links and is false for a dangling one, so the link itself is looked
        /// for as well.
        /// </summary>
        private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

        // ---- processes ------------------------------------------------------------------------------

        private sealed record GameRun(int Code, string Output, bool Hung);

        /// <summary>
        /// Runs the game headless with a fixed seed until it exits or the limit passes. A hung run
        /// has the code -1, so callers test Hung before they look at Code.
        /// </summary>
        private GameRun RunGame(string profile, string[] extra, string? asUser = null)
        {
            string[] gameArgs = [game, "--headless", "--seed", "11", "--data-dir", profile, .. extra];
            using var p = asUser is null ? Start(dotnet, gameArgs) : Start("runuser", ["-u", asUser, "--", dotnet, .. gameArgs]);
            var output = Drain(p);
            if (!p.WaitForExit(Hang))
            {
                // Kills the whole tree, because under runuser the game is a child of the started
                // process and would otherwise keep running and hold the output pipes open.
                p.Kill(true);
                return new GameRun(-1, output.Result, true);
            }
            p.WaitForExit();
            return new GameRun(p.ExitCode, output.Result, false);
        }

        /// <summary>
        /// Reads both streams at once from the start, so a child cannot block on a full pipe. The
        /// task ends when both are closed and puts standard output before standard error, which
        /// lets callers search one text for a message from either.
        /// </summary>
        private static Task<string> Drain(Process p)
        {
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            return Task.WhenAll(o, e).ContinueWith(_ => o.Result + "\n" + e.Result);
        }

        private Process Start(string program, string[] arguments) => Start(program, arguments, new Dictionary<string, string?>());

        /// <summary>
        /// Runs a helper command such as mount or chown to its end. A failure comes back as a code
        /// other than 0 and not as an exception, so callers that depend on the command must look at
        /// it.
        /// </summary>
        private static (int Code, string Output) Run(string program, string[] arguments)
        {
            var psi = new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var all = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, all);
        }

        private static string Tail(string s) => s.Length > 300 ? s[^300..] : s;

        /// <summary>
        /// Registers the tally before its lane does anything, so a lane that is skipped still has a
        /// row. The rows appear in the order of these calls. Progress goes to standard error, which
        /// leaves standard output to the table.
        /// </summary>
        private Tally Add(string name)
        {
            var t = new Tally(name);
            tallies.Add(t);
            Console.Error.WriteLine($"campaign: {name} ...");
            return t;
        }

        private void Cleanup()
        {
            try
            {
                // A folder that was left read-only would refuse to have its entries deleted, so
                // the folders get their normal mode back first. One that cannot be changed is
                // passed over.
                foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
                    try { File.SetUnixFileMode(dir, PrivateFiles.DirectoryMode); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A root that cannot be removed is only reported, so the table is still printed
                // after hours of trials.
                Console.Error.WriteLine($"campaign: could not remove {root}: {e.Message}");
            }
        }

        private void Print(TimeSpan took)
        {
            var s = new StringBuilder();
            s.AppendLine("| Fault class | Trials | Damaged files | Progress lost | Hangs | Crashes |");
            s.AppendLine("| --- | ---: | ---: | ---: | ---: | ---: |");
            foreach (var t in tallies) s.AppendLine($"| {t.Name} | {t.Trials:N0} | {t.Damaged} | {t.Lost} | {t.Hangs} | {t.Crashes} |");
            s.AppendLine($"| **All** | **{tallies.Sum(t => t.Trials):N0}** | **{tallies.Sum(t => t.Damaged)}** | **{tallies.Sum(t => t.Lost)}** | **{tallies.Sum(t => t.Hangs)}** | **{tallies.Sum(t => t.Crashes)}** |");
            s.AppendLine();
            // The first three tallies are the slot, preferences and game kills, by the order of
            // the lanes in Run.
            s.AppendLine($"Kills: {tallies.Take(3).Sum(t => t.Trials):N0}; wall time {took.TotalMinutes:F1} min.");
            foreach (var t in tallies)
                foreach (var n in t.Notes) s.AppendLine($"- {t.Name}: {n}");
            Console.Out.Write(s.ToString());
        }
    }
}
