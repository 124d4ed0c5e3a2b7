using System.Net;
using IPNetwork = System.Net.IPNetwork;
using Microsoft.AspNetCore.HttpOverrides;

namespace Risultato.Server.Web;

/// <summary>
/// Whose X-Forwarded-For is believed. Only a connection from a proxy named with <c>--trusted-proxy</c> may say
/// which client it speaks for; from anyone else the header is ignored, so a client cannot pick the address the
/// per-address limits count. This holds even with <c>ASPNETCORE_FORWARDEDHEADERS_ENABLED=true</c>, which on its
/// own would believe every sender.
/// </summary>
public static class Proxies
{
    /// <summary>Reads addresses ("10.0.0.7", "::1") and networks ("10.0.0.0/8"); a bad one is an <see cref="ArgumentException"/>.</summary>
    public static IEnumerable<IPNetwork> Parse(IEnumerable<string> values)
    {
        foreach (var v in values)
        {
            if (IPAddress.TryParse(v, out var address) && !v.Contains('/'))
                yield return new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
            else if (IPNetwork.TryParse(v, out var network))
                yield return network;
            else
                throw new ArgumentException($"--trusted-proxy: '{v}' is not an address or a network such as 10.0.0.0/8");
        }
    }

    public static void Configure(IServiceCollection services, ServerOptions options) =>
        // After everything else, the host's own ASPNETCORE_FORWARDEDHEADERS_ENABLED setting included.
        services.PostConfigure<ForwardedHeadersOptions>(f =>
        {
            f.KnownProxies.Clear();
            f.KnownIPNetworks.Clear();
            if (options.TrustedProxies.Count == 0)
            {
                f.ForwardedHeaders = ForwardedHeaders.None;
                return;
            }
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            foreach (var n in options.TrustedProxies) f.KnownIPNetworks.Add(n);
            // A chain of trusted proxies is walked back to the first address that is not one of them.
            f.ForwardLimit = null;
        });

    public static void Use(WebApplication app, ServerOptions options)
    {
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
    }
}
