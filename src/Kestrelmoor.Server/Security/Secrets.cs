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

    /// <summary>
    /// The stored form of a verification code: an HMAC under the service's own key, bound to the user.
    /// There are only a million codes, so a plain digest of one is inverted at once; without the key
    /// (which never leaves the data folder) a stolen database says nothing about the codes.
    /// </summary>
    public static string CodeDigest(byte[] serviceKey, string userId, string code) =>
        Convert.ToHexString(HMACSHA256.HashData(serviceKey, Encoding.UTF8.GetBytes(userId + "\n" + code)));

    public static bool SameDigest(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}

/// <summary>The service's secret key: 32 random bytes made at the first start, kept owner-only in the data folder.</summary>
public static class ServiceKey
{
    public const string FileName = "service.key";

    public static byte[] LoadOrCreate(string dataDir)
    {
        PrivateFiles.Folder(dataDir);
        string path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            PrivateFiles.Narrow(path);
            byte[] key;
            try
            {
                key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            }
            catch (FormatException)
            {
                throw new InvalidDataException($"The service key {path} is not base64 text; remove it to make a new one (codes sent so far stop working).");
            }
            if (key.Length < 32)
                throw new InvalidDataException($"The service key {path} is too short; remove it to make a new one (codes sent so far stop working).");
            return key;
        }
        byte[] fresh = RandomNumberGenerator.GetBytes(32);
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        PrivateFiles.WriteNewAsync(tmp, Convert.ToBase64String(fresh), CancellationToken.None).GetAwaiter().GetResult();
        try
        {
            // Two services starting at once on one folder: the first key to land is the key.
            File.Move(tmp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(tmp);
            return LoadOrCreate(dataDir);
        }
        return fresh;
    }
}
