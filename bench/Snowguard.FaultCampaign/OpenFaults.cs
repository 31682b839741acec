using System.Diagnostics;
using System.Globalization;
using System.Text;
using Snowguard.Platform;

namespace Snowguard.FaultCampaign;

/// <summary>The campaign's lanes for files that are there but cannot be used as they are: a slot version
/// whose checksum holds around no save string, a profile lock file that cannot be opened, a leaderboard
/// file the game may not read, and a full disk under the GL driver's shader cache.</summary>
public sealed partial class Campaign
{
    private const string UnparsedSlot = Slot + "-unparsed";

    private static readonly string[] Nonsense = ["Dear Santa, a pony please", "0%", "0%3|0%0%0%Maybe|", "{\"presents\": 99}"];

    /// <summary>The good version holds 3 presents and was played 1 s; the other has a valid checksum around
    /// no save string and was played 100 s. The game must load the good one (and open a present: 2 are
    /// saved) and keep the other in the slot for unreadable saves.</summary>
    private void UnreadableSaveStrings()
    {
        var t = Add("a slot version with a valid checksum and no save string inside, as main or backup");
        var n = 0;
        foreach (var role in new[] { "main", "backup" })
            foreach (var text in Nonsense)
            {
                var profile = Path.Combine(root, $"nonsense-{n++}");
                var store = new SavedGameSlotStore(Path.Combine(profile, "data", "saves"));
                var now = DateTimeOffset.UtcNow;
                var good = new SlotVersion(Slot, TimeSpan.FromSeconds(1), now, "", Encoding.ASCII.GetBytes(Save(3)));
                var bad = new SlotVersion(Slot, TimeSpan.FromSeconds(100), now, "", Encoding.ASCII.GetBytes(text));
                store.Commit(role == "main" ? good with { LastModified = now.AddMinutes(-1) } : bad with { LastModified = now.AddMinutes(-1) });
                store.Commit(role == "main" ? bad : good);
                t.Trials++;
                var run = RunGame(profile, ["--frames", "360", "--click", "236,300@240"]);
                if (run.Hung) { t.Hangs++; t.Note($"{role} '{text}': hung"); continue; }
                if (run.Code != 0 || run.Output.Contains("Unhandled exception")) { t.Crashes++; t.Note($"{role} '{text}': exit {run.Code}"); continue; }
                var main = DataFile.Read(store.MainPath(Slot), SlotFileFormat.MaxFileLength);
                var saved = main.State == DataFileState.Read ? SlotFileFormat.Decode(main.Content) : null;
                if (saved is null) { t.Damaged++; t.Note($"{role} '{text}': the main slot is not a good version"); continue; }
                if (PresentsOf(saved.Data) != 2) { t.Lost++; t.Note($"{role} '{text}': {PresentsOf(saved.Data)} presents saved, 2 expected"); }
                var aside = store.Load(UnparsedSlot, Snowguard.Engine.Services.ConflictResolutionStrategy.UseOriginal).Version;
                if (aside is null || !aside.Data.AsSpan().SequenceEqual(bad.Data)) { t.Lost++; t.Note($"{role} '{text}': the unreadable version was not kept in {UnparsedSlot}"); }
            }
    }

    private static readonly string[] LockKinds = ["a directory", "the player's own file, mode 000", "a link to another user's file", "another user's file"];

