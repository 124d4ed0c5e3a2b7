using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>Reads the bearer token once per request (the rate limiter and the endpoint both ask).</summary>
public static class Auth
{
    // The request's own item that holds what the token said.
    private const string Key = "Risultato.Server.Web.Auth.Player";

    /// <summary>The claim that names the signed-in player (16 hex digits).</summary>
    public const string PlayerClaim = "player";

    /// <summary>The signed-in player of a request that passed <c>RequireAuthorization()</c>.</summary>
    public static long Id(System.Security.Claims.ClaimsPrincipal user) =>
        PlayerIds.TryParse(user.FindFirst(PlayerClaim)?.Value, out long id) ? id : throw new InvalidOperationException("the route was not marked as needing a player");

    public static long? Player(HttpContext http)
    {
        // Most reads carry no token: nothing to remember for them.
        if (http.Request.Headers.Authorization.Count == 0) return null;
        if (http.Items.TryGetValue(Key, out var known)) return (long?)known;
        long? id = null;
        string? header = http.Request.Headers.Authorization;
        if (header is not null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            id = http.RequestServices.GetRequiredService<TokenService>().Validate(header[7..].Trim());
        http.Items[Key] = id;
        return id;
    }
}
