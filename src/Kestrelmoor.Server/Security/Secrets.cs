using System.Security.Cryptography;
using System.Text;

namespace Kestrelmoor.Server.Security;

/// <summary>Random codes and tokens from the cryptographic generator, and the digests kept instead of them.</summary>
public static class Secrets
{
    /// <summary>A six-digit verification code.</summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A session token: 32 random bytes, URL-safe base64 (no ";", no padding).</summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The stored form of a code or token: only its SHA-256 digest reaches the database.</summary>
    public static string Digest(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool SameDigest(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
