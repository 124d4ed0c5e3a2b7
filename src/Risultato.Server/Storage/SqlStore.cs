using System.Data.Common;
using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>
/// The SQL both engines share (both speak parameters, RETURNING and ON CONFLICT). The engines supply their
/// connections, schema scripts and how a player's write lock is taken.
/// </summary>
public abstract partial class SqlStore : IStore
{
    public abstract string Engine { get; }

    /// <summary>Schema versions in order; version N is element N-1. Never edit a shipped one: add the next.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>
    /// Gives an open connection that the calling method owns and disposes.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Starts a write transaction; <see cref="LockClause"/> is added to the query that reads the player.</summary>
    protected abstract Task<WriteSession> BeginWriteAsync(CancellationToken ct);

    /// <summary>
    /// A write transaction as the engine runs it. <see cref="CommitAsync"/> returns once the writes are durable;
    /// disposing without a commit undoes them.
    /// </summary>
    protected abstract class WriteSession : IAsyncDisposable
    {
        public abstract DbConnection Connection { get; }
        public abstract DbTransaction Transaction { get; }
        public abstract Task CommitAsync(CancellationToken ct);
        public abstract ValueTask DisposeAsync();
    }

    /// <summary>A connection and its own transaction.</summary>
    protected sealed class PlainSession(DbConnection connection, DbTransaction transaction) : WriteSession
    {
        public override DbConnection Connection => connection;
        public override DbTransaction Transaction => transaction;
        public override Task CommitAsync(CancellationToken ct) => transaction.CommitAsync(ct);
        public override async ValueTask DisposeAsync()
        {
            // The transaction goes first: disposing it uncommitted rolls it back, which needs the
            // connection still open.
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
    }

    protected abstract string LockClause { get; }

    /// <summary>Runs <paramref name="migrate"/> so that only one process migrates at a time.</summary>
    protected abstract Task WithMigrationLockAsync(DbConnection connection, Func<Task> migrate, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Binds the arguments by name and turns null into DBNull, which ADO.NET expects for SQL NULL.
    /// With a null transaction, and none open on the connection, the statement commits by itself.
    /// The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Applies only the scripts above the highest recorded version, so it can run at each start.
    /// With two scripts and version 1 recorded, the loop runs Migrations[1] and records 2; with 2
    /// recorded it runs nothing.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await WithMigrationLockAsync(c, async () =>
        {
            await using (var create = Command(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)"))
                await create.ExecuteNonQueryAsync(ct);
            // Read while the migration lock is held, so a process that had to wait sees the
            // versions its predecessor committed and does not run them again.
            long current;
            await using (var read = Command(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"))
                current = Convert.ToInt64(await read.ExecuteScalarAsync(ct));
            for (int v = (int)current + 1; v <= Migrations.Count; v++)
            {
                // A script and its version row share one transaction. If either fails, earlier
                // versions stay applied, this one is neither applied nor recorded, and the next
                // call resumes here.
                await using var t = await c.BeginTransactionAsync(ct);
                await using (var script = Command(c, t, Migrations[v - 1])) await script.ExecuteNonQueryAsync(ct);
                await using (var mark = Command(c, t, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)",
                                 ("@v", v), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())))
                    await mark.ExecuteNonQueryAsync(ct);
                await t.CommitAsync(ct);
            }
        }, ct);
    }

    /// <summary>
    /// Inserts first and reads afterwards. When two instances race, the primary key lets one insert
    /// win, DO NOTHING turns the other into a no-op, and both read the same stored bytes. The
    /// result can therefore differ from the candidate, and callers must use the result.
    /// </summary>
    public async Task<byte[]> GetOrAddSettingAsync(string name, byte[] candidate, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using (var add = Command(c, null, "INSERT INTO settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING", ("@n", name), ("@v", candidate)))
            await add.ExecuteNonQueryAsync(ct);
        await using var read = Command(c, null, "SELECT value FROM settings WHERE name = @n", ("@n", name));
        return (byte[])(await read.ExecuteScalarAsync(ct))!;
    }

