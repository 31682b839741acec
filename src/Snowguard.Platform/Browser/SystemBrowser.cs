using System.Diagnostics;
using Snowguard.Engine;

namespace Snowguard.Platform;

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
