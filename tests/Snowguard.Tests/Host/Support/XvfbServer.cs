using System.Diagnostics;

namespace Snowguard.Tests.Host.Support;

/// <summary>Starts a private Xvfb server that picks a free display number itself and reports it, and stops
/// it again. Shared by the window tests' display and the end-to-end tests' framebuffer display.</summary>
public static class XvfbServer
{
    /// <summary>Starts Xvfb with <paramref name="arguments"/> (the display-number report and "-noreset" are
    /// added); returns the running server and its display, or null and why not.</summary>
    public static Process? Start(string xvfb, IEnumerable<string> arguments, TimeSpan wait, out string? display, out string? reason)
    {
        display = null;
        reason = null;
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // No reset: between two clients (two xdotool calls) none may be connected, and a reset would move the pointer.
        foreach (var a in new[] { "-displayfd", "1" }.Concat(arguments).Append("-noreset")) psi.ArgumentList.Add(a);
        var server = Process.Start(psi);
        if (server is null)
        {
            reason = "Xvfb could not be started";
            return null;
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(wait) || !int.TryParse(line.Result, out var number))
        {
            reason = "Xvfb did not report a display number";
            Stop(server);
            return null;
        }
        display = ":" + number;
        return server;
    }

    public static void Stop(Process? server)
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
}
