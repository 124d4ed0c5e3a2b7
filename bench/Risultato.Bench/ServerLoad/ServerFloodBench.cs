using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Risultato.ServerKillTest;

namespace Risultato.Bench.ServerLoad;

/// <summary>
/// A connection flood against the real server process with the common open-file limit (1,024): one address
/// holds N connections (idle, or trickling a header a byte at a time), reconnecting whatever the server
/// closes, while a probe from another loopback address asks for the top ten every 20 ms. Prints one JSON
/// object per kind of flood: whether the server lived, its peak resident memory and the probe's latencies.
/// </summary>
public static class ServerFloodBench
{
    public static int Run(string[] args)
    {
        int connections = 5000, seconds = 60, files = 1024;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--files": files = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("server-flood [--connections 5000] [--seconds 60] [--files 1024]"); return 2;
            }
        }
        return RunAsync(connections, seconds, files).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int connections, int seconds, int files)
    {
        ThreadPool.SetMinThreads(256, 64);
        string dll = ServerProcess.Locate();
        var results = new List<string>();
        foreach (bool slowHeaders in new[] { false, true })
        {
            string dir = Directory.CreateTempSubdirectory("risultato-flood-").FullName;
            await using var server = await ServerProcess.StartAsync(dll, ServerProcess.FreePort(), ["--data-dir", dir, "--rate-per-address", "0"]); // connections, not requests, are measured
            // The limit a default systemd service or login shell gives, set on the running server.
            using (var limit = Process.Start("prlimit", ["--pid", server.Id.ToString(CultureInfo.InvariantCulture), $"--nofile={files}:{files}"]))
                await limit.WaitForExitAsync();
            long rssBefore = server.ResidentMiB();
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long opened = 0, refused = 0;
            var flood = Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
            {
                var buffer = new byte[256];
                while (!stop.IsCancellationRequested)
                {
                    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        await s.ConnectAsync(IPAddress.Loopback, server.Port, stop.Token);
                        Interlocked.Increment(ref opened);
                        if (slowHeaders) await s.SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n"), SocketFlags.None, stop.Token);
                        while (!stop.IsCancellationRequested)
                        {
                            if (slowHeaders)
                            {
                                await Task.Delay(1000, stop.Token);
                                await s.SendAsync("x"u8.ToArray(), SocketFlags.None, stop.Token);
                                if (s.Poll(0, SelectMode.SelectRead) && s.Available == 0) break;
                            }
                            else if (await s.ReceiveAsync(buffer, SocketFlags.None, stop.Token) == 0) break;
                        }
                        Interlocked.Increment(ref refused);
                    }
                    catch (OperationCanceledException) { return; }
                    catch (SocketException) { Interlocked.Increment(ref refused); }
                    try { await Task.Delay(100, stop.Token); } catch (OperationCanceledException) { return; }
                }
            })).ToArray();

            using var probe = new HttpClient(new SocketsHttpHandler
            {
                ConnectCallback = async (_, ct) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                    await s.ConnectAsync(IPAddress.Loopback, server.Port, ct);
                    return new NetworkStream(s, ownsSocket: true);
                },
            })
            { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(5) };
            var latencies = new List<double>();
            int failed = 0;
            long rssMax = 0;
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    rssMax = Math.Max(rssMax, server.ResidentMiB());
                    try { await Task.Delay(250, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            while (!stop.IsCancellationRequested)
            {
                var watch = Stopwatch.StartNew();
                try
                {
                    var r = await probe.GetAsync("/v1/boards/points/top?limit=10");
                    if (r.StatusCode == HttpStatusCode.OK) latencies.Add(watch.Elapsed.TotalMilliseconds);
                    else failed++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    if (failed++ < 3) Console.Error.WriteLine($"probe failed after {watch.ElapsedMilliseconds} ms: {e.Message} {e.InnerException?.Message}");
                }
                try { await Task.Delay(20, stop.Token); } catch (OperationCanceledException) { }
            }
            await Task.WhenAll(flood);
            await sampler;
            bool alive = (await probe.GetAsync("/readyz")).StatusCode == HttpStatusCode.OK;
            latencies.Sort();
            double P(double q) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
            results.Add(string.Create(CultureInfo.InvariantCulture,
                $"{{\"flood\":\"{(slowHeaders ? "slow-headers" : "idle")}\",\"connections\":{connections},\"seconds\":{seconds},\"openFiles\":{files},\"alive\":{(alive ? "true" : "false")},\"rssBeforeMiB\":{rssBefore},\"rssMaxMiB\":{rssMax},\"floodConnects\":{opened},\"floodClosedOrRefused\":{refused},\"probes\":{latencies.Count},\"probeFailures\":{failed},\"probeP50Ms\":{P(0.5):F2},\"probeP99Ms\":{P(0.99):F2},\"probeMaxMs\":{(latencies.Count == 0 ? 0 : latencies[^1]):F2}}}"));
            Console.Error.WriteLine(results[^1]);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Console.WriteLine("{\"floods\":[" + string.Join(",", results) + "]}");
        return 0;
    }
}