    public async Task PingAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct);
    }

    public async Task<Change?> CreatePlayerAsync(long id, string name, byte[] secretHash, long nowMs, CancellationToken ct)
    {
        await using var session = await BeginWriteAsync(ct);
        var (c, t) = (session.Connection, session.Transaction);
        {
            // A taken id ends the method here with null; disposing the session without a commit
            // releases the transaction.
            await using (var exists = Command(c, t, "SELECT 1 FROM players WHERE id = @id", ("@id", id)))
                if (await exists.ExecuteScalarAsync(ct) is not null) return null;
            // The log row comes first because the player row stores its seq as name_seq. Both
            // become visible at the one commit.
            var change = await InsertChangeAsync(c, t, ChangeKind.Name, null, id, 0, 0, name, nowMs, ct);
            // best_at and week_base start at 0 because their columns are NOT NULL; best_total,
            // week and pace stay NULL until totals are first written.
            await using (var add = Command(c, t,
                "INSERT INTO players (id, name, name_key, name_seq, secret_hash, created_at, best_at, week_base) VALUES (@id, @name, @key, @seq, @hash, @now, 0, 0)",
                ("@id", id), ("@name", name), ("@key", Contract.PlayerNames.SearchKey(name)), ("@seq", change.Seq), ("@hash", secretHash), ("@now", nowMs)))
                await add.ExecuteNonQueryAsync(ct);
            await session.CommitAsync(ct);
            return change;
        }
    }

    public async Task<byte[]?> SecretHashAsync(long id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT secret_hash FROM players WHERE id = @id", ("@id", id));
        // No row gives a null scalar, which the cast passes on, so an unknown id yields null and
        // not an exception.
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// On success the session belongs to the returned PlayerWrite, which the caller must dispose to
    /// free the lock and connection; for an unknown player or an exception it is disposed here. The
    /// token is kept too, and governs the later rename, delete and commit, which take none of their
    /// own.
    /// </summary>
    public async Task<IPlayerWrite?> BeginPlayerWriteAsync(long id, string? submissionId, IReadOnlyList<string> boards, CancellationToken ct)
    {
        var session = await BeginWriteAsync(ct);
        var (c, t) = (session.Connection, session.Transaction);
        try
        {
            // One round trip: the locked player row, the submission record and the entries.
            var args = new List<(string, object?)> { ("@id", id), ("@sub", submissionId ?? "") };
            var names = new List<string>();
            for (int i = 0; i < boards.Count; i++) { names.Add("@b" + i); args.Add(("@b" + i, boards[i])); }
            // The reader below takes the three results by position, so their order must not
            // change. The locking query comes first so that, at PostgreSQL's default isolation,
            // the other two see what the previous lock holder committed. Without boards a query
            // with no rows keeps the third place filled, since PostgreSQL rejects an empty IN ().
            string sql = "SELECT name, best_total, best_at, week, week_base, pace FROM players WHERE id = @id" + LockClause + ";" +
                         "SELECT board, score FROM submissions WHERE player_id = @id AND submission_id = @sub;" +
                         (boards.Count > 0 ? $"SELECT board, score, reached_at, change_seq FROM scores WHERE player_id = @id AND board IN ({string.Join(", ", names)})" : "SELECT 1 WHERE 1 = 0");
            PlayerRow? row = null;
            SubmissionRow? submission = null;
            var entries = new Dictionary<string, Change>(StringComparer.Ordinal);
            await using (var read = Command(c, t, sql, args.ToArray()))
            await using (var r = await read.ExecuteReaderAsync(ct))
            {
                if (await r.ReadAsync(ct))
                    row = new PlayerRow(id, r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3),
                        r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5));
                await r.NextResultAsync(ct);
                if (await r.ReadAsync(ct)) submission = new SubmissionRow(r.GetString(0), r.GetInt64(1));
                await r.NextResultAsync(ct);
                while (boards.Count > 0 && await r.ReadAsync(ct))
                {
                    string board = r.GetString(0);
                    // A board on which the player has no score gets no key here, which is how
                    // Entry comes to return null for it.
                    entries[board] = new Change(r.GetInt64(3), ChangeKind.Score, board, id, r.GetInt64(1), r.GetInt64(2), null);
                }
            }
            // The reader is closed by now, which the connection needs before it can roll back or
            // run further commands.
            if (row is null)
            {
                await session.DisposeAsync();
                return null;
            }
            return new PlayerWrite(this, session, row, submission, entries, ct);
        }
        catch
        {
            await session.DisposeAsync();
            throw;
        }
    }

    /// <summary>What a player's transaction gathered, to be written at its commit.</summary>
    protected sealed record PendingScore(string Board, long Score, long ReachedAt);
    /// <summary>
    /// Replaces all of these columns at once: a null Pace is written as NULL and does not keep the
    /// old value.
    /// </summary>
    protected sealed record PendingTotals(long Best, long BestAt, string Week, long WeekBase, long? Pace);
    protected sealed record PendingSubmission(string SubmissionId, string Board, long Score, long At);

    /// <summary>Writes the gathered rows, one statement after another; an engine may send them together instead.</summary>
    protected virtual async Task<List<Change>> WritePendingAsync(DbConnection c, DbTransaction t, long player, List<PendingScore> scores,
        PendingTotals? totals, PendingSubmission? submission, CancellationToken ct)
    {
        var changes = new List<Change>(scores.Count);
        foreach (var p in scores)
        {
            var change = await InsertChangeAsync(c, t, ChangeKind.Score, p.Board, player, p.Score, p.ReachedAt, null, p.ReachedAt, ct);
            await using var cmd = Command(c, t, UpsertScoreSql,
                ("@b", p.Board), ("@p", player), ("@s", p.Score), ("@r", p.ReachedAt), ("@q", change.Seq));
            await cmd.ExecuteNonQueryAsync(ct);
            changes.Add(change);
        }
        if (totals is not null)
        {
            await using var cmd = Command(c, t, UpdateTotalsSql,
                ("@b", totals.Best), ("@a", totals.BestAt), ("@w", totals.Week), ("@wb", totals.WeekBase), ("@pace", totals.Pace), ("@p", player));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        if (submission is not null)
        {
            await using var cmd = Command(c, t, InsertSubmissionSql,
                ("@p", player), ("@s", submission.SubmissionId), ("@b", submission.Board), ("@v", submission.Score), ("@t", submission.At));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return changes;
    }

    protected const string UpsertScoreSql =
        "INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES (@b, @p, @s, @r, @q) " +
        "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at, change_seq = excluded.change_seq";
    protected const string InsertChangeSql =
        "INSERT INTO changes (kind, board, player_id, score, reached_at, name, at_ms) VALUES (@k, @b, @p, @s, @r, @n, @at) RETURNING seq";
    protected const string UpdateTotalsSql = "UPDATE players SET best_total = @b, best_at = @a, week = @w, week_base = @wb, pace = @pace WHERE id = @p";
    /// <summary>
    /// A plain INSERT: a submission id already recorded for the player violates the primary key and
    /// makes the commit fail, so callers need to look at Submission before recording.
    /// </summary>
    protected const string InsertSubmissionSql = "INSERT INTO submissions (player_id, submission_id, board, score, received_at) VALUES (@p, @s, @b, @v, @t)";

    public virtual async Task<LogPosition> PositionAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // A log pruned to its last row is empty: the position is then where the pruning reached.
        await using var cmd = Command(c, null, $"SELECT {Greatest}(COALESCE(MAX(seq), 0), (SELECT pruned_seq FROM log_state WHERE id = 1)) FROM changes");
        return new LogPosition(Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)), 0, []);
    }

    /// <summary>
    /// The players and each board are read on connections of their own, several at a time: the names sized by an
    /// estimate of the players table, a board by its count. The players and every board that holds much of the scores
    /// table are read in parts side by side (ranges of the table's storage order, <see cref="PartsAsync"/>), so that
    /// neither the names nor the largest board is one long read; a board's tree is built on the thread that read its
    /// last part.
    /// </summary>
    public async Task LoadAsync(IReadOnlyCollection<string> boards, BoardLoad load, CancellationToken ct)
    {
        int parts = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        long scores, players;
        IReadOnlyList<string> playerParts, scoreParts;
        await using (var c = await OpenAsync(ct))
        {
            scores = await RowsAboutAsync(c, "scores", ct);
            players = await RowsAboutAsync(c, "players", ct);
            playerParts = players >= MinPartRows ? await PartsAsync(c, "players", parts, ct) : [""];
            scoreParts = scores >= MinPartRows ? await PartsAsync(c, "scores", parts, ct) : [""];
        }
        load.ExpectPlayers((int)Math.Min(int.MaxValue, players));
        var reads = new List<Func<Task>>();
        foreach (var where in playerParts) reads.Add(() => LoadPlayersAsync(load, where, ct));
        foreach (var board in boards) reads.Add(() => LoadBoardAsync(board, scores, scoreParts, load, ct));
        // Each read on a thread of its own: SQLite's reads run synchronously whatever their signature, and a dozen of
        // them blocking the pool's threads at once would leave the rest of the start waiting for the pool to grow.
        using var gate = new SemaphoreSlim(parts + 2);
        await Task.WhenAll(reads.Select(async read =>
        {
            await gate.WaitAsync(ct);
            try { await Task.Factory.StartNew(read, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap(); }
            finally { gate.Release(); }
        }));
        load.FitPlayers();
    }

    /// <summary>
    /// About how many rows <paramref name="table"/> holds, without counting them (a count of a million rows is a
    /// tenth of a second before any read could start): at least as many as it holds, and close when few were deleted.
    /// </summary>
    protected abstract Task<long> RowsAboutAsync(DbConnection c, string table, CancellationToken ct);

    /// <summary>A connection for one of the start's reads.</summary>
    protected virtual ValueTask<DbConnection> OpenLoadAsync(CancellationToken ct) => OpenAsync(ct);

    // Below this, a table is read in one part: the parts' own round trips would cost more than they save.
    private const long MinPartRows = 50_000;

    /// <summary>
    /// Conditions that split <paramref name="table"/> into about <paramref name="parts"/> ranges of its storage
    /// order (together every row, each row in one range), or one empty condition: the whole table.
    /// </summary>
    protected abstract Task<IReadOnlyList<string>> PartsAsync(DbConnection c, string table, int parts, CancellationToken ct);

    /// <summary>What a large board's rows are read from: the scores table, told to scan where it would use the key.</summary>
    protected virtual string LargeBoardSource => "scores";

    /// <summary>Splits [<paramref name="low"/>, <paramref name="high"/>] into ranges of <paramref name="column"/>: the first open below, the last above.</summary>
    protected static IReadOnlyList<string> Ranges(string column, long low, long high, int parts, Func<long, string> literal)
    {
        long span = high - low + 1;
        if (parts <= 1 || span < parts) return [""];
        var list = new List<string>(parts);
        for (int k = 0; k < parts; k++)
        {
            long from = low + span * k / parts, to = low + span * (k + 1) / parts;
            string lower = k == 0 ? "" : $"{column} >= {literal(from)}";
            string upper = k == parts - 1 ? "" : $"{column} < {literal(to)}";
            list.Add(lower.Length > 0 && upper.Length > 0 ? lower + " AND " + upper : lower + upper);
        }
        return list;
    }

    private async Task LoadPlayersAsync(BoardLoad load, string where, CancellationToken ct)
    {
        await using var c = await OpenLoadAsync(ct);
        await using var cmd = Command(c, null, "SELECT id, name, name_seq, status, status_seq FROM players" + (where.Length > 0 ? " WHERE " + where : ""));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var part = load.PlayersPart();
        while (await r.ReadAsync(ct))
            part.Add(r.GetInt64(0), r.GetString(1), r.GetInt64(2), (PlayerStatus)r.GetInt32(3), r.GetInt64(4));
        part.Complete();
    }

    private async Task LoadBoardAsync(string board, long tableRows, IReadOnlyList<string> parts, BoardLoad load, CancellationToken ct)
    {
        int expected;
        BoardLoad.Rows rows;
        await using (var c = await OpenLoadAsync(ct))
        {
            await using (var count = Command(c, null, "SELECT COUNT(*) FROM scores WHERE board = @b", ("@b", board)))
                expected = (int)Math.Min(int.MaxValue / 2, Convert.ToInt64(await count.ExecuteScalarAsync(ct)));
            if (expected == 0) return;
            rows = load.Board(board, expected);
            // A board of more than a fifth of the table is read by scanning it, in parts; a smaller one through the key.
            if (expected * 5L <= tableRows || parts.Count == 1)
            {
                string from = expected * 5L > tableRows ? LargeBoardSource : "scores";
                await using var cmd = Command(c, null, $"SELECT player_id, score, reached_at, change_seq FROM {from} WHERE board = @b", ("@b", board));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) rows.Add(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
                rows.Complete();
                return;
            }
        }
        await Task.WhenAll(parts.Select(where => Task.Factory.StartNew(async () =>
        {
            await using var c = await OpenLoadAsync(ct);
            await using var cmd = Command(c, null, $"SELECT player_id, score, reached_at, change_seq FROM {LargeBoardSource} WHERE board = @b AND {where}", ("@b", board));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var part = rows.NewPart();
            while (await r.ReadAsync(ct)) part.Add(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
            part.Complete();
        }, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()));
        rows.Complete();
    }

    /// <summary>One writer commits in sequence order: everything above the last number read is new.</summary>
    public virtual async Task<LogRead> ReadLogAsync(LogPosition since, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT pruned_seq FROM log_state WHERE id = 1;" +
            "SELECT seq, kind, board, player_id, score, reached_at, name FROM changes WHERE seq > @s ORDER BY seq LIMIT @l", ("@s", since.Seq), ("@l", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        long pruned = await r.ReadAsync(ct) ? r.GetInt64(0) : 0;
        await r.NextResultAsync(ct);
        var list = await ReadChangesAsync(r, ct);
        return new LogRead(list, since with { Seq = list.Count > 0 ? Math.Max(since.Seq, list[^1].Seq) : since.Seq }, pruned);
    }

    protected static async Task<List<Change>> ReadChangesAsync(DbDataReader r, CancellationToken ct)
    {
        var list = new List<Change>();
        while (await r.ReadAsync(ct))
            list.Add(new Change(r.GetInt64(0), (ChangeKind)r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3),
                r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6)));
        return list;
    }

    public async Task RecordPositionAsync(string instance, LogPosition position, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "INSERT INTO instances (id, seq, horizon, seen_at) VALUES (@i, @s, @h, @t) " +
            "ON CONFLICT (id) DO UPDATE SET seq = excluded.seq, horizon = excluded.horizon, seen_at = excluded.seen_at",
            ("@i", instance), ("@s", position.Seq), ("@h", position.Horizon), ("@t", nowMs));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Which change-log rows every live instance has read (<c>@live</c>: seen since), as a condition on <c>changes</c>.</summary>
    protected virtual string ReadByAllLive => "seq <= (SELECT MIN(seq) FROM instances WHERE seen_at >= @live)";

    /// <summary>The larger of two values in this engine's SQL.</summary>
    protected virtual string Greatest => "MAX";

    public async Task PruneAsync(long liveSinceMs, long logBeforeMs, long submissionsBeforeMs, CancellationToken ct)
    {
        string gone = $"({ReadByAllLive}) OR at_ms < @before";
        await using var c = await OpenAsync(ct);
        await using (var t = await c.BeginTransactionAsync(ct))
        {
            // How far the log is pruned, so that an instance behind it knows it must reload.
            await using (var mark = Command(c, t,
                $"UPDATE log_state SET pruned_seq = {Greatest}(pruned_seq, COALESCE((SELECT MAX(seq) FROM changes WHERE {gone}), 0)) WHERE id = 1",
                ("@live", liveSinceMs), ("@before", logBeforeMs)))
                await mark.ExecuteNonQueryAsync(ct);
            await using (var changes = Command(c, t, $"DELETE FROM changes WHERE {gone}", ("@live", liveSinceMs), ("@before", logBeforeMs)))
                await changes.ExecuteNonQueryAsync(ct);
            await using (var away = Command(c, t, "DELETE FROM instances WHERE seen_at < @before", ("@before", logBeforeMs)))
                await away.ExecuteNonQueryAsync(ct);
            await t.CommitAsync(ct);
        }
        await using (var subs = Command(c, null, "DELETE FROM submissions WHERE received_at < @t", ("@t", submissionsBeforeMs)))
            await subs.ExecuteNonQueryAsync(ct);
        // Runs as old as the idempotency records: their answers are in, and a daily puzzle that old can no longer be
        // started again (its day closed days before). A timed run still open (a sweep that never ran) stays.
        await using (var runs = Command(c, null, "DELETE FROM runs WHERE started_at < @t AND (closed = 1 OR deadline IS NULL)", ("@t", submissionsBeforeMs)))
            await runs.ExecuteNonQueryAsync(ct);
    }

    public virtual Task<string?> ServerIdentityAsync(CancellationToken ct) => Task.FromResult<string?>(null);

    /// <summary>One instance per embedded database: nobody to tell.</summary>
    public virtual void Announce() { }

    /// <summary>
    /// Completes at once without calling wake, so a caller must not take its return as a sign of
    /// cancellation.
    /// </summary>
    public virtual Task FollowAnnouncementsAsync(Action wake, CancellationToken ct) => Task.CompletedTask;

    public async Task<List<long>> UnusedPlayersAsync(long createdBeforeMs, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT id FROM players WHERE best_total IS NULL AND created_at < @t AND NOT EXISTS (SELECT 1 FROM scores WHERE scores.player_id = players.id) LIMIT @l",
            ("@t", createdBeforeMs), ("@l", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<long>();
        while (await r.ReadAsync(ct)) list.Add(r.GetInt64(0));
        return list;
    }

    /// <summary>
    /// Matches name_key exactly, so searchKey has to come from PlayerNames.SearchKey, as the stored
    /// keys do. Several players may share a key; ordering by id makes the limit keep the lowest
    /// ids.
    /// </summary>
    public async Task<List<(long Id, string Name)>> FindByNameAsync(string searchKey, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT id, name FROM players WHERE name_key = @k ORDER BY id LIMIT @l", ("@k", searchKey), ("@l", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(long, string)>();
        while (await r.ReadAsync(ct)) list.Add((r.GetInt64(0), r.GetString(1)));
        return list;
    }

    protected static async Task<Change> InsertChangeAsync(DbConnection c, DbTransaction t, ChangeKind kind, string? board, long player,
        long score, long reachedAt, string? name, long nowMs, CancellationToken ct)
    {
        await using var cmd = Command(c, t, InsertChangeSql,
            ("@k", (int)kind), ("@b", board), ("@p", player), ("@s", score), ("@r", reachedAt), ("@n", name), ("@at", nowMs));
        long seq = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        return new Change(seq, kind, board, player, score, reachedAt, name);
    }

    private sealed partial class PlayerWrite(SqlStore store, WriteSession session, PlayerRow player,
        SubmissionRow? submission, Dictionary<string, Change> entries, CancellationToken ct) : IPlayerWrite
    {
        private readonly DbConnection c = session.Connection;
        private readonly DbTransaction t = session.Transaction;
        private readonly List<PendingScore> scores = new(2);
        private PendingTotals? totals;
        private PendingSubmission? record;
        private bool disposed;

        public PlayerRow Player => player;
        public SubmissionRow? Submission => submission;
        public Change? Entry(string board) => entries.TryGetValue(board, out var e) ? e : null;
        public void PutScore(string board, long score, long reachedAtMs) => scores.Add(new PendingScore(board, score, reachedAtMs));
        public void UpdateTotals(long bestTotal, long bestAt, string week, long weekBase, long? pace) => totals = new PendingTotals(bestTotal, bestAt, week, weekBase, pace);
        public void RecordSubmission(string submissionId, string board, long score, long nowMs) => record = new PendingSubmission(submissionId, board, score, nowMs);

        public async Task<Change> RenameAsync(string name, long nowMs)
        {
            var change = await InsertChangeAsync(c, t, ChangeKind.Name, null, player.Id, 0, 0, name, nowMs, ct);
            await using var cmd = Command(c, t, "UPDATE players SET name = @n, name_key = @k, name_seq = @q WHERE id = @p",
                ("@n", name), ("@k", Contract.PlayerNames.SearchKey(name)), ("@q", change.Seq), ("@p", player.Id));
            await cmd.ExecuteNonQueryAsync(ct);
            return change;
        }

        public async Task<Change> DeleteAsync(long nowMs)
        {
            var change = await InsertChangeAsync(c, t, ChangeKind.Delete, null, player.Id, 0, 0, null, nowMs, ct);
            foreach (var sql in new[] { "DELETE FROM scores WHERE player_id = @p", "DELETE FROM submissions WHERE player_id = @p", "DELETE FROM completions WHERE player_id = @p", "DELETE FROM runs WHERE player_id = @p", "DELETE FROM unproven_scores WHERE player_id = @p", "DELETE FROM links WHERE player_id = @p", "DELETE FROM device_secrets WHERE player_id = @p", "DELETE FROM players WHERE id = @p" })
            {
                await using var cmd = Command(c, t, sql, ("@p", player.Id));
                await cmd.ExecuteNonQueryAsync(ct);
            }
            return change;
        }

        public async Task<bool> HasScoresAsync()
        {
            await using var cmd = Command(c, t, "SELECT 1 FROM scores WHERE player_id = @p LIMIT 1", ("@p", player.Id));
            return await cmd.ExecuteScalarAsync(ct) is not null;
        }

        public async Task<IReadOnlyList<Change>> CommitAsync()
        {
            var changes = scores.Count > 0 || totals is not null || record is not null
                ? await store.WritePendingAsync(c, t, player.Id, scores, totals, record, ct)
                : [];
            await session.CommitAsync(ct);
            return changes;
        }

        public async ValueTask DisposeAsync()
        {
            if (disposed) return;
            disposed = true;
            await session.DisposeAsync();
        }
    }
}
