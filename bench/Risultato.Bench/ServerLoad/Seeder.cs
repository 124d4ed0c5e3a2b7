/*
 * Fills an already migrated server database with made-up players and their scores, quickly enough
 * for a million rows. Make builds the ids and totals in memory, and IntoSqlite or
 * IntoPostgresAsync then writes that same set into the players and scores tables. Both store the
 * hash of the shared secret, while clients send its text form, so Secret and SecretBytes must
 * describe the same bytes. Neither writer creates tables, so the schema has to exist first.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Risultato.Bench.ServerLoad;

/// <summary>
/// Puts players straight into a migrated database in bulk (one SQLite transaction of prepared inserts;
/// PostgreSQL binary COPY), each with a points total on the board. All share one secret, the bench's own.
/// </summary>
internal static class Seeder
{
    public static readonly string Secret = Base64UrlSecret();
    /// <summary>
    /// The largest product is 32 * 7 = 224, which fits in a byte, so the cast loses nothing. Secret
    /// encodes the same sequence, and a change to one needs the same change in the other.
    /// </summary>
    private static byte[] SecretBytes => Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();

    private static string Base64UrlSecret() => System.Buffers.Text.Base64Url.EncodeToString(Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray());

    /// <summary>
    /// The arrays run in parallel: Totals[i] belongs to the player Ids[i].
    /// </summary>
    public sealed record Seeded(long[] Ids, long[] Totals);

    /// <summary>
    /// The same count and seed give the same players again, because every draw comes from the one
    /// seeded generator.
    /// </summary>
    public static Seeded Make(int players, int seed)
    {
        var random = new Random(seed);
        var ids = new long[players];
        var seen = new HashSet<long>(players);
        var totals = new long[players];
        for (int i = 0; i < players; i++)
        {
            long id;
            // Draws again while the id has been used, since a repeated id would stand for two
            // players. Negative ids are possible here.
            do id = random.NextInt64(long.MinValue, long.MaxValue); while (!seen.Add(id));
            ids[i] = id;
            // A long tail: most players have a few thousand points, a few have hundreds of thousands.
            totals[i] = (long)(Math.Pow(random.NextDouble(), 3) * 400_000);
        }
        return new Seeded(ids, totals);
    }

    public static void IntoSqlite(string path, Seeded s, long nowMs)
    {
        var hash = SHA256.HashData(SecretBytes);
        using var c = new SqliteConnection($"Data Source={path}");
        c.Open();
        // Set before the transaction opens, because SQLite does not change these modes inside one.
        // Turning synchronous off skips the waits for the disk, at the price of durability in a
        // crash, which a throwaway database can bear.
        using (var p = c.CreateCommand()) { p.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = OFF;"; p.ExecuteNonQuery(); }
        using var t = c.BeginTransaction();
        using var player = c.CreateCommand();
        player.Transaction = t;
        player.CommandText = "INSERT INTO players (id, name, name_key, name_seq, secret_hash, created_at, best_total, best_at, week_base) VALUES ($id, $n, $k, 0, $h, $now, $b, $now, 0)";
        var pid = player.Parameters.Add("$id", SqliteType.Integer); var pn = player.Parameters.Add("$n", SqliteType.Text);
        var pk = player.Parameters.Add("$k", SqliteType.Text); player.Parameters.AddWithValue("$h", hash);
        player.Parameters.AddWithValue("$now", nowMs); var pb = player.Parameters.Add("$b", SqliteType.Integer);
        using var score = c.CreateCommand();
        score.Transaction = t;
        score.CommandText = "INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ('points', $id, $s, $r, 0)";
        var sid = score.Parameters.Add("$id", SqliteType.Integer); var ss = score.Parameters.Add("$s", SqliteType.Integer); var sr = score.Parameters.Add("$r", SqliteType.Integer);
        for (int i = 0; i < s.Ids.Length; i++)
        {
            string name = "Player " + i;
            // The commands are built once and only the parameter values change per row, which
            // avoids building the SQL again for each insert.
            pid.Value = s.Ids[i]; pn.Value = name; pk.Value = name.ToLowerInvariant(); pb.Value = s.Totals[i];
            player.ExecuteNonQuery();
            // The times start 24 hours (86,400,000 ms) before nowMs and rise by 1 ms per player,
            // so they all differ. With 1,000,000 players the last is still more than 23 hours in
            // the past.
            sid.Value = s.Ids[i]; ss.Value = s.Totals[i]; sr.Value = nowMs - 86_400_000 + i;
            score.ExecuteNonQuery();
        }
        // Without the commit, disposing the transaction would roll back both tables.
        t.Commit();
    }

    public static async Task IntoPostgresAsync(string connection, Seeded s, long nowMs)
    {
        var hash = SHA256.HashData(SecretBytes);
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using (var w = await c.BeginBinaryImportAsync("COPY players (id, name, name_key, name_seq, secret_hash, created_at, best_total, best_at, week_base) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < s.Ids.Length; i++)
            {
                string name = "Player " + i;
                await w.StartRowAsync();
                // Binary COPY has no column names in its rows, so the values must follow the
                // column list in order and in exactly the column types.
                await w.WriteAsync(s.Ids[i], NpgsqlDbType.Bigint); await w.WriteAsync(name, NpgsqlDbType.Text);
                await w.WriteAsync(name.ToLowerInvariant(), NpgsqlDbType.Text); await w.WriteAsync(0L, NpgsqlDbType.Bigint);
                await w.WriteAsync(hash, NpgsqlDbType.Bytea); await w.WriteAsync(nowMs, NpgsqlDbType.Bigint);
                await w.WriteAsync(s.Totals[i], NpgsqlDbType.Bigint); await w.WriteAsync(nowMs, NpgsqlDbType.Bigint); await w.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            // Disposing the writer without this call cancels the import and keeps none of its
            // rows. The connection is also busy until the writer is disposed, so the second COPY
            // has to wait for the end of this block.
            await w.CompleteAsync();
        }
        await using (var w = await c.BeginBinaryImportAsync("COPY scores (board, player_id, score, reached_at, change_seq) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < s.Ids.Length; i++)
            {
                await w.StartRowAsync();
                await w.WriteAsync("points", NpgsqlDbType.Text); await w.WriteAsync(s.Ids[i], NpgsqlDbType.Bigint);
                await w.WriteAsync(s.Totals[i], NpgsqlDbType.Bigint); await w.WriteAsync(nowMs - 86_400_000 + i, NpgsqlDbType.Bigint);
                await w.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            await w.CompleteAsync();
        }
        // Refreshes the planner's statistics, which would otherwise lag behind the bulk load and
        // could lead to poor query plans during the measurement.
        await using var analyze = new NpgsqlCommand("ANALYZE", c);
        await analyze.ExecuteNonQueryAsync();
    }
}
