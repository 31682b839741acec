using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Snowguard.Tests.Faults.Support;

/// <summary>File calls made, inside the test process, as a user for whom file permissions count. Where the
/// tests run as root (who opens whatever the permissions say), the work runs on a thread of its own that
/// takes user nobody's file-system identity (setfsuid and setfsgid last for that thread only, and drop
/// root's file capabilities on it); anyone else runs it as themselves. The files the work should meet as
/// its own belong to <see cref="Owner"/> (<see cref="GiveTo"/>).</summary>
public static class FileSystemUser
{
    public static bool IsAvailable => OperatingSystem.IsLinux();

    public static string? Reason => IsAvailable ? null : "file permission faults are checked on Linux only";

    /// <summary>The user whose files the work owns: nobody under root, else the test's own user (null).</summary>
    public static int? Owner => Unprivileged.IsRoot ? Unprivileged.Nobody : null;

    /// <summary>Hands <paramref name="path"/> and all below it to <see cref="Owner"/>.</summary>
    public static void GiveTo(string path)
    {
        if (Owner is not { } uid) return;
        using var chown = Process.Start(new ProcessStartInfo("chown", ["-R", $"{uid}:{uid}", path]) { UseShellExecute = false })!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    /// <summary>A file of another user's that the work cannot open: one of root's made in
    /// <paramref name="folder"/> when the tests run as root, else the system's password hashes (the test is
    /// skipped where those can be read).</summary>
    public static string OthersFile(string folder)
    {
        if (Unprivileged.IsRoot)
        {
            var file = Path.Combine(folder, "roots-own");
            File.WriteAllText(file, "secret\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return file;
        }
        const string shadow = "/etc/shadow";
        Snowguard.Tests.Support.Needs.Piece(File.Exists(shadow) && !Opens(shadow), $"no file of another user that this user cannot open ({shadow})");
        return shadow;
    }

    private static bool Opens(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static T Run<T>(Func<T> work)
    {
        if (Owner is not { } uid) return work();
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            setfsgid((uint)uid);
            setfsuid((uint)uid);
            try
            {
                // An invalid id changes nothing and answers the current one.
                if (setfsuid(uint.MaxValue) != uid) throw new InvalidOperationException("the thread did not take user nobody's file-system identity");
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                setfsuid(0);
                setfsgid(0);
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
        return result;
    }

    [DllImport("libc")]
    private static extern int setfsuid(uint uid);

    [DllImport("libc")]
    private static extern int setfsgid(uint gid);
}
