using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Npgsql;
using Risultato.Contract;
using Risultato.ServerKillTest;

namespace Risultato.Bench.ServerLoad;

/// <summary>
/// What accounts cost: creates N accounts through the API (64 clients on loopback, the limits off) on SQLite and
/// on a private PostgreSQL cluster, and prints the database's size and the server's resident memory before and
/// after, one JSON object per engine.
/// </summary>
public static class ServerAccountsBench
{
    public static int Run(string[] args)
    {
        int count = 100_000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--count") count = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine("server-accounts [--count 100000]"); return 2; }
        }
        return RunAsync(count).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int count)
    {
        string dll = ServerProcess.Locate();
        var results = new List<string>();
        string dir = Directory.CreateTempSubdirectory("risultato-accounts-").FullName;
        results.Add(await MeasureAsync(dll, "sqlite", ["--data-dir", dir], count, () =>
            Task.FromResult(new DirectoryInfo(dir).GetFiles("risultato.db*").Sum(f => f.Length))));
        try { Directory.Delete(dir, true); } catch (IOException) { }

        await using var cluster = await PrivateCluster.StartAsync();
        await cluster.CreateDatabaseAsync("accounts");
        string db = cluster.ConnectionString("accounts", maxPool: 64);
        results.Add(await MeasureAsync(dll, "postgres", ["--db", db], count, async () =>
        {
            await using var c = new NpgsqlConnection(db);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT pg_database_size(current_database())", c);
            return (long)(await cmd.ExecuteScalarAsync())!;
        }));
        Console.WriteLine("{\"accounts\":[" + string.Join(",", results) + "]}");
        return 0;
    }

    private static async Task<string> MeasureAsync(string dll, string engine, string[] args, int count, Func<Task<long>> size)
    {
        await using var server = await ServerProcess.StartAsync(dll, ServerProcess.FreePort(),
            [.. args, "--rate-per-address", "0", "--accounts-per-address-hour", "0"]);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.Address };
        long rssBefore = server.ResidentMiB(), bytesBefore = await size();
        var watch = Stopwatch.StartNew();
        int next = 0;
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) <= count)
            {
                var r = await http.PostAsJsonAsync(Routes.Players, new CreatePlayerRequest("P" + next.ToString(CultureInfo.InvariantCulture)), ContractJson.Default.CreatePlayerRequest);
                r.EnsureSuccessStatusCode();
            }
        })));
        double seconds = watch.Elapsed.TotalSeconds;
        await Task.Delay(2000); // the collector settles
        long rssAfter = server.ResidentMiB(), bytesAfter = await size();
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{{\"engine\":\"{engine}\",\"accounts\":{count},\"seconds\":{seconds:F1},\"perSecond\":{count / seconds:F0},\"dbBytesBefore\":{bytesBefore},\"dbBytesAfter\":{bytesAfter},\"bytesPerAccount\":{(bytesAfter - bytesBefore) / (double)count:F0},\"rssBeforeMiB\":{rssBefore},\"rssAfterMiB\":{rssAfter}}}");
        Console.Error.WriteLine(line);
        return line;
    }
}
