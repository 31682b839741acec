using System.Diagnostics;

namespace Snowguard.Tests.Platform.Support;

/// <summary>A full disk: a 64 KiB tmpfs mounted for one test, filled to the last page once the test has put
/// its files there. Mounting needs root (or the right capability); <see cref="Reason"/> says why there is none.</summary>
public sealed class TinyDisk : IDisposable
{
    public TinyDisk()
    {
        Path = Directory.CreateTempSubdirectory("snowguard-full-").FullName;
        if (!OperatingSystem.IsLinux())
        {
            Reason = "a tmpfs is a Linux thing";
            return;
        }
        if (!Unprivileged.IsRoot)
        {
            Reason = "mounting a small tmpfs needs root";
            return;
        }
        var (code, message) = Run("mount", "-t", "tmpfs", "-o", "size=64k,mode=0777", "tmpfs", Path);
        if (code != 0) Reason = $"a tmpfs could not be mounted: {message.Trim()}";
        else IsMounted = true;
    }

    public string Path { get; }
    public bool IsMounted { get; }
    public string? Reason { get; }

    /// <summary>Writes a filler file until the disk takes no more.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        var page = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(page);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose()
    {
        if (IsMounted && Run("umount", Path).Code != 0) Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Message) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err);
    }
}
