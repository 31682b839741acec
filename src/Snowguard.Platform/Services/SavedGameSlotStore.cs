using Snowguard.Engine.Services;

namespace Snowguard.Platform;

public enum SlotSource { None, Main, Backup, Recovered }

/// <summary>What loading a slot found: the version chosen, and which file it came from.</summary>
public sealed record SlotLoad(SlotVersion? Version, SlotSource Source);

/// <summary>Saved-game slots as files in one directory, one per slot name (see <see cref="SafeFileName"/>):
/// "&lt;stem&gt;.slot" holds the current version and "&lt;stem&gt;.slot.bak" the one before it.
/// <para>A commit writes the new version to a temporary file in the same directory (named with the
/// writer's process id), forces it to the disk, moves the current version to ".bak" and only then renames
/// the new one into place, so a crash at any moment leaves a complete version under one of the names. When
/// a kill lands between the two renames, the finished temporary file is the newest version: loading
/// recovers a complete temporary file with a valid checksum that is newer than every good version, and
/// finishes the interrupted commit.</para>
/// <para>Loading prefers the main file and falls back to ".bak" when the main file is missing, damaged,
/// not a regular file or cannot be read. Files are read only when they are regular files, within
/// <see cref="SlotFileFormat.MaxFileLength"/>. Nothing damaged is ever deleted or overwritten: the next
/// commit moves a main file it cannot use, and a damaged backup, aside as time-stamped damaged copies
/// (<see cref="DamagedCopies"/>), so a main file that cannot be read is repaired by the next successful
/// save. One process writes a profile's slots at a time (<see cref="ProfileLock"/>).</para></summary>
public sealed class SavedGameSlotStore
{
    public const string MainSuffix = ".slot";
    public const string BackupSuffix = ".slot.bak";

    private readonly Action<string> warn;
    private readonly SlotDataCheck? check;

    public SavedGameSlotStore(string directory, Action<string>? warn = null, SlotDataCheck? check = null)
    {
        Directory = directory;
        this.warn = warn ?? (_ => { });
        this.check = check;
    }

    public string Directory { get; }

    public static bool IsValidName(string? name) => SafeFileName.IsValidName(name);

    public string MainPath(string name) => Path.Combine(Directory, Stem(name) + MainSuffix);
    public string BackupPath(string name) => Path.Combine(Directory, Stem(name) + BackupSuffix);

    /// <summary>The damaged copies kept of the slot's main file, newest first.</summary>
    public IReadOnlyList<string> DamagedCopiesOf(string name) => DamagedCopies.Of(MainPath(name));

    /// <summary>The slot's version. When both files hold a good version, <paramref name="strategy"/> picks:
    /// the longer played time, the later change, or the main file ("original"); ties go to the main file.
    /// Throws <see cref="IOException"/> when the main file cannot be read and there is nothing else.</summary>
    public SlotLoad Load(string name, ConflictResolutionStrategy strategy)
    {
        var main = ReadSlot(name, MainPath(name));
        var backup = ReadSlot(name, BackupPath(name));
        var good = main.Version ?? backup.Version;
        var newest = main.Version is { } m && backup.Version is { } b ? (m.LastModified >= b.LastModified ? m : b) : good;
        var readable = check is not null && new[] { main.Version, backup.Version }.Any(v => v is not null && check.CanRead(name, v.Data));
        if (Recover(name, newest, main, readable) is { } recovered) return new SlotLoad(recovered, SlotSource.Recovered);

        // A main file that cannot be read at all (no read right, an I/O error) gives way to the backup just
        // like a damaged one; the next commit moves it aside.
        if (main.State == DataFileState.Unreadable && backup.Version is null) throw new IOException(main.Problem);
        if (main.State == DataFileState.Unreadable) warn($"slot '{name}': the main file cannot be read ({main.Problem}); using the backup");
        else if (main.IsDamaged) warn($"slot '{name}': the main file is damaged ({main.Problem}){(backup.Version is null ? " and there is no good backup" : "; using the backup")}");
        else if (main.State == DataFileState.Missing && backup.Version is not null) warn($"slot '{name}': the main file is missing (an interrupted save); using the backup");
        if (backup.IsDamaged) warn($"slot '{name}': the backup file is damaged ({backup.Problem})");
        if (ReadableOverUnreadable(name, main.Version, backup.Version) is { } chosen) return chosen;

        if (main.Version is not null && backup.Version is not null)
            return PrefersBackup(main.Version, backup.Version, strategy) ? new SlotLoad(backup.Version, SlotSource.Backup) : new SlotLoad(main.Version, SlotSource.Main);
        if (main.Version is not null) return new SlotLoad(main.Version, SlotSource.Main);
        if (backup.Version is not null) return new SlotLoad(backup.Version, SlotSource.Backup);
        return new SlotLoad(null, SlotSource.None);
    }

    /// <summary>Stores <paramref name="version"/> as the slot's current version; the previous good version
    /// becomes the backup.</summary>
    public void Commit(SlotVersion version)
    {
        var main = MainPath(version.Name);
        var content = SlotFileFormat.Encode(version);
        PrivateFiles.EnsureDirectory(Directory);
        PrivateFiles.DeleteLeftoverTemporaries(main);
        var temp = PrivateFiles.WriteTemporary(main, content);
        try
        {
            MakeRoomFor(version.Name, ReadSlot(version.Name, main));
            File.Move(temp, main, overwrite: true);
        }
        catch
        {
            PrivateFiles.DeleteQuietly(temp);
            throw;
        }
        PrivateFiles.SyncDirectory(Directory);
    }

