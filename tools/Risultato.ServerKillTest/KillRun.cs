using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Risultato.Contract;
using Risultato.Rulebook;

namespace Risultato.ServerKillTest;

/// <summary>
/// Streams level completions from a few clients (the levels in order with the solver's answers, then the
/// same levels again, which pay nothing; one submission in flight per player, retried with the same
/// submission id until acknowledged, as the game's client does) while the server is SIGKILLed at random
/// moments, or while the PostgreSQL server is crashed and restarted under our running service. After each
/// round it checks that every acknowledged payment is on the board, then completes the retries and checks
/// that every submission id is recorded exactly once and the points and the week's points are exactly what
/// the levels pay, each once.
/// </summary>
public sealed partial class KillRun(Options o, TextWriter log)
{
    private sealed class Client
    {
        public required string Id, Secret, Token;
        public long Acked, Sent;
        public int Completed;
        public (string SubmissionId, int Level, long Pays)? Pending;
        public readonly HashSet<string> Ids = new();
    }

    public int Kills, PgRestarts, Acknowledged, Unavailable, Lost, Doubled, Failures;
    private readonly List<Client> clients = new();
    private readonly Random random = new(o.Seed);
    private HttpClient http = null!;
    private readonly LevelCatalogue catalogue = LevelCatalogue.Read(name =>
    {
        string path = Path.Combine(AppContext.BaseDirectory, "levels", name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    });
    private readonly Dictionary<int, string[]> answers = new();

    private string[] AnswerOf(int level)
    {
        lock (answers)
        {
            if (answers.TryGetValue(level, out var known)) return known;
            var q = catalogue.Level(level)!.Quiz;
            var s = new Solver().Solve(q.numbers, q.operatori, q.risultato);
            return answers[level] = (s.ShortestClean ?? s.Shortest)!.Tokens.ToArray();
        }
    }

    public async Task<int> RunAsync()
    {
        if (o.Failovers > 0) return await RunFailoverAsync();
        var watch = Stopwatch.StartNew();
        string dll = o.Server ?? ServerProcess.Locate();
        string data = Directory.CreateTempSubdirectory("risultato-kill-").FullName;
        PrivateCluster? cluster = null;
        string? db = o.Db;
        if (o.Engine == "postgres" && db is null)
        {
            cluster = await PrivateCluster.StartAsync();
            await cluster.CreateDatabaseAsync("risultato");
            db = cluster.ConnectionString("risultato");
        }
        var args = new List<string> { "--data-dir", data, "--rate-per-address", "0", "--rate-per-player", "0", "--accounts-per-address-hour", "0" };
        if (db is not null) { args.Add("--db"); args.Add(db); }
        int port = ServerProcess.FreePort();
        ServerProcess? server = null;
        try
        {
            server = await ServerProcess.StartAsync(dll, port, args, o.Verbose ? log : null);
            http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30) }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
            for (int i = 0; i < o.Clients; i++) clients.Add(await NewClientAsync("Kill " + i));

            for (int round = 0; round < o.Kills; round++)
            {
                await LoadAsync(TimeSpan.FromMilliseconds(random.Next(o.MinMs, o.MaxMs)), () => { server.Kill(); Kills++; return Task.CompletedTask; });
                server = await ServerProcess.StartAsync(dll, port, args, o.Verbose ? log : null);
                await CheckAsync(db, data, "after kill " + (round + 1));
            }
            if (cluster is not null)
                for (int r = 0; r < o.PgRestarts; r++)
                {
                    await LoadAsync(TimeSpan.FromMilliseconds(random.Next(o.MinMs, o.MaxMs)), async () =>
                    {
                        await cluster.StopAsync(immediate: true);
                        PgRestarts++;
                        await Task.Delay(random.Next(500, 2000));
                        await cluster.StartAsync();
                    }, keepGoing: TimeSpan.FromMilliseconds(300));
                    await CheckAsync(db, data, "after PostgreSQL restart " + (r + 1));
                }
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
            if (cluster is not null) await cluster.DisposeAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        log.WriteLine($"{{\"engine\":\"{o.Engine}\",\"kills\":{Kills},\"pgRestarts\":{PgRestarts},\"acknowledged\":{Acknowledged},\"unavailable503\":{Unavailable}," +
                      $"\"lost\":{Lost},\"countedTwice\":{Doubled},\"failures\":{Failures},\"seconds\":{watch.Elapsed.TotalSeconds:F0}}}");
        return Failures == 0 ? 0 : 1;
    }

