using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using Risultato.Contract;

namespace Risultato.Server.Tests;

public sealed class HistogramTests
{
    private const int Seeded = 10_000;

    /// <summary>
    /// Ten thousand players on the points board, put straight into the database, then read back after a restart:
    /// every bar's count equals a count over the database, the bars have one width, start at the lowest score
    /// and reach past the highest, and a score submitted afterwards moves its bar.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task EveryBarCountsWhatTheDatabaseHolds(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var random = new Random(20261224);
        var scores = new long[Seeded];
        for (int i = 0; i < Seeded; i++)
            // A long tail with many ties, as real totals have.
            scores[i] = i % 10 == 0 ? 500 : 20 + (long)(Math.Pow(random.NextDouble(), 3) * 250_000);
        await using (var db = d.OpenDatabase())
        {
            var sql = new StringBuilder();
            for (int start = 0; start < Seeded; start += 500)
            {
                sql.Clear().Append("INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ");
                for (int i = start; i < Math.Min(Seeded, start + 500); i++)
                    sql.Append(i > start ? "," : "").Append(CultureInfo.InvariantCulture, $"('points', {1_000_000 + i}, {scores[i]}, {i}, 0)");
                await Execute(db, sql.ToString());
            }
        }
        var s = await d.RestartAsync(0);

        foreach (int n in new[] { 5, 17, 60 })
        {
            var h = await HistogramAsync(s, Boards.Points, n);
            Assert.Equal(Seeded, h.Size);
            await AgreesWithTheDatabase(d, h, n, scores.Min(), scores.Max());
        }

        // The live path: a new best lands in its bar at once, in bars counted afresh (20) and in bars kept since
        // the last read (60), which each of Ada's three totals moved from one bar to the next.
        var ada = await s.NewPlayerAsync("Ada");
        long paid = await s.CompleteUpToAsync(ada, 3);
        foreach (int n in new[] { 20, 60 })
        {
            var after = await HistogramAsync(s, Boards.Points, n);
            Assert.Equal(Seeded + 1, after.Size);
            await AgreesWithTheDatabase(d, after, n, Math.Min(scores.Min(), paid), scores.Max());
        }

        // An empty board has no bars; a board that is not served, and a count out of range, are refused.
        var empty = await HistogramAsync(s, Boards.Challenge(3), 10);
        Assert.Equal(0, empty.Size);
        Assert.Empty(empty.Buckets);
        foreach (var bad in new[] { Routes.HistogramOf(Boards.Points, 4), Routes.HistogramOf(Boards.Points, 61), "/v1/boards/points/histogram?buckets=x" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync(bad)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync(Routes.HistogramOf("challenge-9", 10))).StatusCode);
    }

    /// <summary>A board of one score gets bars of a whole point each; the highest score always falls in the last bar.</summary>
    [Theory, Sqlite]
    public async Task ANarrowBoardGetsBarsOfOnePoint(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        await s.PlayRunAsync(ada, Boards.Challenge(1), 40, d.Clock);
        var one = await HistogramAsync(s, Boards.Challenge(1), 5);
        Assert.Equal(new[] { (40L, 41L, 1L), (41, 42, 0), (42, 43, 0), (43, 44, 0), (44, 45, 0) }, one.Buckets.Select(b => (b.From, b.To, b.Count)));
        await s.PlayRunAsync(bob, Boards.Challenge(1), 60, d.Clock);
        var two = await HistogramAsync(s, Boards.Challenge(1), 5);
        Assert.Equal(new[] { (40L, 45L, 1L), (45, 50, 0), (50, 55, 0), (55, 60, 0), (60, 65, 1) }, two.Buckets.Select(b => (b.From, b.To, b.Count)));
        Assert.Contains("\"" + Routes.Histogram + "\"", await s.Http.GetStringAsync("/openapi/v1.json"));
    }

    /// <summary>The public page draws each board with scores as inline SVG bars, titled in the page's language, and no script.</summary>
    [Theory, Sqlite]
    public async Task ThePublicPageDrawsEachBoardsDistribution(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        await s.PlayRunAsync(ada, Boards.Challenge(4), 200, d.Clock);
        await s.PlayRunAsync(bob, Boards.Challenge(4), 900, d.Clock);
        string page = await s.Http.GetStringAsync("/?lang=de&board=challenge-4");
        // A board with scores: twenty bars, the ends written below them.
        Assert.Equal(1, Count(page, "<svg viewBox="));
        Assert.Equal(20, Count(page, "<rect "));
        Assert.Contains("<title>200 bis 235: 1 Spieler</title>", page);
        Assert.Contains("<figcaption><span>200</span><span>Verteilung der Ergebnisse</span><span>919</span></figcaption>", page);
        Assert.DoesNotContain("<script", page);
        string empty = await s.Http.GetStringAsync("/?board=challenge-2");
        Assert.DoesNotContain("<svg", empty);
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    private static async Task AgreesWithTheDatabase(Deployment d, HistogramResponse h, int n, long low, long high)
    {
        Assert.Equal(n, h.Buckets.Count);
        long width = h.Buckets[0].To - h.Buckets[0].From;
        Assert.True(width >= 1);
        Assert.Equal(low, h.Buckets[0].From);
        Assert.True(h.Buckets[^1].To > high && h.Buckets[^1].To - width <= high, "the last bar holds the highest score");
        await using var db = d.OpenDatabase();
        for (int i = 0; i < n; i++)
        {
            var b = h.Buckets[i];
            Assert.Equal(width, b.To - b.From);
            if (i > 0) Assert.Equal(h.Buckets[i - 1].To, b.From);
            long counted = await Count(db, $"SELECT COUNT(*) FROM scores WHERE board = 'points' AND score >= {b.From} AND score < {b.To}");
            Assert.True(counted == b.Count, $"bar {i} [{b.From}, {b.To}): {b.Count} instead of {counted}");
        }
        Assert.Equal(h.Size, h.Buckets.Sum(b => b.Count));
    }

    private static async Task<HistogramResponse> HistogramAsync(Instance s, string board, int n)
    {
        var r = await s.Http.GetAsync(Routes.HistogramOf(board, n));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.HistogramResponse))!;
    }

    private static async Task Execute(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<long> Count(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }
}
