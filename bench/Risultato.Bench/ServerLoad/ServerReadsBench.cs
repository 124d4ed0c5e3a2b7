/*
 * Measures how fast servers answer rank reads and what CPU time that costs them. Run turns the
 * options into a call to RunAsync, which prepares one data directory, lists the targets as
 * delegates and runs them round after round. MeasureOursAsync and MeasureRedisAsync follow the
 * same steps: start a server, warm it up for two seconds, read its CPU time, load it for the
 * counted seconds, read the CPU time again. Both hand their totals to Line, so the results have
 * one shape. CPU time comes from /proc, so this needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Risultato.ServerKillTest;

namespace Risultato.Bench.ServerLoad;

/// <summary>
/// server-reads: rank reads only (a random player's rank, score and the board's size), against our service on
/// SQLite and against a local Redis when one is installed (<c>redis-server</c> on the PATH; the run says so when
/// not), each loaded with the same players. Both are measured the same way: requests a second from N clients on
/// loopback, and the server process's CPU time over the same seconds, so requests per server CPU-second. Redis
/// answers a rank read as ZREVRANK, ZSCORE and ZCARD sent together on one connection (one round trip); its players
/// carry their names in a hash, as ours do, for the memory figure. One JSON object on stdout.
/// </summary>
public static class ServerReadsBench
{
    public static int Run(string[] args)
    {
        int players = 1_000_000, seconds = 10, clients = 64, rounds = 2;
        string? compare = null, keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Taking a value moves i onto it, so the loop's i++ lands on the next option: for
            // --players 5 at index 0, i is left at 1.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--compare": compare = Path.GetFullPath(Next()); break;
                case "--keep": keep = Path.GetFullPath(Next()); break;
                default:
                    Console.Error.WriteLine("server-reads [--players 1000000] [--seconds 10] [--clients 64] [--rounds 2] [--compare OTHER/Risultato.Server.dll] [--keep DIR]");
                    return 2;
            }
        }
        return RunAsync(players, seconds, clients, rounds, compare, keep).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int players, int seconds, int clients, int rounds, string? compare, string? keep)
    {
        ThreadPool.SetMinThreads(Math.Max(64, clients), 64);
        var seeded = Seeder.Make(players, players);
        // Each id becomes 16 lower-case hex digits (255 is 00000000000000ff) and keeps its place,
        // because MeasureRedisAsync pairs ids[k] with Totals[k].
        var ids = seeded.Ids.Select(id => ((ulong)id).ToString("x16", CultureInfo.InvariantCulture)).ToArray();
        var targets = new List<(string Name, Func<Task<string>> Measure)>();
        string dir = keep ?? Directory.CreateTempSubdirectory("risultato-reads-").FullName;
        string dll = ServerProcess.Locate();
        // A database already in the kept directory is used as it is. It must hold the ids made
        // above, since a rank read answered with anything but 200 ends the run.
        if (!File.Exists(Path.Combine(dir, "risultato.db")))
        {
            Directory.CreateDirectory(dir);
            await using (await ServerProcess.StartAsync(dll, ServerProcess.FreePort(), ["--data-dir", dir])) { }
            Seeder.IntoSqlite(Path.Combine(dir, "risultato.db"), seeded, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        targets.Add(("this", () => MeasureOursAsync("this", dll, dir, ids, seconds, clients)));
        if (compare is not null) targets.Add(("compare", () => MeasureOursAsync("compare", compare, dir, ids, seconds, clients)));
        string? redis = FindOnPath("redis-server");
        if (redis is null) Console.Error.WriteLine("redis-server is not installed: Redis is not measured");
        else targets.Add(("redis", () => MeasureRedisAsync(redis, seeded, ids, seconds, clients)));
        var results = new List<string>();
        // Each round starts one target further on, so the first place is passed around: with three
        // targets, 0 1 2 and then 1 2 0.
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < targets.Count; k++)
                results.Add(await targets[(k + round) % targets.Count].Measure());
        if (keep is null) try { Directory.Delete(dir, true); } catch (IOException) { }
        Console.WriteLine("{\"loadAverage\":\"" + ServerStartupBench.LoadAverage() + "\",\"redis\":" + (redis is null ? "false" : "true") + ",\"reads\":[" + string.Join(",", results) + "]}");
        return 0;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>User and system CPU seconds of a process so far (Linux).</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may itself hold spaces or parentheses, so the cut is made after the
        // last one. What remains starts at field 3, which puts field 14 at index 11. The counters
        // are clock ticks, taken as 100 a second: 250 ticks are 2.5 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line (utime, stime), counted after the command's closing parenthesis.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// The rate divides by the planned seconds, not by measured time: 500,000 requests in 10 s on 8
    /// CPU seconds give 50000 a second and 62500 per CPU-second.
    /// </summary>
    private static string Line(string target, long requests, int seconds, double cpu, double rssMiB, int clients, int players) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"target\":\"{target}\",\"players\":{players},\"clients\":{clients},\"requestsPerSecond\":{requests / (double)seconds:F0},\"serverCpuSeconds\":{cpu:F2},\"requestsPerCpuSecond\":{requests / cpu:F0},\"rssMiB\":{rssMiB:F1}}}");

    private static async Task<string> MeasureOursAsync(string name, string dll, string dir, string[] ids, int seconds, int clients)
    {
        // All clients share the loopback address, so a limit per address would cap the whole load,
        // and a refused request would make Loop throw.
        await using var server = await ServerProcess.StartAsync(dll, ServerProcess.FreePort(),
            ["--data-dir", dir, "--rate-per-address", "0", "--rate-per-player", "0", "--connections-per-address", "0"]);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { BaseAddress = server.Address };
        long requests = 0;
        double cpu = 0;
        // One client: it sends a request only after the last answer, so at most one per client is
        // in flight. A request begun before the deadline still counts if it ends later.
        async Task Loop(int c, DateTime until, bool count)
        {
            // The seed depends on the client number alone: client 2 uses 69 in the warm-up, in the
            // counted phase and against Redis, so it draws the same sequence of players each time.
            var rnd = new Random(c * 31 + 7);
            while (DateTime.UtcNow < until)
            {
                using var r = await http.GetAsync("/v1/boards/points/players/" + ids[rnd.Next(ids.Length)]);
                if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("rank read answered " + (int)r.StatusCode);
                if (count) Interlocked.Increment(ref requests);
            }
        }
        // The uncounted warm-up opens the connections and lets the server run its code in before
        // the first CPU reading, so neither is charged to the result.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Loop(c, DateTime.UtcNow.AddSeconds(2), false))));
        double before = CpuSeconds(server.Id);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Loop(c, DateTime.UtcNow.AddSeconds(seconds), true))));
        cpu = CpuSeconds(server.Id) - before;
        var line = Line(name, requests, seconds, cpu, server.ResidentKiB() / 1024.0, clients, ids.Length);
        Console.Error.WriteLine(line);
        return line;
    }

    private static async Task<string> MeasureRedisAsync(string redis, Seeder.Seeded seeded, string[] ids, int seconds, int clients)
    {
        int port = ServerProcess.FreePort();
        // Redis logs to stdout by default; it is redirected because this process's stdout has to
        // carry nothing but the JSON.
        using var process = Process.Start(new ProcessStartInfo(redis)
        {
            ArgumentList = { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "no" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            Resp? seed = null;
            // Redis needs a moment before it listens. A refused connection is tried again after 50
            // ms, up to 100 times or about 5 s; the next failure is no longer caught here.
            for (int tries = 0; seed is null; tries++)
            {
                try { seed = await Resp.ConnectAsync(port); }
                catch (SocketException) when (tries < 100) { await Task.Delay(50); }
            }
            using (seed)
            {
                double rssEmpty = Resident(process.Id);
                // Pipelined in batches: every player on the sorted set, and its name in the hash.
                for (int i = 0; i < ids.Length; i += 1000)
                {
                    int end = Math.Min(ids.Length, i + 1000);
                    for (int k = i; k < end; k++)
                    {
                        seed.Send("ZADD", "points", seeded.Totals[k].ToString(CultureInfo.InvariantCulture), ids[k]);
                        seed.Send("HSET", "names", ids[k], "Player " + k.ToString(CultureInfo.InvariantCulture));
                    }
                    await seed.FlushAsync();
                    // Two commands went out for each player, so two replies are due. Reading them
                    // before the next batch keeps at most 2000 outstanding.
                    for (int k = i; k < end; k++) { await seed.ReadAsync(); await seed.ReadAsync(); }
                }
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"redis: {ids.Length:n0} players, {(Resident(process.Id) - rssEmpty) * 1024 * 1024 / ids.Length:F0} bytes resident a player (sorted set and names)"));
            }
            long requests = 0;
            async Task Loop(int c, DateTime until, bool count)
            {
                using var conn = await Resp.ConnectAsync(port);
                var rnd = new Random(c * 31 + 7);
                while (DateTime.UtcNow < until)
                {
                    string id = ids[rnd.Next(ids.Length)];
                    conn.Send("ZREVRANK", "points", id);
                    conn.Send("ZSCORE", "points", id);
                    conn.Send("ZCARD", "points");
                    await conn.FlushAsync();
                    // Replies are matched to commands by order alone, so all three must be taken
                    // before the next send. Together they count as one request, like one GET.
                    await conn.ReadAsync(); await conn.ReadAsync(); await conn.ReadAsync();
                    if (count) Interlocked.Increment(ref requests);
                }
            }
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Loop(c, DateTime.UtcNow.AddSeconds(2), false))));
            double before = CpuSeconds(process.Id);
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Loop(c, DateTime.UtcNow.AddSeconds(seconds), true))));
            double cpu = CpuSeconds(process.Id) - before;
            var line = Line("redis", requests, seconds, cpu, Resident(process.Id), clients, ids.Length);
            Console.Error.WriteLine(line);
            return line;
        }
        finally
        {
            // Runs on failure too, and waits so that this Redis is gone before the next target
            // starts.
            process.Kill();
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Gives MiB from the VmRSS line, which is in kB: 204800 kB gives 200. Without such a line the
    /// result is 0.
    /// </summary>
    private static double Resident(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>A minimal RESP client: commands as arrays of bulk strings, replies read and dropped.</summary>
    private sealed class Resp : IDisposable
    {
        private readonly TcpClient tcp;
        /// <summary>
        /// Writing and reading have separate buffers over one socket, so commands can gather here
        /// until FlushAsync while replies are taken from the other.
        /// </summary>
        private readonly BufferedStream output;
        private readonly BufferedStream input;

        private Resp(TcpClient tcp)
        {
            this.tcp = tcp;
            tcp.NoDelay = true;
            output = new BufferedStream(tcp.GetStream(), 1 << 16);
            input = new BufferedStream(tcp.GetStream(), 1 << 16);
        }

        public static async Task<Resp> ConnectAsync(int port)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            return new Resp(tcp);
        }

        /// <summary>
        /// Fills the buffer; nothing is sure to leave before FlushAsync. Send("ZCARD", "points")
        /// becomes *2, $5, ZCARD, $6, points, each ended by CR LF. Lengths count UTF-8 bytes, not
        /// characters.
        /// </summary>
        public void Send(params string[] parts)
        {
            var sb = new StringBuilder();
            sb.Append('*').Append(parts.Length).Append("\r\n");
            foreach (var p in parts) sb.Append('$').Append(Encoding.UTF8.GetByteCount(p)).Append("\r\n").Append(p).Append("\r\n");
            var bytes = Encoding.UTF8.GetBytes(sb.ToString());
            output.Write(bytes);
        }

        public Task FlushAsync() => output.FlushAsync();

        /// <summary>
        /// Consumes one reply, so callers owe one call for each command sent. Status and integer
        /// replies end with their first line and need no case here.
        /// </summary>
        public async Task ReadAsync()
        {
            string line = await LineAsync();
            switch (line[0])
            {
                case '$':
                    int n = int.Parse(line.AsSpan(1), CultureInfo.InvariantCulture);
                    // CR LF follows the body, hence n + 2: $3 skips 5 bytes. A length of -1 is a
                    // null reply and has no body.
                    if (n >= 0) { var skip = new byte[n + 2]; await input.ReadExactlyAsync(skip); }
                    break;
                case '-': throw new InvalidOperationException("redis: " + line);
                case '*': throw new InvalidOperationException("redis: an array was not expected");
            }
        }

        private async Task<string> LineAsync()
        {
            var sb = new StringBuilder();
            var one = new byte[1];
            while (true)
            {
                await input.ReadExactlyAsync(one);
                if (one[0] == '\r') { await input.ReadExactlyAsync(one); return sb.ToString(); }
                sb.Append((char)one[0]);
            }
        }

        public void Dispose() => tcp.Dispose();
    }
}
