using System.Net;
using System.Text;
using Risultato.Contract;

namespace Risultato.Server.Tests;

/// <summary>Only a named proxy may say which client it speaks for; anyone else's X-Forwarded-For is ignored.</summary>
public sealed class ProxyTests
{
    private static Task<HttpResponseMessage> CreateAs(Instance s, string? forwardedFor)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, Routes.Players) { Content = new StringContent("{\"name\":\"Eve\"}", Encoding.UTF8, "application/json") };
        if (forwardedFor is not null) m.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        return s.Http.SendAsync(m);
    }

    [Theory, Sqlite, Postgres]
    public async Task AForgedForwardedForDoesNotEscapeThePerAddressLimit(Engine engine)
    {
        // The host's own switch on, as a deployment behind a balancer might leave it: still no trust without a name.
        string[] limit = ["--rate-per-address", "3", "--FORWARDEDHEADERS_ENABLED", "true"];
        foreach (var trusted in new[] { null, "10.0.0.0/8" })
        {
            await using var d = await Deployment.StartAsync(engine, args: trusted is null ? limit : [.. limit, "--trusted-proxy", trusted]);
            var statuses = new List<HttpStatusCode>();
            for (int i = 0; i < 6; i++) statuses.Add((await CreateAs(d[0], $"203.0.113.{i + 1}")).StatusCode);
            Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Created, 3), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], statuses);
        }
    }

    [Theory, Sqlite, Postgres]
    public async Task ATrustedProxysClientsAreCountedOneByOne(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, args: ["--rate-per-address", "2", "--trusted-proxy", "10.1.2.3", "--trusted-proxy", "127.0.0.0/8"]);
        var s = d[0];
        // Two clients behind the proxy have a budget each; a chain is walked back to the first untrusted address.
        foreach (var client in new[] { "198.51.100.7", "198.51.100.8" })
            for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Created, (await CreateAs(s, client)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CreateAs(s, "198.51.100.7")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CreateAs(s, "198.51.100.8, 10.1.2.3")).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await CreateAs(s, "198.51.100.9, 10.1.2.3")).StatusCode);
    }
}
