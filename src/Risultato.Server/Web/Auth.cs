using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>Reads the bearer token once per request (the rate limiter and the endpoint both ask).</summary>
public static class Auth
{
    private static readonly object Key = new();

    public static long? Player(HttpContext http)
    {
        if (http.Items.TryGetValue(Key, out var known)) return (long?)known;
        long? id = null;
        string? header = http.Request.Headers.Authorization;
        if (header is not null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            id = http.RequestServices.GetRequiredService<TokenService>().Validate(header[7..].Trim());
        http.Items[Key] = id;
        return id;
    }
}
