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

    /// <summary>The first picture of the screen that <paramref name="done"/> accepts, looked at a few times a
    /// second; null once <paramref name="timeout"/> has passed.</summary>
    public async Task<XwdFrame?> PollAsync(Func<XwdFrame, bool> done, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var frame = Grab();
            if (done(frame)) return frame;
            if (waited.Elapsed > timeout) return null;
            await Task.Delay(150);
        }
    }

    /// <summary>As <see cref="PollAsync"/>, failing the test past <paramref name="timeout"/> (an outer bound
    /// that only catches a game that stopped) with the last picture saved for a look.</summary>
    public async Task<XwdFrame> WaitForAsync(Func<XwdFrame, bool> done, string what, TimeSpan timeout)
    {
        if (await PollAsync(done, timeout) is { } frame) return frame;
        var last = Path.Combine(Path.GetTempPath(), $"snowguard-e2e-{Guid.NewGuid():N}.ppm");
        Grab().SavePpm(last);
        Assert.Fail($"the screen did not show {what} within {timeout.TotalSeconds:0} s; it is saved as {last}");
        return null!;
    }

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
