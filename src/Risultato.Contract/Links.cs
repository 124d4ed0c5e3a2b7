using System.Text.Json.Serialization;

namespace Risultato.Contract;

/// <summary>A one-time code that signs another computer in to this account: 8 characters, valid until <see cref="ExpiresAt"/>.</summary>
public sealed record LinkCodeResponse(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("expiresAt")] DateTimeOffset ExpiresAt);

/// <summary>The account a link code stood for, with a secret of the new computer's own (shown once) and the account's name.</summary>
public sealed record LinkedAccountResponse(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("secret")] string Secret,
    [property: JsonPropertyName("name")] string Name);

/// <summary>Link codes as people type them: 8 characters from an alphabet without look-alikes (no 0/O, 1/I/L, 2/Z, 5/S, 8/B).</summary>
public static class LinkCodes
{
    public const int Length = 8;
    public const string Alphabet = "ACDEFGHJKMNPQRTUVWXY34679";

    /// <summary>The code as the server keeps it (upper case, without spaces or dashes), or null when it cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length > 32) return null;
        Span<char> code = stackalloc char[Length];
        int n = 0;
        foreach (char raw in typed)
        {
            if (raw is ' ' or '-') continue;
            char c = char.ToUpperInvariant(raw);
            if (n == Length || Alphabet.IndexOf(c) < 0) return null;
            code[n++] = c;
        }
        return n == Length ? new string(code) : null;
    }
}
