/*
 * Times server starts on an empty and a full database and works out the memory each player costs.
 * For each chosen engine RunAsync prepares both databases with builds[0], starting the server on
 * them once and seeding the full one unless a kept copy exists. MeasureAsync then starts every
 * build on both, round after round, and keeps the samples by build name. Median reduces those
 * samples to the figures in the JSON. The measured servers run one at a time, as each is disposed
 * before the next start.
 */
using System.Diagnostics;
using System.Globalization;
using Risultato.ServerKillTest;

namespace Risultato.Bench.ServerLoad;

/// <summary>
/// server-startup: how long an instance takes from its process start to ready on a database of N players (each
/// with an entry on the points board), and what it holds: the resident memory 2 s after ready, less an instance's
/// on an empty database, per player. On SQLite and a private PostgreSQL cluster; with <c>--compare DLL</c> another
/// build of the server is started in turn with this one (the order turning every round), so the two are compared
/// in the same minutes. One JSON object on stdout.
/// </summary>
public static class ServerStartupBench
{
    public static int Run(string[] args)
    {
        int players = 1_000_000, rounds = 3;
        string[] engines = ["sqlite", "postgres"];
        string? compare = null, keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                // Names are matched exactly, with no trimming, and an engine left out of the list
                // is neither prepared nor measured.
                case "--only": engines = Next().Split(','); break;
                case "--compare": compare = Path.GetFullPath(Next()); break;
                case "--keep": keep = Path.GetFullPath(Next()); break;
                default: Console.Error.WriteLine("server-startup [--players 1000000] [--rounds 3] [--only sqlite,postgres] [--compare OTHER/Risultato.Server.dll] [--keep DIR (the seeded SQLite database, made there once)]"); return 2;
            }
        }
        return RunAsync(players, rounds, engines, compare, keep).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Name is the key of the sample dictionaries in MeasureAsync, so two builds must not share
    /// one.
    /// </summary>
    private sealed record Build(string Name, string Dll);

    private static async Task<int> RunAsync(int players, int rounds, string[] engines, string? compare, string? keep)
    {
        var builds = new List<Build> { new("this", ServerProcess.Locate()) };
        if (compare is not null) builds.Add(new Build("compare", compare));
        var results = new List<string>();
        // Made on first use and then shared by both engines; a run on a kept SQLite database alone
        // never pays for it.
        var seeded = new Lazy<Seeder.Seeded>(() => Seeder.Make(players, players));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (engines.Contains("sqlite"))
        {
            string empty = Directory.CreateTempSubdirectory("risultato-start-").FullName;
            string full = keep ?? Directory.CreateTempSubdirectory("risultato-start-").FullName;
            try
            {
                await using (await ServerProcess.StartAsync(builds[0].Dll, ServerProcess.FreePort(), ["--data-dir", empty])) { }
                // A kept database is not seeded again, so --players has to match what it holds:
                // the memory per player is divided by that option, not by a count of rows.
                if (!File.Exists(Path.Combine(full, "risultato.db")))
                {
                    Directory.CreateDirectory(full);
                    await using (await ServerProcess.StartAsync(builds[0].Dll, ServerProcess.FreePort(), ["--data-dir", full])) { }
                    Seeder.IntoSqlite(Path.Combine(full, "risultato.db"), seeded.Value, now);
                }
                results.AddRange(await MeasureAsync("sqlite", builds, ["--data-dir", empty], ["--data-dir", full], players, rounds));
            }
            finally
            {
                try { Directory.Delete(empty, true); if (keep is null) Directory.Delete(full, true); } catch (IOException) { }
            }
        }
        if (engines.Contains("postgres"))
        {
            await using var cluster = await PrivateCluster.StartAsync("shared_buffers=1GB", "max_wal_size=4GB");
            await cluster.CreateDatabaseAsync("start_empty");
            await cluster.CreateDatabaseAsync("start_full");
            string empty = cluster.ConnectionString("start_empty", maxPool: 64), full = cluster.ConnectionString("start_full", maxPool: 64);
            // Both databases get one start before the seeding, so the seeder finds what the server
            // sets up and no measured start is a database's first.
            await using (await ServerProcess.StartAsync(builds[0].Dll, ServerProcess.FreePort(), ["--db", empty])) { }
            await using (await ServerProcess.StartAsync(builds[0].Dll, ServerProcess.FreePort(), ["--db", full])) { }
            await Seeder.IntoPostgresAsync(full, seeded.Value, now);
            results.AddRange(await MeasureAsync("postgres", builds, ["--db", empty], ["--db", full], players, rounds));
        }
        Console.WriteLine("{\"loadAverage\":\"" + LoadAverage() + "\",\"startups\":[" + string.Join(",", results) + "]}");
        return 0;
    }

    private static async Task<List<string>> MeasureAsync(string engine, List<Build> builds, string[] emptyArgs, string[] fullArgs, int players, int rounds)
    {
        var seconds = builds.ToDictionary(b => b.Name, _ => new List<double>());
        var rssEmpty = builds.ToDictionary(b => b.Name, _ => new List<double>());
        var rssFull = builds.ToDictionary(b => b.Name, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < builds.Count; k++)
            {
                // The order turns with the round: with two builds, this then compare in round 0,
                // compare then this in round 1.
                var b = builds[(k + round) % builds.Count];
                foreach (bool full in new[] { false, true })
                {
                    // The clock starts before the process does, so launching it counts; the
                    // two-second wait below comes after the reading and does not.
                    var watch = Stopwatch.StartNew();
                    await using var server = await ServerProcess.StartAsync(b.Dll, ServerProcess.FreePort(), full ? fullArgs : emptyArgs);
                    double ready = watch.Elapsed.TotalSeconds;
                    await Task.Delay(2000);
                    double rss = server.ResidentKiB() / 1024.0;
                    // A start on the empty database gives only a memory baseline; its time goes to
                    // stderr alone.
                    if (full) { seconds[b.Name].Add(ready); rssFull[b.Name].Add(rss); } else rssEmpty[b.Name].Add(rss);
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{engine} {b.Name} {(full ? players : 0):n0} players: ready in {ready:F2} s, {rss:F1} MiB resident"));
                }
            }
        return builds.Select(b =>
        {
            // Taking off the empty instance leaves what the players cost: 300 MiB against 100 MiB
            // for 1,000,000 players gives about 210 bytes each.
            double perPlayer = (Median(rssFull[b.Name]) - Median(rssEmpty[b.Name])) * 1024 * 1024 / players;
            return string.Create(CultureInfo.InvariantCulture,
                $"{{\"engine\":\"{engine}\",\"build\":\"{b.Name}\",\"dll\":\"{b.Dll}\",\"players\":{players},\"boards\":1,\"rounds\":{rounds}," +
                $"\"readySeconds\":[{string.Join(",", seconds[b.Name].Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}],\"readySecondsMedian\":{Median(seconds[b.Name]):F2}," +
                $"\"rssEmptyMiB\":{Median(rssEmpty[b.Name]):F1},\"rssMiB\":{Median(rssFull[b.Name]):F1},\"bytesPerPlayerPerBoard\":{perPlayer:F0}}}");
        }).ToList();
    }

    /// <summary>
    /// Sorts a copy, so the caller's list stays in round order for the JSON. An even count averages
    /// the middle two: 4, 1, 3, 2 gives 2.5. No samples give 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes. ServerReadsBench puts them
    /// in its JSON too.
    /// </summary>
    internal static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
