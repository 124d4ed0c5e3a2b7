using System.Globalization;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>
/// The engine for many instances: every instance writes to the same database, a player's writes are
/// serialised by that player's row lock, and the change log carries each commit to the other instances.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    // Any fixed number: the key of the advisory lock that lets one instance at a time migrate.
    private const long MigrationLockKey = 0x52697375_6C746174;
    private readonly NpgsqlDataSource dataSource;
    private readonly NpgsqlDataSource listenSource;

    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "risultato-server";
        // The service sends the same few statements all the time: each connection prepares them on the server
        // once they have been used twice, and keeps them across its pooled uses, which are not reset (DISCARD ALL
        // on every use dropped them and cost a statement of its own). Nothing here leaves session state behind:
        // the advisory lock is freed by hand, and the one LISTEN has a connection outside the pool.
        // A connection string that sets these keeps its own values.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        if (builder.AutoPrepareMinUsages == DefaultAutoPrepareMinUsages) builder.AutoPrepareMinUsages = 2;
        if (!Mentions(connectionString, "No Reset On Close", "NoResetOnClose")) builder.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        var listening = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false };
        listenSource = NpgsqlDataSource.Create(listening.ConnectionString);
    }

    private static readonly int DefaultAutoPrepareMinUsages = new NpgsqlConnectionStringBuilder().AutoPrepareMinUsages;

    private static bool Mentions(string connectionString, params string[] keys)
    {
        var raw = new DbConnectionStringBuilder { ConnectionString = connectionString };
        foreach (var k in keys) if (raw.ContainsKey(k)) return true;
        return false;
    }

    public override string Engine => "postgres";
    protected override IReadOnlyList<string> Migrations => Schema.Postgres;
    protected override string LockClause => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async Task<WriteSession> BeginWriteAsync(CancellationToken ct)
    {
        var c = await dataSource.OpenConnectionAsync(ct);
        try
        {
            var t = await c.BeginTransactionAsync(ct);
            return new PlainSession(c, t);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    protected override async Task WithMigrationLockAsync(DbConnection connection, Func<Task> migrate, CancellationToken ct)
    {
        await using (var take = Command(connection, null, "SELECT pg_advisory_lock(@k)", ("@k", MigrationLockKey)))
            await take.ExecuteNonQueryAsync(ct);
        try { await migrate(); }
        finally
        {
            await using var free = Command(connection, null, "SELECT pg_advisory_unlock(@k)", ("@k", MigrationLockKey));
            await free.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    /// <summary>All the gathered writes in one round trip: each score with its change-log row, then the totals and the record.</summary>
    protected override async Task<List<Change>> WritePendingAsync(DbConnection c, DbTransaction t, long player, List<PendingScore> scores,
        PendingTotals? totals, PendingSubmission? submission, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)c, (NpgsqlTransaction)t);
        foreach (var p in scores)
            batch.BatchCommands.Add(Positional(
                "WITH c AS (INSERT INTO changes (kind, board, player_id, score, reached_at, at_ms) VALUES (1, $1, $2, $3, $4, $4) RETURNING seq) " +
                "INSERT INTO scores (board, player_id, score, reached_at, change_seq) SELECT $1, $2, $3, $4, seq FROM c " +
                "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at, change_seq = excluded.change_seq " +
                "RETURNING change_seq",
                (p.Board, NpgsqlDbType.Text), (player, NpgsqlDbType.Bigint), (p.Score, NpgsqlDbType.Bigint), (p.ReachedAt, NpgsqlDbType.Bigint)));
        if (totals is not null)
            batch.BatchCommands.Add(Positional("UPDATE players SET best_total = $1, best_at = $2, week = $3, week_base = $4, pace = $5 WHERE id = $6",
                (totals.Best, NpgsqlDbType.Bigint), (totals.BestAt, NpgsqlDbType.Bigint), (totals.Week, NpgsqlDbType.Text),
                (totals.WeekBase, NpgsqlDbType.Bigint), (totals.Pace, NpgsqlDbType.Bigint), (player, NpgsqlDbType.Bigint)));
        if (submission is not null)
            batch.BatchCommands.Add(Positional("INSERT INTO submissions (player_id, submission_id, board, score, received_at) VALUES ($1, $2, $3, $4, $5)",
                (player, NpgsqlDbType.Bigint), (submission.SubmissionId, NpgsqlDbType.Text), (submission.Board, NpgsqlDbType.Text),
                (submission.Score, NpgsqlDbType.Bigint), (submission.At, NpgsqlDbType.Bigint)));
        var changes = new List<Change>(scores.Count);
        await using var r = await batch.ExecuteReaderAsync(ct);
        for (int i = 0; i < scores.Count; i++)
        {
            if (i > 0) await r.NextResultAsync(ct);
            if (!await r.ReadAsync(ct)) throw new InvalidOperationException("the score write returned no sequence number");
            var p = scores[i];
            changes.Add(new Change(r.GetInt64(0), ChangeKind.Score, p.Board, player, p.Score, p.ReachedAt, null));
        }
        while (await r.NextResultAsync(ct)) { }
        return changes;
    }

    /// <summary>
    /// A completion in one round trip: the player's row lock, then one statement that reads the submission record
    /// and the levels paid (a statement of its own, so that its snapshot is taken once the lock is held) and makes
    /// every write, sent together as one implicit transaction (one sync, one commit).
    /// </summary>
    public override async Task<LevelPayment> PayCompletionAsync(CompletionPay pay, CancellationToken ct)
    {
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await using var batch = new NpgsqlBatch(c);
        batch.BatchCommands.Add(Positional("SELECT 1 FROM players WHERE id = $1 FOR UPDATE", (pay.Player, NpgsqlDbType.Bigint)));
        batch.BatchCommands.Add(Positional(PaySql,
            (pay.Player, NpgsqlDbType.Bigint), (pay.SubmissionId, NpgsqlDbType.Text), (pay.Record, NpgsqlDbType.Text), (pay.Level, NpgsqlDbType.Integer),
            (pay.Points, NpgsqlDbType.Bigint), (pay.Centiseconds, NpgsqlDbType.Bigint), (pay.Hinted ? 1 : 0, NpgsqlDbType.Integer), (pay.NowMs, NpgsqlDbType.Bigint),
            (pay.PointsBoard, NpgsqlDbType.Text), (pay.WeeklyBoard, NpgsqlDbType.Text)));
        await using var r = await batch.ExecuteReaderAsync(ct);
        await r.NextResultAsync(ct);
        bool player = false;
        int highest = 0;
        long paid = 0;
        SubmissionRow? earlier = null;
        var written = new List<Change>(2);
        var stored = new List<Change>(2);
        while (await r.ReadAsync(ct))
        {
            switch (r.GetInt32(0))
            {
                case 0: player = r.GetInt64(2) > 0; highest = (int)r.GetInt64(3); paid = r.GetInt64(4); break;
                case 1: earlier = new SubmissionRow(r.GetString(1), r.GetInt64(2)); break;
                case 2: written.Add(new Change(r.GetInt64(2), ChangeKind.Score, r.GetString(1), pay.Player, r.GetInt64(3), pay.NowMs, null)); break;
                default: stored.Add(new Change(r.GetInt64(2), ChangeKind.Score, r.GetString(1), pay.Player, r.GetInt64(3), r.GetInt64(4), null)); break;
            }
        }
        if (!player) return new LevelPayment(PayResult.NoPlayer, 0, 0, []);
        if (earlier is not null)
            return earlier.Board == pay.Record ? new LevelPayment(PayResult.Retried, earlier.Score, 0, stored) : new LevelPayment(PayResult.OtherLevel, 0, 0, []);
        if (pay.Level > highest + 1) return new LevelPayment(PayResult.NotOpen, 0, highest, []);
        return new LevelPayment(PayResult.Paid, paid, highest, written);
    }

    // $1 player, $2 submission id, $3 its record, $4 level, $5 points, $6 centiseconds, $7 hinted, $8 now, $9 the
    // points board, $10 the week's. Every part sees the same snapshot; the rows out: 0 the player, the highest
    // level paid before and what was paid now; 1 an earlier submission of the id; 2 the entries written; 3 the
    // entries as stored (for a retry).
    private const string PaySql = """
        WITH pl AS (SELECT id FROM players WHERE id = $1),
        sub AS (SELECT board, score FROM submissions WHERE player_id = $1 AND submission_id = $2),
        lv AS (SELECT COALESCE(MAX(level), 0) AS highest, COALESCE(SUM(points), 0)::bigint AS total FROM completions WHERE player_id = $1),
        go AS (SELECT lv.total FROM pl, lv WHERE NOT EXISTS (SELECT 1 FROM sub) AND $4 <= lv.highest + 1),
        pay AS (INSERT INTO completions (player_id, level, points, centiseconds, hinted, paid_at)
                SELECT $1, $4, $5, $6, $7, $8 FROM go ON CONFLICT (player_id, level) DO NOTHING RETURNING points),
        target AS (SELECT $9::text AS board, go.total + pay.points AS score FROM go, pay WHERE pay.points > 0
                   UNION ALL
                   SELECT $10::text, COALESCE((SELECT score FROM scores WHERE board = $10 AND player_id = $1), 0) + pay.points FROM pay WHERE pay.points > 0),
        ch AS (INSERT INTO changes (kind, board, player_id, score, reached_at, at_ms)
               SELECT 1, board, $1, score, $8, $8 FROM target RETURNING seq, board, score),
        sc AS (INSERT INTO scores (board, player_id, score, reached_at, change_seq) SELECT board, $1, score, $8, seq FROM ch
               ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at, change_seq = excluded.change_seq),
        rec AS (INSERT INTO submissions (player_id, submission_id, board, score, received_at)
                SELECT $1, $2, $3, COALESCE((SELECT points FROM pay), 0), $8 FROM go)
        SELECT 0, NULL::text, (SELECT COUNT(*) FROM pl), lv.highest::bigint, COALESCE((SELECT points FROM pay), 0)::bigint, 0::bigint FROM lv
        UNION ALL SELECT 1, board, score, 0, 0, 0 FROM sub
        UNION ALL SELECT 2, board, seq, score, 0, 0 FROM ch
        UNION ALL SELECT 3, s.board, s.change_seq, s.score, s.reached_at, 0 FROM scores s
                  WHERE EXISTS (SELECT 1 FROM sub) AND s.player_id = $1 AND s.board IN ($9, $10)
        """;

    private static NpgsqlBatchCommand Positional(string sql, params (object? Value, NpgsqlDbType Type)[] args)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var (value, type) in args) cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = type, Value = value ?? DBNull.Value });
        return cmd;
    }

    /// <summary>The snapshot and the highest number it shows, in one statement: one view of the log.</summary>
    public override async Task<LogPosition> PositionAsync(CancellationToken ct)
    {
        await using var c = await dataSource.OpenConnectionAsync(ct);
        // A log pruned to its last row is empty: the position is then where the pruning reached.
        await using var cmd = new NpgsqlCommand(
            "SELECT pg_current_snapshot()::text, GREATEST(COALESCE(MAX(seq), 0), (SELECT pruned_seq FROM log_state WHERE id = 1)) FROM changes", c);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        var (xmax, inProgress) = ParseSnapshot(r.GetString(0));
        return new LogPosition(r.GetInt64(1), xmax, inProgress);
    }

    /// <summary>
    /// The snapshot is taken first, then the log is read with a snapshot at least as new: a change the read does
    /// not see belongs to a transaction the first snapshot shows in flight or not yet begun, and the next read
    /// asks for those transactions' rows again, whatever their sequence numbers.
    /// </summary>
    public override async Task<LogRead> ReadLogAsync(LogPosition since, int limit, CancellationToken ct)
    {
        await using var c = await dataSource.OpenConnectionAsync(ct);
        await using var cmd = new NpgsqlCommand(
            "SELECT pg_current_snapshot()::text, (SELECT pruned_seq FROM log_state WHERE id = 1);" +
            // Two index reads, whatever the planner knows of the table: the new numbers by sequence, and the
            // older numbers of the transactions asked for again by transaction (one OR, read in sequence order
            // with a filter, scanned the whole log while the statistics lagged).
            "SELECT * FROM ((SELECT seq, kind, board, player_id, score, reached_at, name FROM changes WHERE seq > @s ORDER BY seq LIMIT @l) " +
            "UNION ALL (SELECT seq, kind, board, player_id, score, reached_at, name FROM changes WHERE (tx >= @xmax OR tx = ANY(@xip)) AND seq <= @s)) x " +
            "ORDER BY seq LIMIT @l", c);
        cmd.Parameters.AddWithValue("s", since.Seq);
        cmd.Parameters.AddWithValue("xmax", since.Xmax);
        cmd.Parameters.AddWithValue("xip", since.InProgress);
        cmd.Parameters.AddWithValue("l", limit);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        var (xmax, inProgress) = ParseSnapshot(r.GetString(0));
        long pruned = r.IsDBNull(1) ? 0 : r.GetInt64(1);
        await r.NextResultAsync(ct);
        var list = await ReadChangesAsync(r, ct);
        long seq = list.Count > 0 ? Math.Max(since.Seq, list[^1].Seq) : since.Seq;
        // A full page leaves rows unread above its last number: the transactions the older snapshot showed in
        // flight stay asked for until a read gets to the end.
        var next = list.Count >= limit ? since with { Seq = seq } : new LogPosition(seq, xmax, inProgress);
        return new LogRead(list, next, pruned);
    }

    /// <summary>"xmin:xmax:xip,xip,…" as PostgreSQL writes a snapshot.</summary>
    internal static (long Xmax, long[] InProgress) ParseSnapshot(string text)
    {
        var parts = text.Split(':');
        long xmax = long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        long[] xip = parts.Length > 2 && parts[2].Length > 0
            ? Array.ConvertAll(parts[2].Split(','), x => long.Parse(x, System.Globalization.CultureInfo.InvariantCulture))
            : [];
        return (xmax, xip);
    }

    protected override string ReadByAllLive =>
        "seq <= (SELECT MIN(seq) FROM instances WHERE seen_at >= @live) AND tx < (SELECT MIN(horizon) FROM instances WHERE seen_at >= @live)";

    protected override string Greatest => "GREATEST";

    /// <summary>
    /// The planner's estimate of rows a page, from the table's last analysis (made automatically after enough writes),
    /// times the pages it has now; a count when it was never analysed with rows in it.
    /// </summary>
    protected override async Task<long> RowsAboutAsync(DbConnection c, string table, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT reltuples::float8, relpages::bigint, pg_relation_size(oid) / current_setting('block_size')::bigint FROM pg_class WHERE oid = '{table}'::regclass";
        double tuples;
        long analysed, pages;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            (tuples, analysed, pages) = (r.GetDouble(0), r.GetInt64(1), r.GetInt64(2));
        }
        if (analysed > 0 && tuples > 0) return (long)Math.Ceiling(tuples / analysed * Math.Max(pages, analysed));
        cmd.CommandText = $"SELECT COUNT(*) FROM {table}";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>Ranges of the table's pages (TID range scans), from the first to the last page it has now.</summary>
    protected override async Task<IReadOnlyList<string>> PartsAsync(DbConnection c, string table, int parts, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT pg_relation_size('{table}'::regclass) / current_setting('block_size')::bigint";
        long pages = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        return Ranges("ctid", 0, pages - 1, parts, page => $"'({page},0)'::tid");
    }

    public override async Task<string?> ServerIdentityAsync(CancellationToken ct)
    {
        await using var cmd = dataSource.CreateCommand(
            "SELECT COALESCE(host(inet_server_addr()), '') || ':' || COALESCE(inet_server_port(), 0) || '@' || pg_postmaster_start_time()");
        return (string?)await cmd.ExecuteScalarAsync(ct);
    }

    private const string Channel = "risultato_changes";
    private int announcing;

    /// <summary>
    /// NOTIFY outside the writing transaction, at most one in flight: a notifying commit takes a lock shared by
    /// the whole cluster, so the writes themselves never notify. Announcements that arrive meanwhile are
    /// covered by the one in flight (the listener reads everything new anyway).
    /// </summary>
    public override void Announce()
    {
        if (Interlocked.Exchange(ref announcing, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await using var cmd = dataSource.CreateCommand("SELECT pg_notify('" + Channel + "', '')");
                await cmd.ExecuteNonQueryAsync();
            }
            catch (NpgsqlException) { } // the log poll is the safety net
            catch (InvalidOperationException) { }
            finally { Volatile.Write(ref announcing, 0); }
        });
    }

    public override async Task FollowAnnouncementsAsync(Action wake, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = await listenSource.OpenConnectionAsync(ct);
                c.Notification += (_, _) => wake();
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel, c)) await listen.ExecuteNonQueryAsync(ct);
                wake(); // anything announced while not listening
                while (!ct.IsCancellationRequested) await c.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
            {
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await listenSource.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
