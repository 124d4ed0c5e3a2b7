using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Risultato.Contract;
using Risultato.ServerKillTest;

using Risultato.Files;

namespace Risultato.Bench.ServerLoad;

/// <summary>
/// server-load: our service on SQLite with one instance and on PostgreSQL with one and two, at each player
/// count. Seeds the players in bulk, then 256 clients on loopback replay 80 % reads (top 10, around me, my
/// rank, the 60-bar histogram, evenly) and 20 % submissions for a fixed time, and the run prints one JSON object.
/// </summary>
public static class ServerLoadBench
{
    private sealed class Settings
    {
        public int[] Players = [10_000, 100_000, 1_000_000];
        public int Clients = 256, Seconds = 20, Warmup = 3, Writers = 4096;
        /// <summary>0: every client sends its next request as soon as the last is answered (the most the service
        /// takes); otherwise the clients together send this many a second, each at its own fixed pace, and a
        /// request's time counts from when it was due, so a slow answer is not hidden by the requests it delays.</summary>
        public int Rate;
        public string[] ServerArgs = [];
        public string? Db;
        public string[] Configs = ["sqlite", "postgres1", "postgres2"];
        /// <summary>The share of submissions among the requests, in percent (the rest are reads, evenly).</summary>
        public int SubmitPercent = 20;
        /// <summary>Other builds of the server (NAME=PATH or PATH, comma-separated), measured in turn with this one on
        /// the same seeded databases.</summary>
        public List<(string Name, string Dll)> Compare = [];
        public int Rounds = 1;
    }