    /// <summary>A lock file the player's copy cannot open, in four kinds. Where the game can mend it (the
    /// first three) the lock must work: a copy that holds it makes a second copy refuse. Where it cannot (a
    /// file of another user's, which that user's copy may hold), the game must refuse to play.</summary>
    private void LockFiles()
    {
        var t = Add("the profile lock file cannot be opened (directory, mode 000, link to or file of another user)");
        if (user is null || Environment.UserName != "root")
        {
            t.Note("needs root and a user to run the games as: not run");
            return;
        }
        var n = 0;
        foreach (var kind in LockKinds)
        {
            var good = Profile(Path.Combine(root, $"lock-{n++}"));
            var lockFile = Path.Combine(good.Root, "data", ProfileLock.FileName);
            if (kind == "a directory") Directory.CreateDirectory(Path.Combine(lockFile, "inside"));
            else if (kind.StartsWith("the player's", StringComparison.Ordinal)) File.WriteAllText(lockFile, "none\n");
            Run("chown", ["-R", user, good.Root]);
            var roots = Path.Combine(root, $"roots-own-{n}");
            if (kind.Contains("another user", StringComparison.Ordinal))
            {
                File.WriteAllText(kind.StartsWith("a link", StringComparison.Ordinal) ? roots : lockFile, "none\n");
                File.SetUnixFileMode(kind.StartsWith("a link", StringComparison.Ordinal) ? roots : lockFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                if (kind.StartsWith("a link", StringComparison.Ordinal)) File.CreateSymbolicLink(lockFile, roots);
            }
            else if (kind != "a directory") File.SetUnixFileMode(lockFile, UnixFileMode.None);
            t.Trials++;

            if (kind == "another user's file")
            {
                var refused = RunGame(good.Root, ["--frames", "300"], user);
                if (refused.Hung) t.Hangs++;
                else if (refused.Code == 0) { t.Lost++; t.Note($"{kind}: the game played without a lock"); }
                else if (refused.Code != ProfileLock.InUseExitCode || !refused.Output.Contains("does not play on this profile")) { t.Crashes++; t.Note($"{kind}: exit {refused.Code} {Tail(refused.Output)}"); }
                continue;
            }

            // A first copy mends the lock file and holds it; a second copy must then refuse.
            using var first = Start("runuser", ["-u", user, "--", dotnet, game, "--headless", "--seed", "1", "--frames", "2000000000", "--data-dir", good.Root]);
            var firstOut = Drain(first);
            var clock = Stopwatch.StartNew();
            var held = false;
            while (!first.HasExited && clock.Elapsed < Hang)
            {
                if (DataFile.Read(lockFile, 64) is { State: DataFileState.Read } r && int.TryParse(Encoding.ASCII.GetString(r.Content).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _)) { held = true; break; }
                Thread.Sleep(20);
            }
            if (!held)
            {
                // A copy that plays to its end without ever writing its lock played unguarded.
                if (first.HasExited && first.ExitCode != 0) { t.Crashes++; t.Note($"{kind}: the first copy exited {first.ExitCode} {Tail(firstOut.Result)}"); }
                else { t.Lost++; t.Note($"{kind}: the first copy played without the lock"); if (!first.HasExited) first.Kill(true); }
                continue;
            }
            var second = RunGame(good.Root, ["--frames", "300"], user);
            first.Kill(true);
            first.WaitForExit();
            if (second.Hung) t.Hangs++;
            else if (second.Code == 0) { t.Lost++; t.Note($"{kind}: two copies played on one profile"); }
            else if (second.Code != ProfileLock.InUseExitCode) { t.Crashes++; t.Note($"{kind}: the second copy exited {second.Code}"); }
        }
    }

    /// <summary>A leaderboard file the game's user may not read: the next report must set it aside (kept)
    /// and land. Reported through the game's own store, run as that user.</summary>
    private void UnreadableLeaderboards()
    {
        var t = Add("a leaderboard file the game cannot read (mode 000, a link to another user's file)");
        if (user is null || Environment.UserName != "root")
        {
            t.Note("needs root and a user to run as: not run");
            return;
        }
        var n = 0;
        foreach (var kind in new[] { "mode 000", "a link to another user's file" })
        {
            var good = Profile(Path.Combine(root, $"board-{n++}"));
            var before = File.ReadAllBytes(good.Leaderboard);
            Run("chown", ["-R", user, good.Root]);
            if (kind == "mode 000") File.SetUnixFileMode(good.Leaderboard, UnixFileMode.None);
            else
            {
                var roots = Path.Combine(root, $"roots-board-{n}");
                File.Move(good.Leaderboard, roots);
                Run("chown", ["root:root", roots]);
                File.SetUnixFileMode(roots, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                File.CreateSymbolicLink(good.Leaderboard, roots);
            }
            t.Trials++;
            using var p = Start("runuser", ["-u", user, "--", dotnet, self, "report-score", Path.GetDirectoryName(good.Leaderboard)!]);
            var output = Drain(p);
            if (!p.WaitForExit(Hang)) { t.Hangs++; p.Kill(true); continue; }
            p.WaitForExit();
            if (p.ExitCode != 0) { t.Crashes++; t.Note($"{kind}: exit {p.ExitCode} {Tail(output.Result)}"); continue; }
            if (!output.Result.Split('\n').Contains("99")) { t.Lost++; t.Note($"{kind}: the score was not stored ({Tail(output.Result)})"); }
            var kept = DamagedCopies.Of(good.Leaderboard).Any(c => File.Exists(c) && File.ReadAllBytes(c).AsSpan().SequenceEqual(before));
            if (!kept) { t.Lost++; t.Note($"{kind}: the unreadable file was not kept aside"); }
        }
    }

    /// <summary>The window build with the GL driver's shader cache on a full 64 KiB tmpfs (named by
    /// XDG_CACHE_HOME and by MESA_SHADER_CACHE_DIR) on a private Xvfb: the window must open and play its
    /// frames (a SIGBUS is exit 135), saying that the cache is off.</summary>
    private void FullShaderCache()
    {
        var t = Add("the GL shader cache on a full disk (window build, 64 KiB tmpfs)");
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null || Environment.UserName != "root")
        {
            t.Note("needs root (to mount) and Xvfb: not run");
            return;
        }
        var number = Enumerable.Range(150, 50).First(d => !File.Exists($"/tmp/.X11-unix/X{d}") && !File.Exists($"/tmp/.X{d}-lock"));
        using var server = Start(xvfb, [$":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]);
        _ = Drain(server);
        try
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && clock.Elapsed < TimeSpan.FromSeconds(30) && !server.HasExited) Thread.Sleep(50);
            if (!File.Exists($"/tmp/.X11-unix/X{number}")) { t.Note("Xvfb did not start: not run"); return; }
            var alsa = Path.Combine(root, "asound.conf");
            File.WriteAllText(alsa, "pcm.!default { type null }\n");
            foreach (var named in new[] { "XDG_CACHE_HOME", "MESA_SHADER_CACHE_DIR" })
            {
                var mount = Path.Combine(root, "cache-" + named);
                Directory.CreateDirectory(mount);
                if (Run("mount", ["-t", "tmpfs", "-o", "size=64k,mode=0777", "tmpfs", mount]).Code != 0) { t.Note("no tmpfs could be mounted: not run"); return; }
                try
                {
                    FillUp(mount);
                    t.Trials++;
                    var env = new Dictionary<string, string?>
                    {
                        ["DISPLAY"] = $":{number}",
                        ["ALSA_CONFIG_PATH"] = alsa,
                        ["MESA_SHADER_CACHE_DIR"] = null,
                        ["MESA_SHADER_CACHE_DISABLE"] = null,
                        ["XDG_CACHE_HOME"] = null,
                    };
                    env[named] = named == "XDG_CACHE_HOME" ? mount : Path.Combine(mount, "mesa");
                    using var p = Start(dotnet, [game, "--seed", "5", "--offline", "--frames", "60", "--data-dir", Path.Combine(root, "cache-profile-" + named)], env);
                    var output = Drain(p);
                    if (!p.WaitForExit(Hang)) { t.Hangs++; p.Kill(true); continue; }
                    p.WaitForExit();
                    if (p.ExitCode != 0) { t.Crashes++; t.Note($"{named}: exit {p.ExitCode}{(p.ExitCode == 135 ? " (SIGBUS)" : "")}"); continue; }
                    if (!output.Result.Contains("shader cache is off for this run")) { t.Lost++; t.Note($"{named}: the run did not say the cache is off"); }
                }
                finally
                {
                    if (Run("umount", [mount]).Code != 0) Run("umount", ["-l", mount]);
                }
            }
        }
        finally
        {
            if (!server.HasExited) server.Kill(true);
            server.WaitForExit();
        }
    }

    /// <summary>Writes a filler file on <paramref name="mount"/> until it takes no more.</summary>
    private static void FillUp(string mount)
    {
        using var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.CreateNew);
        try
        {
            while (true)
            {
                filler.Write(new byte[4096]);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Starts a child in the campaign's folder with HOME there; <paramref name="environment"/>
    /// adds variables, or removes those given as null.</summary>
    private Process Start(string program, string[] arguments, IReadOnlyDictionary<string, string?> environment)
    {
        var psi = new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["HOME"] = root;
        foreach (var (k, v) in environment)
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        return Process.Start(psi)!;
    }
}
