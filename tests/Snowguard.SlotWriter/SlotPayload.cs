using System.Security.Cryptography;
using System.Text;

namespace Snowguard.SlotWriter;

/// <summary>The bytes of the n-th version the writer commits: "n=&lt;n&gt;;", filler whose length and
/// content depend on n, and the SHA-256 of all that. A reader checks a version without knowing how it was
/// made: the last 32 bytes are the hash of the rest, and the prefix names the version.</summary>
public static class SlotPayload
{
    public static byte[] For(long n)
    {
        var prefix = Encoding.ASCII.GetBytes($"n={n};");
        var body = new byte[prefix.Length + 4096 + (int)(n * 7919 % 200_000)];
        prefix.CopyTo(body, 0);
        RandomNumberGenerator.Fill(body.AsSpan(prefix.Length));
        return [.. body, .. SHA256.HashData(body)];
    }
}
