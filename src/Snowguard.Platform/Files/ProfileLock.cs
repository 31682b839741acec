using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Snowguard.Platform;

/// <summary>Raised when another running copy of the game holds the profile's lock, or when the lock file can
/// be neither used nor replaced, so another copy could be playing on the profile unseen.</summary>
public sealed class ProfileInUseException(string message, string folder, int? holder, string? lockProblem = null) : Exception(message)
{
    /// <summary>Why the lock file cannot be used; null when another copy holds the lock.</summary>
    public string? LockProblem { get; } = lockProblem;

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
            // A lock file the player made read-only (or on a read-only disk) still locks: flock needs no write right.
            if (h is null && errno is UnixFiles.EACCES or UnixFiles.EROFS) h = UnixFiles.OpenForReading(path, out errno);
            if (h is null)
            {
                // Nothing there and none can be made: the folder cannot be written, so no copy can save
                // in it, and this run's saves fail visibly.
                if (UnixFiles.StatPath(path, noFollow: true, out _) is not { } there)
                    return new ProfileLock(path, null, null, $"the lock file {path} cannot be made (error {errno})");
                var problem = "it cannot be opened: " + (errno == UnixFiles.EACCES ? "permission denied" : errno == UnixFiles.EISDIR ? "a directory is in its place" : $"error {errno}");
                if (attempt > 0 || !Mend(path, there.Kind, ref problem)) throw Unusable(path, dataDirectory, problem);
                continue;
            }
            var status = UnixFiles.StatHandle(h, out _);
            if (status is not { Kind: UnixFiles.Kind.Regular })
            {
                h.Dispose();
                var problem = UnixFiles.Describe(status?.Kind ?? UnixFiles.Kind.Unknown) + " is in its place";
                if (attempt > 0 || !Mend(path, UnixFiles.Kind.Unknown, ref problem)) throw Unusable(path, dataDirectory, problem);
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

    /// <summary>Makes the lock file usable again, as a damaged data file is recovered. A regular file that
    /// cannot be opened gets the player's rights back in place (it may be the very file another copy holds
    /// its lock on, so it is never replaced); anything else (a directory, a link to a file that cannot be
    /// opened, a FIFO) is set aside, and the next attempt makes a new file. False, with the reason, when
    /// neither can be done: the file belongs to another user, or the folder cannot be written.</summary>
    private static bool Mend(string path, UnixFiles.Kind kind, ref string problem)
    {
        try
        {
            if (kind == UnixFiles.Kind.Regular && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, PrivateFiles.FileMode);
            else DamagedCopies.SetAside(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem += kind == UnixFiles.Kind.Regular ? "; it belongs to another user, so its rights cannot be given back" : $"; it cannot be moved aside: {e.Message}";
            return false;
        }
    }

    private static ProfileInUseException Unusable(string path, string dataDirectory, string problem)
    {
        var folder = Path.GetFullPath(dataDirectory);
        return new ProfileInUseException(
            $"Snowguard does not play on this profile: its lock file {path} cannot be used ({problem}), so another copy could be playing on it unseen. Its data is in {folder}. Remove or repair that file, or give this copy another folder with --data-dir DIR.",
            folder, null, problem);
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
