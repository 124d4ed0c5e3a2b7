using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Risultato.Contract;

namespace Risultato.Server.Tests;

/// <summary>A bounded connection flood on loopback: a couple of hundred sockets, a few seconds.</summary>
public sealed class ConnectionTests
{
    private static async Task<Socket> ConnectFromAsync(IPAddress from, Uri to)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(from, 0));
        await s.ConnectAsync(IPAddress.Loopback, to.Port);
        return s;
    }

    /// <summary>Whether the server has closed the socket (a read returns nothing, or the connection was reset).</summary>
    private static async Task<bool> ClosedWithinAsync(Socket s, TimeSpan wait)
    {
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(wait);
        try
        {
            while (true)
                if (await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token) == 0) return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    private static HttpClient ClientFrom(IPAddress from, Uri to) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (_, ct) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            s.Bind(new IPEndPoint(from, 0));
            await s.ConnectAsync(IPAddress.Loopback, to.Port, ct);
            return new NetworkStream(s, ownsSocket: true);
        },
    })
    { BaseAddress = to, Timeout = TimeSpan.FromSeconds(5) };

    [Theory, Sqlite]
    public async Task AFloodFromOneAddressIsRefusedWhileOthersAreServed(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, args: ["--connections-per-address", "20", "--header-seconds", "1", "--keepalive-seconds", "2"]);
        var address = d[0].Http.BaseAddress!;
        var flooder = IPAddress.Parse("127.0.0.5");
        var flood = new List<Socket>();
        try
        {
            int refused = 0;
            for (int i = 0; i < 200; i++)
            {
                try { flood.Add(await ConnectFromAsync(flooder, address)); }
                catch (SocketException) { refused++; } // reset while connecting: refused just as well
            }

            // Another address is served throughout.
            using var other = ClientFrom(IPAddress.Parse("127.0.0.6"), address);
            for (int i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, (await other.GetAsync(Routes.TopOf(Boards.Points, 10))).StatusCode);

            // Past its cap the flooder's connections are closed at once; the rest go when idle too long.
            var closed = await Task.WhenAll(flood.Select(s => ClosedWithinAsync(s, TimeSpan.FromMilliseconds(500))));
            Assert.InRange(closed.Count(c => !c), 1, 20);
            Assert.True(refused + closed.Count(c => c) >= 180, $"{refused} refused, {closed.Count(c => c)} closed");
            var idle = await Task.WhenAll(flood.Where((_, i) => !closed[i]).Select(s => ClosedWithinAsync(s, TimeSpan.FromSeconds(6))));
            Assert.All(idle, Assert.True);

            // Slow headers: a request that never finishes its headers is let go.
            var slow = new List<Socket>();
            for (int i = 0; i < 10; i++)
            {
                var s = await ConnectFromAsync(IPAddress.Parse("127.0.0.7"), address);
                await s.SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\nX-Slow: "), SocketFlags.None);
                slow.Add(s);
            }
            var clock = Stopwatch.StartNew();
            Assert.All(await Task.WhenAll(slow.Select(s => ClosedWithinAsync(s, TimeSpan.FromSeconds(6)))), Assert.True);
            foreach (var s in slow) s.Dispose();
            Assert.Equal(HttpStatusCode.OK, (await other.GetAsync(Routes.Ready)).StatusCode);
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
    }
}
