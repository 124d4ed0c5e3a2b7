using System.Data.Common;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using Risultato.Contract;

namespace Risultato.Server.Tests;

public sealed class LoadTests
{
    // Enough players that a start reads them, and a board holding most of the scores, in parts side by side.
    private const int Seeded = 60_000;
    private const int OnChallenge = 700;

    /// <summary>
    /// Sixty thousand players, each on the points board, and a few hundred on a challenge board, put straight into the
    /// database; a restarted instance reads the players and the points board in parts and the small board through
    /// its key. Every player is on the board once, with the name of the players table: the size, the first page,
    /// a page deep down and the rank of every 250th player are what sorting the seeded rows gives.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task EveryRowIsLoadedOnceWhenTheTablesAreReadInParts(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var random = new Random(20270102);
        var scores = new long[Seeded];
        for (int i = 0; i < Seeded; i++) scores[i] = random.Next(5_000); // many ties, broken by the time, then the id
        string hash = engine == Engine.Postgres ? "'\\x00'::bytea" : "X'00'";
        await using (var db = d.OpenDatabase())
        await using (var t = await db.BeginTransactionAsync())
        {
            var sql = new StringBuilder();
            for (int start = 0; start < Seeded; start += 1000)
            {
                int end = Math.Min(Seeded, start + 1000);
                sql.Clear().Append("INSERT INTO players (id, name, name_key, name_seq, secret_hash, created_at, best_total, best_at, week_base) VALUES ");
                for (int i = start; i < end; i++)
                    sql.Append(i > start ? "," : "").Append(CultureInfo.InvariantCulture, $"({Id(i)}, 'P{i}', 'p{i}', 0, {hash}, 0, {scores[i]}, 0, 0)");
                await Execute(db, t, sql.ToString());
                sql.Clear().Append("INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ");
                for (int i = start; i < end; i++)
                    sql.Append(i > start ? "," : "").Append(CultureInfo.InvariantCulture, $"('points', {Id(i)}, {scores[i]}, {i % 7}, 0)");
                await Execute(db, t, sql.ToString());
            }
            sql.Clear().Append("INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ");
            for (int i = 0; i < OnChallenge; i++)
                sql.Append(i > 0 ? "," : "").Append(CultureInfo.InvariantCulture, $"('{Boards.Challenge(2)}', {Id(i * 80)}, {i % 50}, 0, 0)");
            await Execute(db, t, sql.ToString());
            await t.CommitAsync();
        }
        var s = await d.RestartAsync(0);

        var order = Enumerable.Range(0, Seeded).OrderByDescending(i => scores[i]).ThenBy(i => i % 7).ThenBy(i => Id(i)).ToArray();
        foreach (long after in new long[] { 0, 31_337 })
        {
            var page = (await s.Http.GetFromJsonAsync(Routes.TopOf(Boards.Points, 100, after), ContractJson.Default.BoardPage))!;
            Assert.Equal(Seeded, page.Size);
            Assert.Equal(order.Skip((int)after).Take(100).Select(i => (Hex(i), $"P{i}", scores[i])), page.Entries.Select(e => (e.Id, e.Name, e.Score)));
        }
        for (int rank = 1; rank <= Seeded; rank += 250)
        {
            int i = order[rank - 1];
            var r = (await s.Http.GetFromJsonAsync(Routes.RankOf(Boards.Points, Hex(i)), ContractJson.Default.RankResponse))!;
            Assert.Equal((rank, scores[i], (long)Seeded), (r.Rank, r.Score, r.Size));
        }
        var small = (await s.Http.GetFromJsonAsync(Routes.TopOf(Boards.Challenge(2), 1), ContractJson.Default.BoardPage))!;
        Assert.Equal(OnChallenge, small.Size);
    }

    private static long Id(int i) => 1_000_003L * i - 7_000_000_000L; // negative and positive ids, spread out

    private static string Hex(int i) => ((ulong)Id(i)).ToString("x16", CultureInfo.InvariantCulture);

    private static async Task Execute(DbConnection c, DbTransaction t, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
