using System.Buffers.Text;
using System.Security.Cryptography;

namespace Risultato.Server.Services;

/// <summary>
/// Player secrets: 32 random bytes, handed out once, kept only as their SHA-256. A slow password hash
/// (PBKDF2, bcrypt) protects secrets people choose and reuse; these have 256 bits of entropy, so a stolen
/// hash cannot be turned back into a secret by guessing, and every token request stays cheap.
/// </summary>
public static class Secrets
{
    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[]? Hash(string secret)
    {
        if (secret.Length != 43) return null;
        var bytes = new byte[32];
        if (!Base64Url.TryDecodeFromChars(secret, bytes, out int n) || n != 32) return null;
        return SHA256.HashData(bytes);
    }

    public static bool Matches(string secret, byte[] storedHash)
    {
        var hash = Hash(secret);
        return hash is not null && CryptographicOperations.FixedTimeEquals(hash, storedHash);
    }
}
