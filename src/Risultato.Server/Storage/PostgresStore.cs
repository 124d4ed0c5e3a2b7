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
