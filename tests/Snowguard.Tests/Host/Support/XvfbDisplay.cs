using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Snowguard.Tests.Host.Support;

/// <summary>A display for window tests: the one in DISPLAY, or a private Xvfb server started for the test
/// run. Also points ALSA at a silent null device (unless ALSA is already configured) so the audio paths run.
/// When neither can be had, <see cref="Reason"/> says why and the window tests return early.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? server;

    public XvfbDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            Reason = "window tests run on Linux only";
            return;
        }
        UseSilentAudio();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Reason = "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0)";
            return;
        }
        server = XvfbServer.Start(xvfb, ["-screen", "0", "1920x1080x24", "-nolisten", "tcp"], TimeSpan.FromSeconds(15), out var display, out var reason);
        if (server is null)
        {
            Reason = reason;
            return;
        }
        Display = display;
        SetVariable("DISPLAY", Display!);
    }

    /// <summary>The display to use, or null.</summary>
    public string? Display { get; }

    public string? Reason { get; }

    public bool IsAvailable => Display is not null;

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void UseSilentAudio()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return;
        var path = Path.Combine(Path.GetTempPath(), "snowguard-tests-alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\n");
        SetVariable("ALSA_CONFIG_PATH", path);
    }

    /// <summary>.NET keeps its own copy of the environment on Unix; native libraries (GLFW, ALSA) read the
    /// process's real one, so both are set.</summary>
    private static void SetVariable(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = setenv(name, value, 1);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    public void Dispose() => XvfbServer.Stop(server);
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
