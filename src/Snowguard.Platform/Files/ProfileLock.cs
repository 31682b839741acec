using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Snowguard.Platform;

/// <summary>Raised when another running copy of the game holds the profile's lock.</summary>
public sealed class ProfileInUseException(string message, string folder, int? holder) : Exception(message)
{
    /// <summary>The profile's data folder.</summary>
    public string Folder { get; } = folder;

    /// <summary>The process id of the copy that holds it, when it wrote one.</summary>
    public int? Holder { get; } = holder;
}

/// <summary>One running copy per profile: an exclusive advisory lock (flock on Linux, an unshared open on
/// Windows) on "snowguard.lock" in the profile's data folder, held for the whole run. The operating system
/// drops it when the process ends however it ends, so a crash or a kill never leaves a stale lock behind.
/// The file holds the holder's process id, only so the second copy can say which process it is; the lock,
/// not the file, is what counts.</summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "snowguard.lock";

    /// <summary>The exit code of a copy that found its profile in use.</summary>
    public const int InUseExitCode = 3;

    private const int MaxLockFileBytes = 64;

    private readonly SafeFileHandle? handle;
    private readonly FileStream? stream;

    private ProfileLock(string path, SafeFileHandle? handle, FileStream? stream, string? problem)
    {
        FilePath = path;
        this.handle = handle;
        this.stream = stream;
        Problem = problem;
    }

    public string FilePath { get; }

    /// <summary>Why no lock could be taken although no other copy holds one (the folder cannot be made or
    /// written: the game then runs, and its saves fail visibly); null when the lock is held.</summary>
    public string? Problem { get; }

    public bool IsHeld => Problem is null;

    /// <summary>Takes the lock on the profile whose data lives in <paramref name="dataDirectory"/>. Throws
    /// <see cref="ProfileInUseException"/> when another running copy holds it.</summary>
    public static ProfileLock Acquire(string dataDirectory)
    {
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        try
        {
            PrivateFiles.EnsureDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ProfileLock(path, null, null, e.Message);
        }
        return UnixFiles.Available ? AcquireUnix(path, dataDirectory) : AcquirePortable(path, dataDirectory);
    }

    private static ProfileLock AcquireUnix(string path, string dataDirectory)
    {
        for (var attempt = 0; ; attempt++)
        {
            // Opening never waits, so a FIFO put in the lock file's place cannot hang the start.
            var h = UnixFiles.OpenOrCreate(path, PrivateFiles.FileMode, out var errno);
            var writable = h is not null;
            // A lock file the player made read-only still locks: flock needs no write right.
            if (h is null && errno == UnixFiles.EACCES) h = UnixFiles.OpenForReading(path, out errno);
            if (h is null) return new ProfileLock(path, null, null, $"the lock file {path} cannot be opened (error {errno})");
            var status = UnixFiles.StatHandle(h, out _);
            if (status is not { Kind: UnixFiles.Kind.Regular })
            {
                h.Dispose();
                if (attempt > 0) return new ProfileLock(path, null, null, $"{path} is not a file");
                try
                {
                    DamagedCopies.SetAside(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new ProfileLock(path, null, null, $"{path} is not a file and cannot be moved aside ({e.Message})");
                }
                continue;
            }
            if (!UnixFiles.TryLockExclusive(h, out errno))
            {
                h.Dispose();
                if (errno == UnixFiles.EWOULDBLOCK) throw InUse(path, dataDirectory);
                return new ProfileLock(path, null, null, $"the lock file {path} cannot be locked (error {errno})");
            }
            var stream = new FileStream(h, writable ? FileAccess.ReadWrite : FileAccess.Read, 1);
            if (writable) WriteHolder(stream);
            return new ProfileLock(path, h, stream, null);
        }
    }

    private static ProfileLock AcquirePortable(string path, string dataDirectory)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw InUse(path, dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ProfileLock(path, null, null, e.Message);
        }
        WriteHolder(stream);
        return new ProfileLock(path, null, stream, null);
    }

    private static void WriteHolder(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same; the other copy just cannot name this process.
        }
    }

    private static ProfileInUseException InUse(string path, string dataDirectory)
    {
        int? holder = null;
        var read = DataFile.Read(path, MaxLockFileBytes);
        if (read.State == DataFileState.Read
            && int.TryParse(Encoding.ASCII.GetString(read.Content).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            holder = pid;
        var folder = Path.GetFullPath(dataDirectory);
        var who = holder is { } p ? $" (process {p})" : "";
        return new ProfileInUseException(
            $"Snowguard is already running with this profile{who}: its data is in {folder}. Close that copy first, or give this one another folder with --data-dir DIR.",
            folder, holder);
    }

    public void Dispose()
    {
        stream?.Dispose();
        handle?.Dispose();
    }
}
