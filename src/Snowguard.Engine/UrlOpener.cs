using System.Diagnostics;

namespace Snowguard.Engine;

/// <summary>Opens a web page in the system browser.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false (and opens nothing) for anything but an absolute http or https address.</summary>
    bool Open(string url);
}

public static class WebAddress
{
    public static bool IsHttp(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);
}

/// <summary>Starts the desktop's opener directly, with the address as one argument and no shell, so an
/// address can never become a command.</summary>
public sealed class SystemBrowser : IUrlOpener
{
    private readonly GameLog log;

    public SystemBrowser(GameLog log) => this.log = log;

    public bool Open(string url)
    {
        if (!WebAddress.IsHttp(url))
        {
            log.Warning($"Refused to open '{url}': not an http(s) address");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            log.Warning($"Could not open the browser: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records addresses instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!WebAddress.IsHttp(url)) return false;
        Opened.Add(url);
        return true;
    }
}
