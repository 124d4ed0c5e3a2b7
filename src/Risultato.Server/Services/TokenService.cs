using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Risultato.Server.Services;

/// <summary>
/// Bearer tokens: "v1.{player id}.{expiry, Unix seconds}.{HMAC-SHA256 of the rest}". The signing key comes
/// from the token-key setting, or is made once at random and kept in the database, so every instance of one
/// service signs and checks with the same key.
/// </summary>
public sealed class TokenService(TimeProvider clock, ServerOptions options)
{
    private byte[]? key;

    public TimeSpan Lifetime => options.TokenLifetime;

    public void UseKey(byte[] signingKey) => key = signingKey;

    public (string Token, DateTimeOffset ExpiresAt) Issue(long playerId)
    {
        var expires = clock.GetUtcNow() + options.TokenLifetime;
        long exp = expires.ToUnixTimeSeconds();
        string body = "v1." + PlayerIds.Format(playerId) + "." + exp.ToString(CultureInfo.InvariantCulture);
        return (body + "." + Sign(body), DateTimeOffset.FromUnixTimeSeconds(exp));
    }

    /// <summary>The player a token speaks for, or null when it is not one of ours or has expired.</summary>
    public long? Validate(string? token)
    {
        if (key is null || string.IsNullOrEmpty(token) || token.Length > 200) return null;
        int lastDot = token.LastIndexOf('.');
        if (lastDot <= 0) return null;
        string body = token[..lastDot];
        var parts = body.Split('.');
        if (parts.Length != 3 || parts[0] != "v1") return null;
        var expected = Encoding.ASCII.GetBytes(Sign(body));
        var given = Encoding.ASCII.GetBytes(token[(lastDot + 1)..]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return null;
        if (!PlayerIds.TryParse(parts[1], out long id)) return null;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long exp)) return null;
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= exp) return null;
        return id;
    }

    private string Sign(string body) =>
        Base64Url.EncodeToString(HMACSHA256.HashData(key ?? throw new InvalidOperationException("no signing key yet"), Encoding.ASCII.GetBytes(body)));
}