    public static int Run(string[] args)
    {
        // The clients run in a process of their own with the server collector: the bench's workstation
        // collector would stop all 256 clients at once and its pauses would show up as server latency.
        if (!System.Runtime.GCSettings.IsServerGC && Environment.GetEnvironmentVariable("RISULTATO_LOAD_CHILD") is null)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            psi.ArgumentList.Add(typeof(ServerLoadBench).Assembly.Location);
            psi.ArgumentList.Add("server-load");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_gcServer"] = "1";
            psi.Environment["DOTNET_gcConcurrent"] = "1";
            psi.Environment["RISULTATO_LOAD_CHILD"] = "1";
            using var child = Process.Start(psi)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        var s = new Settings();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--quick": s.Players = [10_000, 100_000]; s.Seconds = 5; s.Warmup = 1; break;
                case "--players": s.Players = Next().Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--seconds": s.Seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": s.Warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--clients": s.Clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rate": s.Rate = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--server-args": s.ServerArgs = Next().Split(' ', StringSplitOptions.RemoveEmptyEntries); break;
                case "--db": s.Db = Next(); break;
                case "--only": s.Configs = Next().Split(','); break;
                case "--submit-percent": s.SubmitPercent = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--compare":
                    foreach (var part in Next().Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        int eq = part.IndexOf('=');
                        s.Compare.Add(eq > 0 ? (part[..eq], Path.GetFullPath(part[(eq + 1)..])) : ("compare", Path.GetFullPath(part)));
                    }
                    break;
                case "--rounds": s.Rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("server-load [--quick] [--players 10000,100000] [--seconds N] [--warmup N] [--clients N] [--rate REQUESTS_PER_S] [--server-args \"--notify 0\"] [--only sqlite,postgres1,postgres2] [--db CONNECTION] [--submit-percent 20] [--compare [NAME=]OTHER/Risultato.Server.dll,...] [--rounds N]"); return 2;
            }
        }
        return RunAsync(s).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(Settings s)
    {
        ThreadPool.SetMinThreads(Math.Max(64, s.Clients), 64);
        string dll = ServerProcess.Locate();
        // Each round measures this build and the others in turn, the order turning every round.
        var builds = new List<(string Name, string Dll)>();
        for (int round = 0; round < s.Rounds; round++)
        {
            // Every build once a round, the order turned by one each round (A B, B A with two builds).
            var all = new List<(string, string)> { ("this", dll) };
            all.AddRange(s.Compare);
            var turn = all.Skip(round % all.Count).Concat(all.Take(round % all.Count)).ToList();
            builds.AddRange(turn);
        }
        var runs = new List<string>();
        PrivateCluster? cluster = null;
        try
        {
            if (s.Configs.Any(c => c.StartsWith("postgres", StringComparison.Ordinal)) && s.Db is null)
            {
                Console.Error.WriteLine("starting a private PostgreSQL cluster");
                cluster = await PrivateCluster.StartAsync("shared_buffers=1GB", "max_wal_size=4GB", "checkpoint_timeout=15min");
            }
            foreach (int players in s.Players)
            {
                var seeded = Seeder.Make(players, players);
                if (s.Configs.Contains("sqlite"))
                {
                    string dir = Directory.CreateTempSubdirectory("risultato-load-").FullName;
                    var args = new List<string> { "--data-dir", dir };
                    await MigrateAsync(dll, args);
                    var watch = Stopwatch.StartNew();
                    Seeder.IntoSqlite(Path.Combine(dir, "risultato.db"), seeded, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    Console.Error.WriteLine($"sqlite: seeded {players:n0} players in {watch.Elapsed.TotalSeconds:F1} s");
                    foreach (var b in builds) runs.Add(await MeasureAsync(b.Dll, b.Name, "sqlite", 1, args, seeded, s));
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
                var pgConfigs = s.Configs.Where(c => c.StartsWith("postgres", StringComparison.Ordinal)).ToArray();
                if (pgConfigs.Length > 0)
                {
                    string connection;
                    if (s.Db is not null) connection = s.Db;
                    else
                    {
                        string name = "load_" + players;
                        await cluster!.CreateDatabaseAsync(name);
                        connection = cluster.ConnectionString(name, maxPool: 64);
                    }
                    var args = new List<string> { "--db", connection };
                    await MigrateAsync(dll, args);
                    var watch = Stopwatch.StartNew();
                    await Seeder.IntoPostgresAsync(connection, seeded, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    Console.Error.WriteLine($"postgres: seeded {players:n0} players in {watch.Elapsed.TotalSeconds:F1} s");
                    foreach (var config in pgConfigs)
                        foreach (var b in builds) runs.Add(await MeasureAsync(b.Dll, b.Name, "postgres", config == "postgres2" ? 2 : 1, args, seeded, s));
                }
            }
        }
        finally
        {
            if (cluster is not null) await cluster.DisposeAsync();
        }
        Console.WriteLine("{\"loadAverage\":\"" + ServerStartupBench.LoadAverage() + "\",\"runs\":[" + string.Join(",", runs) + "]}");
        return 0;
    }

    /// <summary>
    /// Starts a server on the database and stops it again at once. The seeder has no CREATE TABLE
    /// of its own, so this start must leave the schema in place.
    /// </summary>
    private static async Task MigrateAsync(string dll, List<string> args)
    {
        await using var server = await ServerProcess.StartAsync(dll, ServerProcess.FreePort(), args);
    }

    private enum Op { Top, Rank, Around, Histogram, Submit }

    /// <summary>The solver's answer to every level of the shipped catalogue, by level number.</summary>
    private static string[][] Answers()
    {
        var catalogue = Risultato.Rulebook.LevelCatalogue.Read(name =>
        {
            string path = Path.Combine(ShippedFiles.LevelsDirectory(), name);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        });
        var solver = new Risultato.Rulebook.Solver();
        var answers = new string[catalogue.LevelCount + 1][];
        for (int n = 1; n <= catalogue.LevelCount; n++)
        {
            var q = catalogue.Level(n)!.Quiz;
            var s = solver.Solve(q.numbers, q.operatori, q.risultato);
            answers[n] = (s.ShortestClean ?? s.Shortest)!.Tokens.ToArray();
        }
        return answers;
    }

    /// <summary>The writer's next completion: the next level, or once all are done a level paid before.</summary>
    private static HttpContent Completion(string[][] answers, Writer w)
    {
        int level = w.Level % (answers.Length - 1) + 1;
        w.Level++;
        return JsonContent.Create(new CompletionRequest(Guid.NewGuid().ToString("N"), level, answers[level], 5, false), ContractJson.Default.CompletionRequest);
    }

    private sealed class Writer
    {
        public required string Id;
        public required string Token;
        public long Total;
        public int Level;
    }

    private static async Task<string> MeasureAsync(string dll, string build, string engine, int instances, List<string> baseArgs, Seeder.Seeded seeded, Settings s)
    {
        // All the clients share one loopback address: its request and connection caps are off.
        var args = new List<string>(baseArgs) { "--rate-per-address", "0", "--rate-per-player", "0", "--connections-per-address", "0" };
        args.AddRange(s.ServerArgs);
        var servers = new List<ServerProcess>();
        var startWatch = Stopwatch.StartNew();
        for (int i = 0; i < instances; i++) servers.Add(await ServerProcess.StartAsync(dll, ServerProcess.FreePort(), args));
        Console.Error.WriteLine($"{engine} x{instances}, {seeded.Ids.Length:n0} players: ready in {startWatch.Elapsed.TotalSeconds:F1} s");
        try
        {
            var clients = servers.Select(sv => new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = s.Clients,
                PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            })
            { BaseAddress = sv.Address, Timeout = TimeSpan.FromSeconds(30) }).ToArray();

            // The submitting players: tokens made once; each completes the levels in order with the solver's
            // answers (then levels paid before, which pay nothing but cost the same check and transaction).
            var answers = Answers();
            var random = new Random(7);
            var writers = new Writer[Math.Min(s.Writers, seeded.Ids.Length)];
            var tokenTasks = Enumerable.Range(0, writers.Length).Select(async i =>
            {
                int k = (int)((long)i * seeded.Ids.Length / writers.Length);
                string id = ((ulong)seeded.Ids[k]).ToString("x16", CultureInfo.InvariantCulture);
                var r = await clients[i % clients.Length].PostAsJsonAsync(Routes.Tokens, new TokenRequest(id, Seeder.Secret), ContractJson.Default.TokenRequest);
                r.EnsureSuccessStatusCode();
                var t = (await r.Content.ReadFromJsonAsync(ContractJson.Default.TokenResponse))!;
                // Each run goes on from the levels the account was paid in the runs before it on the same
                // database: a level paid before writes no entries, and every run after the first would be cheaper.
                using var ask = new HttpRequestMessage(HttpMethod.Get, Routes.Progress);
                ask.Headers.Authorization = new("Bearer", t.Token);
                using var progress = await clients[i % clients.Length].SendAsync(ask);
                progress.EnsureSuccessStatusCode();
                int done = (await progress.Content.ReadFromJsonAsync(ContractJson.Default.ProgressResponse))!.LastCompletedLevel;
                writers[i] = new Writer { Id = id, Token = t.Token, Total = seeded.Totals[k], Level = done };
            });
            await Task.WhenAll(tokenTasks);

            var samples = new List<(Op, long)>[s.Clients];
            int errors = 0;
            long measuring = 0;
            var warmEnd = DateTime.UtcNow + TimeSpan.FromSeconds(s.Warmup);
            var end = warmEnd + TimeSpan.FromSeconds(s.Seconds);
            var tasks = Enumerable.Range(0, s.Clients).Select(c => Task.Run(async () =>
            {
                var rnd = new Random(c * 7919 + 1);
                var mine = new List<(Op, long)>(s.Seconds * 400);
                samples[c] = mine;
                var http = clients[c % clients.Length];
                // Each client owns its own writers, so one player's submissions never overlap.
                var own = Enumerable.Range(0, writers.Length).Where(w => w % s.Clients == c).Select(w => writers[w]).ToArray();
                long interval = s.Rate > 0 ? Stopwatch.Frequency * s.Clients / s.Rate : 0;
                long due = Stopwatch.GetTimestamp() + (interval > 0 ? rnd.NextInt64(interval) : 0);
                while (true)
                {
                    var now = DateTime.UtcNow;
                    if (now >= end) break;
                    if (interval > 0)
                    {
                        long wait = due - Stopwatch.GetTimestamp();
                        if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    }
                    int roll = rnd.Next(100);
                    var op = roll < s.SubmitPercent && own.Length > 0 ? Op.Submit : (Op)(roll % 4);
                    string id = ((ulong)seeded.Ids[rnd.Next(seeded.Ids.Length)]).ToString("x16", CultureInfo.InvariantCulture);
                    long start = interval > 0 ? due : Stopwatch.GetTimestamp();
                    due += interval;
                    bool ok;
                    try
                    {
                        switch (op)
                        {
                            case Op.Top: ok = await Get(http, "/v1/boards/points/top?limit=10"); break;
                            case Op.Rank: ok = await Get(http, "/v1/boards/points/players/" + id); break;
                            case Op.Around: ok = await Get(http, "/v1/boards/points/around/" + id + "?k=5"); break;
                            case Op.Histogram: ok = await Get(http, "/v1/boards/points/histogram?buckets=60"); break;
                            default:
                                var w = own[rnd.Next(own.Length)];
                                using (var m = new HttpRequestMessage(HttpMethod.Post, Routes.Completions))
                                {
                                    m.Content = Completion(answers, w);
                                    m.Headers.Authorization = new("Bearer", w.Token);
                                    using var r = await http.SendAsync(m);
                                    ok = r.StatusCode == HttpStatusCode.OK;
                                }
                                break;
                        }
                    }
                    catch (HttpRequestException) { ok = false; }
                    long elapsed = Stopwatch.GetTimestamp() - start;
                    if (!ok) Interlocked.Increment(ref errors);
                    if (now >= warmEnd) { mine.Add((op, elapsed)); Interlocked.Increment(ref measuring); }
                }
            })).ToArray();
            // With two instances: how long after one acknowledges a total the other shows it.
            var lags = new List<double>();
            Task probe = instances < 2 ? Task.CompletedTask : Task.Run(async () =>
            {
                var w = writers[^1];
                while (DateTime.UtcNow < end - TimeSpan.FromSeconds(1))
                {
                    using (var m = new HttpRequestMessage(HttpMethod.Post, Routes.Completions))
                    {
                        m.Content = Completion(answers, w);
                        m.Headers.Authorization = new("Bearer", w.Token);
                        using var r = await clients[0].SendAsync(m);
                        if (r.StatusCode != HttpStatusCode.OK) continue;
                        w.Total = (await r.Content.ReadFromJsonAsync(ContractJson.Default.CompletionResponse))!.Total;
                    }
                    long acked = Stopwatch.GetTimestamp();
                    while (true)
                    {
                        var rank = await clients[1].GetFromJsonAsync("/v1/boards/points/players/" + w.Id, ContractJson.Default.RankResponse);
                        if (rank?.Score >= w.Total) break;
                        await Task.Delay(1);
                    }
                    if (DateTime.UtcNow >= warmEnd) lags.Add((Stopwatch.GetTimestamp() - acked) * 1000.0 / Stopwatch.Frequency);
                    await Task.Delay(50);
                }
            });
            await Task.WhenAll(tasks);
            await probe;

            long rss = servers.Max(sv => sv.ResidentMiB());
            var all = samples.SelectMany(x => x).ToList();
            double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            string P(IEnumerable<long> ticks, double q)
            {
                var sorted = ticks.OrderBy(x => x).ToArray();
                return sorted.Length == 0 ? "null" : ms(sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))]).ToString("F2", CultureInfo.InvariantCulture);
            }
            string Endpoint(Op op, string name) => $"\"{name}\":{{\"p99Ms\":{P(all.Where(a => a.Item1 == op).Select(a => a.Item2), 0.99)}}}";
            double rps = all.Count / (double)s.Seconds;
            double submits = all.Count(a => a.Item1 == Op.Submit) / (double)s.Seconds;
            Console.Error.WriteLine($"{engine} x{instances} ({build}), {seeded.Ids.Length:n0} players: {rps:n0} requests/s, {submits:n0} submissions/s, {errors} errors");
            return string.Create(CultureInfo.InvariantCulture,
                $"{{\"engine\":\"{engine}\",\"build\":\"{build}\",\"instances\":{instances},\"players\":{seeded.Ids.Length},\"requestsPerSecond\":{rps:F0},\"submitsPerSecond\":{submits:F0},") +
                (s.Rate > 0 ? $"\"offeredPerSecond\":{s.Rate}," : "") +
                $"\"p50Ms\":{P(all.Select(a => a.Item2), 0.50)},\"p99Ms\":{P(all.Select(a => a.Item2), 0.99)},\"errors\":{errors},\"serverRssMiB\":{rss}," +
                (lags.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"\"agreeP50Ms\":{Quantile(lags, 0.5):F1},\"agreeP99Ms\":{Quantile(lags, 0.99):F1},\"agreeMaxMs\":{lags.Max():F1},")) +
                $"\"endpoints\":{{{Endpoint(Op.Top, "top")},{Endpoint(Op.Rank, "rank")},{Endpoint(Op.Around, "around")},{Endpoint(Op.Histogram, "histogram")},{Endpoint(Op.Submit, "submit")}}}}}";
        }
        finally
        {
            foreach (var sv in servers) await sv.DisposeAsync();
        }
    }

    /// <summary>
    /// Picks by index as P does, but for lags already in milliseconds. The list must not be empty:
    /// the index would be -1 and throw.
    /// </summary>
    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    private static async Task<bool> Get(HttpClient http, string path)
    {
        // Waits for the whole body, so the measured time covers the full answer and not just its
        // headers.
        using var r = await http.GetAsync(path, HttpCompletionOption.ResponseContentRead);
        return r.StatusCode == HttpStatusCode.OK;
    }
}
