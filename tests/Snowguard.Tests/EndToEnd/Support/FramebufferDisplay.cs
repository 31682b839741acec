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
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // No reset: between two xdotool calls no client may be connected, and a reset would move the pointer.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-fbdir", directory, "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        server = Process.Start(psi);
        if (server is null)
        {
            Reason = "Xvfb could not be started";
            return;
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out var number))
        {
            Reason = "Xvfb did not report a display number";
            Stop();
            return;
        }
        Display = ":" + number;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The display name (":N"), or null when there is none.</summary>
    public string? Display { get; }

    public string? Reason { get; private set; }

    public bool IsAvailable => Display is not null;

    /// <summary>What the screen shows now.</summary>
    public XwdFrame Grab() => XwdFrame.Read(Path.Combine(directory, "Xvfb_screen0"));

    private void Stop()
    {
        if (server is null) return;
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
