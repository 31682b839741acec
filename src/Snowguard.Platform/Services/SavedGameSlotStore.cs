using Snowguard.Engine.Services;

namespace Snowguard.Platform;

public enum SlotSource { None, Main, Backup }

/// <summary>What loading a slot found: the version chosen, and which file it came from.</summary>
public sealed record SlotLoad(SlotVersion? Version, SlotSource Source);

/// <summary>Saved-game slots as files in one directory, one per slot name (see <see cref="SafeFileName"/>):
/// "&lt;stem&gt;.slot" holds the current version and "&lt;stem&gt;.slot.bak" the one before it.
/// A commit writes the new version to a temporary file in the same directory, forces it to the disk, moves
/// the current version to ".bak" and only then renames the new one into place, so a crash at any moment
/// leaves a complete version under one of the two names. Loading prefers the main file and falls back to
/// ".bak" when the main file is missing, damaged or cannot be read. A damaged main file is never moved over a good ".bak";
/// it is kept as "&lt;stem&gt;.slot.damaged" for inspection instead. One process writes a slot at a time.</summary>
public sealed class SavedGameSlotStore
{
    public const string MainSuffix = ".slot";
    public const string BackupSuffix = ".slot.bak";
    public const string DamagedSuffix = ".slot.damaged";

    private readonly Action<string> warn;

    public SavedGameSlotStore(string directory, Action<string>? warn = null)
    {
        Directory = directory;
        this.warn = warn ?? (_ => { });
    }

    public string Directory { get; }

    public static bool IsValidName(string? name) => SafeFileName.IsValidName(name);

    public string MainPath(string name) => Path.Combine(Directory, Stem(name) + MainSuffix);
    public string BackupPath(string name) => Path.Combine(Directory, Stem(name) + BackupSuffix);
    public string DamagedPath(string name) => Path.Combine(Directory, Stem(name) + DamagedSuffix);

    /// <summary>The slot's version. When both files hold a good version, <paramref name="strategy"/> picks:
    /// the longer played time, the later change, or the main file ("original"); ties go to the main file.</summary>
    public SlotLoad Load(string name, ConflictResolutionStrategy strategy)
    {
        var main = TryReadFile(name, MainPath(name), out var mainPresent, out var mainError);
        var backup = TryReadFile(name, BackupPath(name), out var backupPresent, out _);
        // A main file that cannot be read at all (a folder in its place, no read right) gives way to the
        // backup just like a damaged one; nothing is moved, and a save that cannot replace it fails.
        if (mainError is not null && backup is null) throw mainError;
        if (mainError is not null) warn($"slot '{name}': the main file cannot be read ({mainError.Message}); using the backup");
        else if (mainPresent && main is null) warn($"slot '{name}': the main file is damaged{(backup is null ? " and there is no good backup" : "; using the backup")}");
        else if (!mainPresent && backup is not null) warn($"slot '{name}': the main file is missing (an interrupted save); using the backup");
        if (backupPresent && backup is null) warn($"slot '{name}': the backup file is damaged");

        if (main is not null && backup is not null)
            return PrefersBackup(main, backup, strategy) ? new SlotLoad(backup, SlotSource.Backup) : new SlotLoad(main, SlotSource.Main);
        if (main is not null) return new SlotLoad(main, SlotSource.Main);
        if (backup is not null) return new SlotLoad(backup, SlotSource.Backup);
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
            if (File.Exists(main))
            {
                if (ReadFile(version.Name, main, out _) is not null)
                {
                    File.Move(main, BackupPath(version.Name), overwrite: true);
                }
                else
                {
                    warn($"slot '{version.Name}': keeping the damaged main file as {Path.GetFileName(DamagedPath(version.Name))}");
                    File.Move(main, DamagedPath(version.Name), overwrite: true);
                }
            }
            File.Move(temp, main, overwrite: true);
        }
        catch
        {
            PrivateFiles.DeleteQuietly(temp);
            throw;
        }
        PrivateFiles.SyncDirectory(Directory);
    }

    private static bool PrefersBackup(SlotVersion main, SlotVersion backup, ConflictResolutionStrategy strategy) => strategy switch
    {
        ConflictResolutionStrategy.UseLongestPlaytime => backup.PlayedTime > main.PlayedTime,
        ConflictResolutionStrategy.UseMostRecentlySaved => backup.LastModified > main.LastModified,
        _ => false,
    };

    private static SlotVersion? TryReadFile(string name, string path, out bool present, out Exception? error)
    {
        error = null;
        try
        {
            return ReadFile(name, path, out present);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            present = true;
            error = e;
            return null;
        }
    }

    private static SlotVersion? ReadFile(string name, string path, out bool present)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            present = false;
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            present = false;
            return null;
        }
        present = true;
        var version = SlotFileFormat.Decode(bytes);
        // A file copied in under another slot's name is not this slot's.
        return version is not null && version.Name == name ? version : null;
    }

    private static string Stem(string name) =>
        SafeFileName.TryEncode(name, out var stem) ? stem : throw new ArgumentException($"not a valid slot name: '{name}'", nameof(name));
}
