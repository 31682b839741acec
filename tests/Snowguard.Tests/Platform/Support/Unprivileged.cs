using System.Diagnostics;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.Platform.Support;

/// <summary>Who a run must be for file permissions to count: the test's own user, or, when the tests run as
/// root (who reads and writes whatever the permissions say), the unprivileged user "nobody" through
/// setpriv. <see cref="Reason"/> says why neither can be had.</summary>
public static class Unprivileged
{
    public const int Nobody = 65534;

    private static readonly Lazy<(bool Ok, int? User, string? Reason)> Found = new(Find);

    public static bool IsAvailable => Found.Value.Ok;

    /// <summary>The user id to run the game as, or null for the test's own user.</summary>
    public static int? User => Found.Value.User;

    public static string? Reason => Found.Value.Reason;

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    private static (bool, int?, string?) Find()
    {
        if (!OperatingSystem.IsLinux()) return (false, null, "file permission faults are checked on Linux only");
        if (!IsRoot) return (true, null, null);
        if (XvfbDisplay.FindOnPath("setpriv") is null)
            return (false, null, "the tests run as root, who ignores file permissions, and setpriv (util-linux) is missing to run as another user");
        // The other user must be able to reach the game's files and the dotnet host.
        var psi = new ProcessStartInfo("setpriv", [$"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", GameProcess.DotnetHost, "--list-runtimes"])
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using (var dotnet = Process.Start(psi)!)
        {
            dotnet.WaitForExit();
            if (dotnet.ExitCode != 0) return (false, null, "the tests run as root and user nobody cannot run the dotnet host");
        }
        var test = new ProcessStartInfo("setpriv", [$"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", "test", "-r", GameProcess.Executable])
        { UseShellExecute = false };
        using var read = Process.Start(test)!;
        read.WaitForExit();
        return read.ExitCode == 0
            ? (true, Nobody, null)
            : (false, null, $"the tests run as root and user nobody cannot read {GameProcess.Executable}");
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}
