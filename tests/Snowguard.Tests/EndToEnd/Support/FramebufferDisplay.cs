using System.Diagnostics;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>A private Xvfb server of one screen size that keeps its screen in a file (Xvfb's "-fbdir"), so a
/// test reads what a person would see without any capture tool. Xvfb picks a free display number itself.
/// When Xvfb is missing or does not start, <see cref="Reason"/> says why.</summary>
public sealed class FramebufferDisplay : IDisposable
{
    private readonly Process? server;
    private readonly string directory;

    public FramebufferDisplay(int width, int height)
    {
        Width = width;
        Height = height;
        directory = Directory.CreateTempSubdirectory("snowguard-fb-").FullName;
        if (!OperatingSystem.IsLinux())
        {
            Reason = "Xvfb runs on Linux only";
            return;
        }
        var xvfb = XvfbDisplay.FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Reason = "Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0)";
            return;
        }
        server = XvfbServer.Start(xvfb, ["-screen", "0", $"{width}x{height}x24", "-fbdir", directory, "-nolisten", "tcp"], TimeSpan.FromSeconds(30), out var display, out var reason);
        if (server is null)
        {
            Reason = reason;
            return;
        }
        Display = display;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The display name (":N"), or null when there is none.</summary>
    public string? Display { get; }

    public string? Reason { get; private set; }

    public bool IsAvailable => Display is not null;

    /// <summary>What the screen shows now.</summary>
    public XwdFrame Grab() => XwdFrame.Read(Path.Combine(directory, "Xvfb_screen0"));

    public void Dispose()
    {
        XvfbServer.Stop(server);
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
