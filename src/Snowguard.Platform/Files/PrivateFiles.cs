using System.Globalization;
using System.Runtime.InteropServices;

namespace Snowguard.Platform;

/// <summary>File helpers for the player's own data: directories only the user may enter (0700), files only
/// the user may read (0600), and replacing a file so that a crash at any moment leaves either the old or the
/// new content under its name, never a torn one.</summary>
public static class PrivateFiles
{
    public const UnixFileMode DirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const string TempMarker = ".tmp-";

    /// <summary>Creates the directory and any missing parents, each one made with rights for the user alone
    /// (0700) whatever the umask. A folder that already exists is never changed, nor is anything behind a
    /// symbolic link: a "saves" link to a shared folder keeps that folder's rights, sticky and setgid bits.</summary>
    public static void EnsureDirectory(string path)
    {
        if (OperatingSystem.IsWindows() || !UnixFiles.Available)
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, DirectoryMode);
            return;
        }
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var missing = new Stack<string>();
        for (var dir = full; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            var status = UnixFiles.StatPath(dir, noFollow: false, out var errno);
            if (status is { Kind: UnixFiles.Kind.Directory }) break;
            // The error number goes with the exception (as .NET's own do), so the reason shown can name it.
            if (status is not null) throw new IOException($"{dir} is not a directory", UnixFiles.ENOTDIR);
            if (errno == UnixFiles.ENOTDIR) throw new IOException($"{dir} cannot be made: a file is in the way", errno);
            if (errno != UnixFiles.ENOENT) throw new IOException($"{dir} cannot be reached (error {errno})", errno);
            missing.Push(dir);
        }
        while (missing.TryPop(out var dir))
        {
            var errno = UnixFiles.MakeDirectory(dir, DirectoryMode);
            if (errno == UnixFiles.EEXIST)
            {
                // Made by someone else in the meantime: theirs, so left as it is (if it is a directory at all).
                if (UnixFiles.StatPath(dir, noFollow: false, out _) is not { Kind: UnixFiles.Kind.Directory }) throw new IOException($"{dir} is not a directory", UnixFiles.ENOTDIR);
                continue;
            }
            if (errno == UnixFiles.EACCES) throw new UnauthorizedAccessException($"Access to the path '{dir}' is denied.");
            if (errno != 0) throw new IOException($"the folder {dir} could not be made (error {errno})", errno);
            // A umask can only take rights away; a strict one (0277) would leave the game unable to use its
            // own folder, so the folder it just made gets exactly 0700.
            if (UnixFiles.StatPath(dir, noFollow: true, out _) is { Kind: UnixFiles.Kind.Directory } && File.GetUnixFileMode(dir) != DirectoryMode)
                File.SetUnixFileMode(dir, DirectoryMode);
        }
    }

    /// <summary>Writes <paramref name="content"/> to a fresh temporary file beside <paramref name="path"/>
    /// and forces it to the disk. The caller moves it into place.</summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> content)
    {
        var temp = path + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        try
        {
            using var stream = new FileStream(temp, options);
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        return temp;
    }

    /// <summary>Replaces <paramref name="path"/> by new content in one rename.</summary>
    public static void ReplaceAtomically(string path, ReadOnlySpan<byte> content)
    {
        var temp = WriteTemporary(path, content);
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>The temporary files beside <paramref name="path"/> whose writer is provably gone: the process
    /// named in the file name no longer runs. Another running process's file (it may be writing it right
    /// now) and this process's own are not among them. A name without a process (an older version's) counts
    /// once it is older than <see cref="LegacyTemporaryAge"/>, far longer than any write takes.</summary>
    public static IReadOnlyList<string> AbandonedTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return [];
        var prefix = Path.GetFileName(path) + TempMarker;
        var found = new List<string>();
        foreach (var f in Directory.EnumerateFileSystemEntries(dir, prefix + "*"))
        {
            var rest = Path.GetFileName(f)[prefix.Length..];
            var dash = rest.IndexOf('-');
            if (dash > 0 && int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            {
                if (pid != Environment.ProcessId && !IsRunning(pid)) found.Add(f);
            }
            else if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > LegacyTemporaryAge) found.Add(f);
        }
        return found;
    }

    public static readonly TimeSpan LegacyTemporaryAge = TimeSpan.FromMinutes(10);

    /// <summary>Removes the temporary files a killed process left beside <paramref name="path"/> (see
    /// <see cref="AbandonedTemporaries"/>); a running copy's files are left alone.</summary>
    public static void DeleteLeftoverTemporaries(string path)
    {
        foreach (var f in AbandonedTemporaries(path)) DeleteQuietly(f);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes the renames in a directory durable across a power cut (a process kill needs no more
    /// than the rename itself). Best effort: Linux and macOS only, failures are ignored.</summary>
    public static void SyncDirectory(string directory)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try
        {
            var fd = NativeMethods.open(directory, 0);
            if (fd < 0) return;
            NativeMethods.fsync(fd);
            NativeMethods.close(fd);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