    private async Task<Client> NewClientAsync(string name)
    {
        var r = await http.PostAsJsonAsync(Routes.Players, new CreatePlayerRequest(name), ContractJson.Default.CreatePlayerRequest);
        r.EnsureSuccessStatusCode();
        var a = (await r.Content.ReadFromJsonAsync(ContractJson.Default.CreatePlayerResponse))!;
        var t = await http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(a.Id, a.Secret), ContractJson.Default.TokenRequest);
        t.EnsureSuccessStatusCode();
        return new Client { Id = a.Id, Secret = a.Secret, Token = (await t.Content.ReadFromJsonAsync(ContractJson.Default.TokenResponse))!.Token };
    }

    /// <summary>Every client submits in a loop; after <paramref name="before"/> the fault strikes; the loops stop once it has passed.</summary>
    private async Task LoadAsync(TimeSpan before, Func<Task> fault, TimeSpan? keepGoing = null, Action? firstAck = null)
    {
        using var stop = new CancellationTokenSource();
        var loops = clients.Select(c => Task.Run(() => SubmitLoopAsync(c, stop.Token))).ToArray();
        await Task.Delay(before);
        await fault();
        if (keepGoing is { } more)
        {
            // Under a restarted database the same service must come back by itself: wait for fresh acknowledgements.
            int acked = Volatile.Read(ref Acknowledged);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (Volatile.Read(ref Acknowledged) < acked + clients.Count && DateTime.UtcNow < deadline)
            {
                firstAck?.Invoke();
                await Task.Delay(5);
            }
            firstAck?.Invoke();
            if (Volatile.Read(ref Acknowledged) < acked + clients.Count) Fail("the service did not recover after the database came back");
            await Task.Delay(more);
        }
        stop.Cancel();
        await Task.WhenAll(loops);
    }

    private async Task SubmitLoopAsync(Client c, CancellationToken stop)
    {
        var rnd = new Random(c.Id.GetHashCode());
        while (!stop.IsCancellationRequested)
        {
            if (c.Pending is null)
            {
                // The next level, or once the catalogue is done a level paid before, which pays nothing.
                bool first = c.Completed < catalogue.LevelCount;
                int level = first ? c.Completed + 1 : rnd.Next(1, catalogue.LevelCount + 1);
                long pays = first ? Rules.BasePoints(level, catalogue.Level(level)!.Quiz.numbers) : 0;
                c.Pending = (Guid.NewGuid().ToString("N"), level, pays);
                if (first) c.Completed = level;
                c.Sent += pays;
                c.Ids.Add(c.Pending.Value.SubmissionId);
            }
            var outcome = await SendAsync(c, CancellationToken.None);
            if (outcome == HttpStatusCode.OK) continue;
            if (outcome == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref Unavailable);
            try { await Task.Delay(20, stop); } catch (OperationCanceledException) { return; }
        }
    }

    private async Task<HttpStatusCode?> SendAsync(Client c, CancellationToken ct)
    {
        var (id, level, pays) = c.Pending!.Value;
        try
        {
            // Seconds unknown: the level pays its base points, so what it pays is known here.
            using var m = new HttpRequestMessage(HttpMethod.Post, Routes.Completions)
            {
                Content = JsonContent.Create(new CompletionRequest(id, level, AnswerOf(level), null, false), ContractJson.Default.CompletionRequest),
            };
            m.Headers.Authorization = new("Bearer", c.Token);
            using var r = await http.SendAsync(m, ct);
            if (r.StatusCode == HttpStatusCode.OK)
            {
                var paid = (await r.Content.ReadFromJsonAsync(ContractJson.Default.CompletionResponse, ct))!;
                if (paid.Paid != pays) { Doubled++; Fail($"{c.Id}: level {level} paid {paid.Paid}, it pays {pays} (once)"); }
                c.Acked += pays;
                if (paid.Total < c.Acked) Fail($"{c.Id}: acknowledged {c.Acked} in all but the total is {paid.Total}");
                c.Pending = null;
                Interlocked.Increment(ref Acknowledged);
            }
            else if (r.StatusCode != HttpStatusCode.ServiceUnavailable)
                Fail($"{c.Id}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync(ct)}");
            return r.StatusCode;
        }
        catch (HttpRequestException) { return null; }
        catch (TaskCanceledException) { return null; }
    }

    private async Task CheckAsync(string? db, string data, string when)
    {
        // What was acknowledged is there; nothing beyond what was sent.
        foreach (var c in clients)
        {
            var s = await RankAsync(Boards.Points, c.Id);
            // A player whose first level was never acknowledged (killed before the answer) may have no entry yet.
            if (c.Acked > 0 && (s is null || s.Score < c.Acked)) { Lost++; Fail($"{when}: {c.Id} acknowledged {c.Acked}, the board has {s?.Score}"); }
            else if (s is not null && s.Score > c.Sent) Fail($"{when}: {c.Id} has {s.Score}, more than the {c.Sent} sent");
        }
        // The client's retries of the unanswered submissions, then exact checks.
        foreach (var c in clients)
        {
            for (int attempt = 0; c.Pending is not null; attempt++)
            {
                if (await SendAsync(c, CancellationToken.None) == HttpStatusCode.OK) break;
                if (attempt > 500) { Fail($"{when}: the retry of {c.Id} never landed"); break; }
                await Task.Delay(20);
            }
            var points = await RankAsync(Boards.Points, c.Id);
            // A client that had nothing acknowledged yet (a kill before its first answer) is rightly on no board.
            if ((points?.Score ?? 0) != c.Sent) Fail($"{when}: {c.Id} has {points?.Score ?? 0} on the board, {c.Sent} sent");
            var weekly = await RankAsync(Boards.Weekly, c.Id);
            long earned = weekly?.Score ?? 0;
            if (earned > c.Sent) { Doubled++; Fail($"{when}: {c.Id} earned {earned} this week, the levels pay {c.Sent}"); }
        }
        // Every submission id recorded once.
        await using var conn = db is null
            ? (DbConnection)new SqliteConnection($"Data Source={Path.Combine(data, "risultato.db")};Mode=ReadOnly;Pooling=False")
            : new NpgsqlConnection(db + ";Pooling=false");
        await conn.OpenAsync();
        foreach (var c in clients)
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = $"SELECT COUNT(*) FROM submissions WHERE player_id = {(long)Convert.ToUInt64(c.Id, 16)}";
            long count = Convert.ToInt64(await cmd.ExecuteScalarAsync());
            if (count != c.Ids.Count) { Doubled++; Fail($"{when}: {c.Id} sent {c.Ids.Count} submission ids, {count} recorded"); }
        }
    }

    private async Task<RankResponse?> RankAsync(string board, string id)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var r = await http.GetAsync(Routes.RankOf(board, id));
                if (r.StatusCode == HttpStatusCode.NotFound) return null;
                if (r.StatusCode == HttpStatusCode.OK) return await r.Content.ReadFromJsonAsync(ContractJson.Default.RankResponse);
            }
            catch (HttpRequestException) when (attempt < 100) { }
            await Task.Delay(50);
        }
    }

    private void Fail(string what)
    {
        Interlocked.Increment(ref Failures);
        lock (log) log.WriteLine("FAIL " + what);
    }
}