    /// <summary>The step between writing the new version and renaming it into place: a good main file
    /// becomes the backup (a damaged backup is kept aside first); anything else in the main file's place
    /// is kept aside.</summary>
    private void MakeRoomFor(string name, SlotRead main)
    {
        var mainPath = MainPath(name);
        var backupPath = BackupPath(name);
        if (main.Version is not null)
        {
            var backup = ReadSlot(name, backupPath);
            if (backup.State != DataFileState.Missing && backup.Version is null)
                warn($"slot '{name}': keeping the damaged backup as {Path.GetFileName(DamagedCopies.SetAside(backupPath))}");
            File.Move(mainPath, backupPath, overwrite: true);
        }
        else if (main.State != DataFileState.Missing)
        {
            warn($"slot '{name}': keeping the main file that could not be used ({main.Problem}) as {Path.GetFileName(DamagedCopies.SetAside(mainPath))}");
        }
    }

    /// <summary>A complete temporary file left by a writer that is gone, newer than <paramref name="newest"/>
    /// (or the only version there is): the commit it belonged to is finished now, so the version is under
    /// the main name from here on. Null when there is none. Where the game can read a stored version
    /// (<paramref name="readableThere"/>), a temporary file it cannot read is kept in the aside slot instead.</summary>
    private SlotVersion? Recover(string name, SlotVersion? newest, SlotRead main, bool readableThere)
    {
        SlotVersion? best = null;
        string? bestPath = null;
        foreach (var temp in PrivateFiles.AbandonedTemporaries(MainPath(name)))
        {
            var read = ReadSlot(name, temp);
            if (read.Version is not { } v || (newest is not null && v.LastModified <= newest.LastModified)) continue;
            if (readableThere && !check!.CanRead(name, v.Data))
            {
                KeepAside(v);
                continue;
            }
            if (best is null || v.LastModified > best.LastModified)
            {
                best = v;
                bestPath = temp;
            }
        }
        if (best is null) return null;
        warn($"slot '{name}': recovered the version an interrupted save had finished writing ({Path.GetFileName(bestPath)})");
        try
        {
            MakeRoomFor(name, main);
            File.Move(bestPath!, MainPath(name), overwrite: true);
            PrivateFiles.SyncDirectory(Directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"slot '{name}': the recovered version stays in its temporary file for now ({e.Message})");
        }
        return best;
    }

    /// <summary>Of two versions with valid checksums where the game can read only one, that one, after the
    /// other has been kept in the aside slot; null when the check does not decide.</summary>
    private SlotLoad? ReadableOverUnreadable(string name, SlotVersion? main, SlotVersion? backup)
    {
        if (check is null || main is null || backup is null) return null;
        var mainReads = check.CanRead(name, main.Data);
        if (mainReads == check.CanRead(name, backup.Data)) return null;
        var (kept, source, unreadable, role) = mainReads ? (main, SlotSource.Main, backup, "backup") : (backup, SlotSource.Backup, main, "main");
        warn($"slot '{name}': the {role} file holds data the game cannot read; using the {(mainReads ? "main file" : "backup")}");
        KeepAside(unreadable);
        return new SlotLoad(kept, source);
    }

    /// <summary>Copies an unreadable version into its aside slot, unless that slot holds the same data already.</summary>
    private void KeepAside(SlotVersion unreadable)
    {
        if (unreadable.Data.Length == 0 || check?.AsideSlotOf(unreadable.Name) is not { } aside || !IsValidName(aside)) return;
        try
        {
            var there = new[] { ReadSlot(aside, MainPath(aside)), ReadSlot(aside, BackupPath(aside)) };
            if (there.Any(r => r.Version is { } v && v.Data.AsSpan().SequenceEqual(unreadable.Data))) return;
            Commit(unreadable with { Name = aside });
            warn($"slot '{unreadable.Name}': kept the version the game cannot read in the slot '{aside}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"slot '{unreadable.Name}': the version the game cannot read could not be kept in the slot '{aside}' ({e.Message})");
        }
    }

    private static bool PrefersBackup(SlotVersion main, SlotVersion backup, ConflictResolutionStrategy strategy) => strategy switch
    {
        ConflictResolutionStrategy.UseLongestPlaytime => backup.PlayedTime > main.PlayedTime,
        ConflictResolutionStrategy.UseMostRecentlySaved => backup.LastModified > main.LastModified,
        _ => false,
    };

    /// <summary>One slot file as read: its version when it holds a good one of this slot.</summary>
    private readonly record struct SlotRead(DataFileState State, SlotVersion? Version, string Problem)
    {
        /// <summary>There, readable, but not a good version of this slot.</summary>
        public bool IsDamaged => State is DataFileState.NotRegular or DataFileState.TooLarge || (State == DataFileState.Read && Version is null);
    }

    private static SlotRead ReadSlot(string name, string path)
    {
        var read = DataFile.Read(path, SlotFileFormat.MaxFileLength);
        if (read.State != DataFileState.Read) return new SlotRead(read.State, null, read.Problem);
        var version = SlotFileFormat.Decode(read.Content);
        // A file copied in under another slot's name is not this slot's.
        if (version is null) return new SlotRead(read.State, null, "not a whole slot file");
        return version.Name == name ? new SlotRead(read.State, version, "") : new SlotRead(read.State, null, $"it holds the slot '{version.Name}'");
    }

    private static string Stem(string name) =>
        SafeFileName.TryEncode(name, out var stem) ? stem : throw new ArgumentException($"not a valid slot name: '{name}'", nameof(name));
}
