using System.Diagnostics;

namespace Snowguard.Tests.Platform.Support;

/// <summary>Things a fault test puts in a data file's place or names in a temporary file.</summary>
public static class FileFixtures
{
    /// <summary>The id of a process that has ended (a writer killed long ago).</summary>
    public static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    /// <summary>A temporary file's name as a writer with process id <paramref name="pid"/> makes it.</summary>
    public static string TemporaryOf(string path, int pid) => $"{path}.tmp-{pid}-0badf00d";

    public static void MakeFifo(string path)
    {
        using var mk = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }
}
