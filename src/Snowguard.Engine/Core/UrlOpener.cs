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
