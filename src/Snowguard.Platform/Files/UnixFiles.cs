using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Snowguard.Platform;

/// <summary>The few Linux calls the game's file handling needs and .NET does not offer: opening without
/// blocking (a FIFO in a file's place must not stop the game), asking a path or an open handle what kind of
/// file it is and how large (statx, whose layout is the same on every architecture), an advisory lock that
/// dies with the process (flock), and making one directory with exact rights (mkdir).</summary>
internal static class UnixFiles
{
    public const int ENOENT = 2;
    public const int EACCES = 13;
    public const int EEXIST = 17;
    public const int ENOTDIR = 20;
    public const int EISDIR = 21;
    public const int EROFS = 30;
    public const int ENOSYS = 38;
    public const int EWOULDBLOCK = 11;
    public const int ELOOP = 40;

    // These flag values are the same on x86-64 and 64-bit Arm (the generic Linux numbering).
    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const int O_RDWR = 2;
    private const int O_APPEND = 0x400;
    private const int O_CREAT = 0x40;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_MODE = 0x2;
    private const uint STATX_SIZE = 0x200;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;

    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;

    /// <summary>True where these calls are used: Linux. Elsewhere the callers fall back to .NET's own file
    /// calls (which cannot tell a FIFO from a file).</summary>
    public static bool Available => OperatingSystem.IsLinux();

    public enum Kind { Regular, Directory, SymbolicLink, Fifo, Socket, CharacterDevice, BlockDevice, Unknown }

    public readonly record struct Status(Kind Kind, long Size);

    /// <summary>What is at <paramref name="path"/>, following a symbolic link unless <paramref name="noFollow"/>;
    /// null with <paramref name="errno"/> set when the call fails.</summary>
    public static Status? StatPath(string path, bool noFollow, out int errno)
    {
        var buffer = new byte[StatxSize];
        if (statx(AT_FDCWD, path, noFollow ? AT_SYMLINK_NOFOLLOW : 0, STATX_TYPE | STATX_MODE | STATX_SIZE, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        errno = 0;
        return Decode(buffer);
    }

    /// <summary>What an open handle refers to.</summary>
    public static Status? StatHandle(SafeFileHandle handle, out int errno)
    {
        var buffer = new byte[StatxSize];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE | STATX_MODE | STATX_SIZE, buffer) != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return null;
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        errno = 0;
        return Decode(buffer);
    }

    /// <summary>Opens for reading without waiting for a FIFO's writer. Null with <paramref name="errno"/> on failure.</summary>
    public static SafeFileHandle? OpenForReading(string path, out int errno) => Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0, out errno);

    /// <summary>Opens (creating it with <paramref name="mode"/> if missing) for reading and writing, without blocking.</summary>
    public static SafeFileHandle? OpenOrCreate(string path, UnixFileMode mode, out int errno) =>
        Open(path, O_RDWR | O_CREAT | O_NONBLOCK | O_CLOEXEC, (int)mode, out errno);

    /// <summary>Opens an existing file for appending without blocking (a FIFO without a reader fails at once).</summary>
    public static SafeFileHandle? OpenForAppend(string path, out int errno) => Open(path, O_WRONLY | O_APPEND | O_NONBLOCK | O_CLOEXEC, 0, out errno);

    /// <summary>Takes the exclusive advisory lock without waiting; false with <paramref name="errno"/>
    /// (EWOULDBLOCK: another process holds it).</summary>
    public static bool TryLockExclusive(SafeFileHandle handle, out int errno)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0)
            {
                errno = 0;
                return true;
            }
            errno = Marshal.GetLastPInvokeError();
            return false;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Makes one directory with <paramref name="mode"/> (less the umask); 0 or the errno.</summary>
    public static int MakeDirectory(string path, UnixFileMode mode) =>
        mkdir(path, (uint)mode) == 0 ? 0 : Marshal.GetLastPInvokeError();

    private static SafeFileHandle? Open(string path, int flags, int mode, out int errno)
    {
        var fd = open(path, flags, mode);
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        errno = 0;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static Status Decode(byte[] buffer)
    {
        var mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(ModeOffset));
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(SizeOffset));
        var kind = (mode & 0xF000) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0xA000 => Kind.SymbolicLink,
            0x1000 => Kind.Fifo,
            0xC000 => Kind.Socket,
            0x2000 => Kind.CharacterDevice,
            0x6000 => Kind.BlockDevice,
            _ => Kind.Unknown,
        };
        return new Status(kind, size);
    }

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Regular => "a file",
        Kind.Directory => "a directory",
        Kind.SymbolicLink => "a symbolic link",
        Kind.Fifo => "a FIFO (named pipe)",
        Kind.Socket => "a socket",
        Kind.CharacterDevice => "a character device",
        Kind.BlockDevice => "a block device",
        _ => "not a regular file",
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkdir([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
