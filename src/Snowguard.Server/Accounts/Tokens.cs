using System.Buffers.Text;
using System.Security.Cryptography;

namespace Snowguard.Server.Accounts;

/// <summary>Account secrets: 256 random bits, written as 43 characters of URL-safe Base64. The server keeps
/// only their SHA-256 hash: a token has far too much entropy to be guessed from it, so no slow hash is
/// needed, and the hash is what accounts are looked up by.</summary>
public static class Tokens
{
    public const int Bytes = 32;
    public const int Length = 43;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>The hash of a well-formed token, or null for anything that cannot be one (wrong length or
    /// characters), so junk never reaches the database.</summary>
    public static byte[]? Hash(string? token)
    {
        if (token is null || token.Length != Length || !Base64Url.IsValid(token, out var decodedLength) || decodedLength != Bytes)
            return null;
        Span<byte> raw = stackalloc byte[Bytes];
        if (!Base64Url.TryDecodeFromChars(token, raw, out var written) || written != Bytes) return null;
        var hash = SHA256.HashData(raw);
        CryptographicOperations.ZeroMemory(raw);
        return hash;
    }

    /// <summary>A new account id: 128 random bits as 32 hex digits (not secret; shown on the leaderboard).</summary>
    public static string NewAccountId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
