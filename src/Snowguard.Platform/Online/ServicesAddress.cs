using System.Net;

namespace Snowguard.Platform;

/// <summary>Which server addresses the game sends its account's token to. The bearer token is the account,
/// so it travels only over HTTPS; plain HTTP is taken only for a server on this computer (loopback: a
/// developer's or a test's server), where nothing crosses a network.</summary>
public static class ServicesAddress
{
    /// <summary>Null when the game may sign in at <paramref name="url"/>; else one line saying why not.</summary>
    public static string? Refusal(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return $"'{url}' is not a web address";
        if (u.Scheme == Uri.UriSchemeHttps) return null;
        if (u.Scheme == Uri.UriSchemeHttp && IsLoopback(u)) return null;
        return $"the game signs in over https:// only (the account's token must not cross the network in the clear); plain http:// is for a server on this computer (localhost, 127.0.0.1 or ::1), not '{u.Host}'";
    }

    private static bool IsLoopback(Uri u) =>
        u.IsLoopback || IPAddress.TryParse(u.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
}
