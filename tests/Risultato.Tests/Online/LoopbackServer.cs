using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Risultato.Contract;
using Risultato.Server;

namespace Risultato.Tests.Online;

/// <summary>
/// The real game-services server in this process, on a loopback port of its own, over an SQLite database in a
/// temporary folder. It can be stopped and started again on the same port and database (the server away).
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private WebApplication? app;

    private LoopbackServer(int port)
    {
        Port = port;
        DataDirectory = Directory.CreateTempSubdirectory("risultato-online-server-").FullName;
        Http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(20) };
    }

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/");
    public string Url => $"http://127.0.0.1:{Port}";
    public string DataDirectory { get; }
    public HttpClient Http { get; }

    /// <summary>A server on a free port; <paramref name="running"/> false leaves it stopped (the port is only reserved by number).</summary>
    public static async Task<LoopbackServer> StartAsync(bool running = true)
    {
        var server = new LoopbackServer(FreePort());
        if (running) await server.StartAsync();
        return server;
    }

    public async Task StartAsync()
    {
        if (app != null) return;
        app = ServerApp.Build(["--urls", Url, "--data-dir", DataDirectory, "--rate-per-address", "0", "--rate-per-player", "0"]);
        await app.StartAsync();
        for (int i = 0; i < 200; i++)
        {
            var r = await Http.GetAsync(Routes.Ready);
            if (r.StatusCode == HttpStatusCode.OK) return;
            await Task.Delay(25);
        }
        throw new TimeoutException("the server never became ready");
    }

    public async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public async Task<BoardPage> TopAsync(string board) =>
        (await Http.GetFromJsonAsync(Routes.TopOf(board, 100), ContractJson.Default.BoardPage))!;

    /// <summary>Another player on the server, with one score on each board given (straight over the API, as any client would).</summary>
    public async Task<string> PlayerWithScoresAsync(string name, params (string Board, long Score)[] scores)
    {
        var made = await Http.PostAsJsonAsync(Routes.Players, new CreatePlayerRequest(name), ContractJson.Default.CreatePlayerRequest);
        made.EnsureSuccessStatusCode();
        var account = (await made.Content.ReadFromJsonAsync(ContractJson.Default.CreatePlayerResponse))!;
        var t = await Http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(account.Id, account.Secret), ContractJson.Default.TokenRequest);
        string token = (await t.Content.ReadFromJsonAsync(ContractJson.Default.TokenResponse))!.Token;
        long? first = null;
        foreach (var (board, score) in scores)
        {
            // Points come from paid levels: the first total as paid before this week, later ones as this week's.
            if (board == Boards.Points) { await SeedPaidTotalAsync(account.Id, score, first is long f ? score - f : null); first ??= score; continue; }
            // Runs' and daily puzzles' results come from the server's own timing: seeded as it writes them.
            await SeedEntriesAsync(account.Id, board, [(board, score)]);
        }
        return account.Id;
    }

    /// <summary>
    /// A points total for the player as if the server had paid that much for levels (no route takes a total):
    /// the entry and its change are written to the database as the service writes them, and the service's
    /// board follows its change log within a poll.
    /// </summary>
    public async Task SeedPaidTotalAsync(string playerId, long total, long? thisWeek = null)
    {
        string week = "weekly-" + Risultato.Server.Services.Weeks.Of(DateTimeOffset.UtcNow);
        await SeedEntriesAsync(playerId, Boards.Points, thisWeek is long w ? [(Boards.Points, total), (week, w)] : [(Boards.Points, total)]);
    }

    /// <summary>One board entry for the player, written to the database as the service writes it (a run's or a daily puzzle's result).</summary>
    public Task SeedEntryAsync(string playerId, string board, long score) => SeedEntriesAsync(playerId, board, [(board, score)]);

    /// <summary>Board entries written to the database as the service writes them; returns once <paramref name="shown"/> shows the first.</summary>
    private async Task SeedEntriesAsync(string playerId, string shown, (string Board, long Score)[] entries)
    {
        Risultato.Server.Services.PlayerIds.TryParse(playerId, out long id);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using (var c = new SqliteConnection($"Data Source={Path.Combine(DataDirectory, "risultato.db")};Pooling=False;Default Timeout=10"))
        {
            c.Open();
            using var t = c.BeginTransaction();
            foreach (var (board, score) in entries)
            {
                using var change = c.CreateCommand();
                change.Transaction = t;
                change.CommandText = "INSERT INTO changes (kind, board, player_id, score, reached_at, name, at_ms) VALUES (1, $b, $p, $s, $r, NULL, $r) RETURNING seq";
                change.Parameters.AddWithValue("$b", board); change.Parameters.AddWithValue("$p", id);
                change.Parameters.AddWithValue("$s", score); change.Parameters.AddWithValue("$r", now);
                long seq = (long)change.ExecuteScalar()!;
                using var entry = c.CreateCommand();
                entry.Transaction = t;
                entry.CommandText = "INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ($b, $p, $s, $r, $q) " +
                                    "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at, change_seq = excluded.change_seq";
                entry.Parameters.AddWithValue("$b", board); entry.Parameters.AddWithValue("$p", id);
                entry.Parameters.AddWithValue("$s", score); entry.Parameters.AddWithValue("$r", now); entry.Parameters.AddWithValue("$q", seq);
                entry.ExecuteNonQuery();
            }
            t.Commit();
        }
        for (int i = 0; i < 200; i++)
        {
            var r = await Http.GetAsync(Routes.RankOf(shown, playerId));
            if (r.IsSuccessStatusCode && (await r.Content.ReadFromJsonAsync(ContractJson.Default.RankResponse))!.Score == entries[0].Score) return;
            await Task.Delay(20);
        }
        throw new TimeoutException("the service never showed the seeded total");
    }

    /// <summary>How many submissions the database holds for the player (each retry of one id counts once at most).</summary>
    public long SubmissionsOf(string playerId, string board)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(DataDirectory, "risultato.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM submissions s JOIN players p ON p.id = s.player_id WHERE s.board = $b AND p.id = $p";
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$p", Risultato.Server.Services.PlayerIds.TryParse(playerId, out long id) ? id : -1);
        return (long)cmd.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Http.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
