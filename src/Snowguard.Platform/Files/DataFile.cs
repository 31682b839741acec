namespace Snowguard.Platform;

/// <summary>What reading one of the game's data files found.</summary>
public enum DataFileState
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file within the size limit; its bytes are in <see cref="DataFileRead.Content"/>.</summary>
    Read,

    /// <summary>Something that is not a regular file (a directory, a FIFO, a device, a socket) is in its place.</summary>
    NotRegular,

    /// <summary>A regular file larger than its kind ever is.</summary>
    TooLarge,

    /// <summary>There, but it could not be opened or read (no read right, an I/O error).</summary>
    Unreadable,
}

public readonly record struct DataFileRead(DataFileState State, byte[] Content, string Problem)
{
    public bool IsDamaged => State is DataFileState.NotRegular or DataFileState.TooLarge;
}

/// <summary>Reads the game's own data files safely: only a regular file is opened for its content (a
/// symbolic link is followed only to one), the kind is checked on the opened handle as well (the name may
/// have changed in between), opening never waits (a FIFO in a file's place cannot block the game) and the
/// size is checked against the kind's limit before anything is allocated.</summary>
public static class DataFile
{
    public static DataFileRead Read(string path, int maxBytes)
    {
        if (!UnixFiles.Available) return ReadPortable(path, maxBytes);

        var before = UnixFiles.StatPath(path, noFollow: false, out var errno);
        if (before is null)
        {
            if (errno is UnixFiles.ENOENT or UnixFiles.ENOTDIR)
            {
                // A dangling symbolic link is something in the file's place, not nothing.
                var link = UnixFiles.StatPath(path, noFollow: true, out _);
                return link is null ? new(DataFileState.Missing, [], "") : new(DataFileState.NotRegular, [], "a symbolic link to nothing");
            }
            return new(DataFileState.Unreadable, [], Describe(errno));
        }
        if (before.Value.Kind != UnixFiles.Kind.Regular) return new(DataFileState.NotRegular, [], UnixFiles.Describe(before.Value.Kind) + " is in its place");
        if (before.Value.Size > maxBytes) return TooLarge(before.Value.Size, maxBytes);

        using var handle = UnixFiles.OpenForReading(path, out errno);
        if (handle is null)
        {
            return errno == UnixFiles.ENOENT ? new(DataFileState.Missing, [], "") : new(DataFileState.Unreadable, [], Describe(errno));
        }
        var status = UnixFiles.StatHandle(handle, out errno);
        if (status is null) return new(DataFileState.Unreadable, [], Describe(errno));
        if (status.Value.Kind != UnixFiles.Kind.Regular) return new(DataFileState.NotRegular, [], UnixFiles.Describe(status.Value.Kind) + " is in its place");
        if (status.Value.Size > maxBytes) return TooLarge(status.Value.Size, maxBytes);

        try
        {
            return ReadAll(handle, (int)status.Value.Size, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(DataFileState.Unreadable, [], e.Message);
        }
    }

    /// <summary>Reads the handle to its end, never holding more than <paramref name="maxBytes"/> (a file that
    /// grows while it is read past the limit counts as too large).</summary>
    private static DataFileRead ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle handle, int expected, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(expected + 1, 1))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) return TooLarge(total, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) return TooLarge(total, maxBytes);
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return new(DataFileState.Read, buffer, "");
    }

    private static DataFileRead ReadPortable(string path, int maxBytes)
    {
        try
        {
            if (Directory.Exists(path)) return new(DataFileState.NotRegular, [], "a directory is in its place");
            var info = new FileInfo(path);
            if (!info.Exists) return new(DataFileState.Missing, [], "");
            if (info.Length > maxBytes) return TooLarge(info.Length, maxBytes);
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return ReadAll(handle, (int)info.Length, maxBytes);
        }
        catch (FileNotFoundException)
        {
            return new(DataFileState.Missing, [], "");
        }
        catch (DirectoryNotFoundException)
        {
            return new(DataFileState.Missing, [], "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(DataFileState.Unreadable, [], e.Message);
        }
    }

    private static DataFileRead TooLarge(long size, int maxBytes) =>
        new(DataFileState.TooLarge, [], $"{size} bytes is more than the {maxBytes} such a file can hold");

    private static string Describe(int errno) => errno switch
    {
        UnixFiles.EACCES => "permission denied",
        UnixFiles.ELOOP => "too many symbolic links",
        UnixFiles.EISDIR => "a directory is in its place",
        _ => $"error {errno}",
    };
}
