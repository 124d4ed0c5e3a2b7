using System.Net;

namespace Risultato.Game.Services.Online;

/// <summary>
/// The game-services server's address as the player gives it. Only http and https are taken, and plain http
/// only for this machine (a loopback address or "localhost"): the account's secret travels in the clear over
/// http. No user name, password, query or fragment; a path is kept (a server behind a prefix).
/// </summary>
public static class ServerAddress
{
    /// <summary>
    /// Reads <paramref name="text"/>: true with the address (no trailing slash) when it is one the game talks
    /// to, true with null for an empty text (the local board), false with a one-line reason otherwise.
    /// </summary>
    public static bool TryParse(string? text, out Uri? address, out string? error)
    {
        address = null;
        error = null;
        string t = (text ?? "").Trim();
        if (t.Length == 0) return true;
        bool httpLike = t.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || t.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) && httpLike)
        {
            error = $"'{t}' is not an address the game can use (a host, and a port from 1 to 65535)";
            return false;
        }
        if (uri == null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"the server address must start with http:// or https://, not '{t}'";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.Host.Length == 0)
        {
            error = $"the server address takes a host, a port and a path only, not '{t}'";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = $"plain http is for this machine only (127.0.0.1, ::1, localhost): use https:// for '{uri.Host}'";
            return false;
        }
        string s = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        address = new Uri(s + "/");
        return true;
    }

    /// <summary>The address as it is shown and saved: without the trailing slash.</summary>
    public static string Text(Uri address) => address.AbsoluteUri.TrimEnd('/');

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
