/*
 * Draws player ids from the cryptographic generator and converts between the signed number used in
 * code and its fixed-width text.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Risultato.Server.Services;

/// <summary>Player ids: 64 random bits, written as 16 lower-case hex digits.</summary>
public static class PlayerIds
{
    public static long New() => BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// The cast keeps the bits of negative ids, and x16 pads: 255 becomes 00000000000000ff.
    /// </summary>
    public static string Format(long id) => ((ulong)id).ToString("x16", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out long id)
    {
        id = 0;
        if (text is null || text.Length != 16) return false;
        // Upper case is refused, so each id has one spelling.
        foreach (char c in text) if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        if (!ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong u)) return false;
        id = (long)u;
        return true;
    }
}
