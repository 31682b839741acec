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

    /// <summary>Creates the directory (and its parents) if needed and narrows it to the user alone. Narrowing
    /// only takes rights away: a folder the player made read-only stays read-only, and writes fail as they
    /// should instead of the game granting itself the right back.</summary>
    public static void EnsureDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, DirectoryMode);
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~DirectoryMode) != 0) File.SetUnixFileMode(path, mode & DirectoryMode);
    }

    /// <summary>Writes <paramref name="content"/> to a fresh temporary file beside <paramref name="path"/>
    /// and forces it to the disk. The caller moves it into place.</summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> content)
    {
        var temp = path + TempMarker + Guid.NewGuid().ToString("N")[..12];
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

    /// <summary>Removes temporary files a killed process left beside <paramref name="path"/>.</summary>
    public static void DeleteLeftoverTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TempMarker + "*")) DeleteQuietly(f);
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
