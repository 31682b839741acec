using System.Security.Cryptography;
using System.Text;

namespace Snowguard.Server.Accounts;

/// <summary>The codes a player reads off one screen and types on another: link codes (8 characters, valid
/// <see cref="LinkLifetime"/>, once) and recovery codes (a 6-character locator and a 16-character secret,
/// shown once). They use an alphabet without the characters that look alike (0 and O, 1, I and L), read
/// case-blind with spaces and dashes ignored. The server keeps only their SHA-256 hash: a link code lives ten
/// minutes behind a rate limit, and a recovery secret has about 79 bits, which no hash speed brings into reach.</summary>
public static class AccessCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int LinkLength = 8;
    public const int LocatorLength = 6;
    public const int SecretLength = 16;
    public const int RecoveryLength = LocatorLength + SecretLength;
    public static readonly TimeSpan LinkLifetime = TimeSpan.FromMinutes(10);

    /// <summary>Wrong recovery secrets for one locator before it stops taking any, for <see cref="LockTime"/>.</summary>
    public const int MaxWrongTries = 5;
    public static readonly TimeSpan LockTime = TimeSpan.FromHours(1);

    public static string New(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    /// <summary>The code as typed, upper case, without spaces and dashes; null when it cannot be a code of
    /// this length (so junk never reaches the database).</summary>
    public static string? Read(string? typed, int length)
    {
        if (typed is null || typed.Length > 4 * length) return null;
        var code = new StringBuilder(length);
        foreach (var c in typed)
        {
            if (c is ' ' or '-') continue;
            var upper = char.ToUpperInvariant(c);
            if (Alphabet.IndexOf(upper) < 0 || code.Length == length) return null;
            code.Append(upper);
        }
        return code.Length == length ? code.ToString() : null;
    }

    public static byte[] Hash(string code) => SHA256.HashData(Encoding.ASCII.GetBytes(code));

    /// <summary>A recovery code in groups of four for reading: "ABCD-EFGH-...".</summary>
    public static string Grouped(string code) =>
        string.Join('-', Enumerable.Range(0, (code.Length + 3) / 4).Select(i => code.Substring(i * 4, Math.Min(4, code.Length - i * 4))));
}
