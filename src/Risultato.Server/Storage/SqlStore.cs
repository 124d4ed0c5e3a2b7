using System.Data.Common;
using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>
/// The SQL both engines share (both speak parameters, RETURNING and ON CONFLICT). The engines supply their
/// connections, schema scripts and how a player's write lock is taken.
/// </summary>
public abstract class SqlStore : IStore
{
    public abstract string Engine { get; }

    /// <summary>Schema versions in order; version N is element N-1. Never edit a shipped one: add the next.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Starts a write transaction; <see cref="LockClause"/> is added to the query that reads the player.</summary>
    protected abstract Task<(DbConnection Connection, DbTransaction Transaction, IDisposable? Gate)> BeginWriteAsync(CancellationToken ct);

    protected abstract string LockClause { get; }

    /// <summary>Runs <paramref name="migrate"/> so that only one process migrates at a time.</summary>
    protected abstract Task WithMigrationLockAsync(DbConnection connection, Func<Task> migrate, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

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

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await WithMigrationLockAsync(c, async () =>
        {
            await using (var create = Command(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)"))
                await create.ExecuteNonQueryAsync(ct);
            long current;
            await using (var read = Command(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"))
                current = Convert.ToInt64(await read.ExecuteScalarAsync(ct));
            for (int v = (int)current + 1; v <= Migrations.Count; v++)
            {
                await using var t = await c.BeginTransactionAsync(ct);
                await using (var script = Command(c, t, Migrations[v - 1])) await script.ExecuteNonQueryAsync(ct);
                await using (var mark = Command(c, t, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)",
                                 ("@v", v), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())))
                    await mark.ExecuteNonQueryAsync(ct);
                await t.CommitAsync(ct);
            }
        }, ct);
    }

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
        var (c, t, gate) = await BeginWriteAsync(ct);
        try
        {
            await using (var exists = Command(c, t, "SELECT 1 FROM players WHERE id = @id", ("@id", id)))
                if (await exists.ExecuteScalarAsync(ct) is not null) return null;
            var change = await InsertChangeAsync(c, t, ChangeKind.Name, null, id, 0, 0, name, nowMs, ct);
            await using (var add = Command(c, t,
                "INSERT INTO players (id, name, name_key, name_seq, secret_hash, created_at, best_at, week_base) VALUES (@id, @name, @key, @seq, @hash, @now, 0, 0)",
                ("@id", id), ("@name", name), ("@key", Contract.PlayerNames.SearchKey(name)), ("@seq", change.Seq), ("@hash", secretHash), ("@now", nowMs)))
                await add.ExecuteNonQueryAsync(ct);
            await t.CommitAsync(ct);
            return change;
        }
        finally
        {
            await t.DisposeAsync();
            await c.DisposeAsync();
            gate?.Dispose();
        }
    }

    public async Task<byte[]?> SecretHashAsync(long id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT secret_hash FROM players WHERE id = @id", ("@id", id));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    public async Task<IPlayerWrite?> BeginPlayerWriteAsync(long id, CancellationToken ct)
    {
        var (c, t, gate) = await BeginWriteAsync(ct);
        try
        {
            PlayerRow? row = null;
            await using (var read = Command(c, t, "SELECT name, best_total, best_at, week, week_base FROM players WHERE id = @id" + LockClause, ("@id", id)))
            await using (var r = await read.ExecuteReaderAsync(ct))
                if (await r.ReadAsync(ct))
                    row = new PlayerRow(id, r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4));
            if (row is null)
            {
                await t.DisposeAsync(); await c.DisposeAsync(); gate?.Dispose();
                return null;
            }
            return new PlayerWrite(c, t, gate, row, ct);
        }
        catch
        {
            await t.DisposeAsync(); await c.DisposeAsync(); gate?.Dispose();
            throw;
        }
    }

    public async Task<long> LastChangeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT COALESCE(MAX(seq), 0) FROM changes");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    public async Task LoadAsync(IReadOnlyCollection<string> boards, Action<Change> apply, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using (var names = Command(c, null, "SELECT id, name, name_seq FROM players"))
        await using (var r = await names.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                apply(new Change(r.GetInt64(2), ChangeKind.Name, null, r.GetInt64(0), 0, 0, r.GetString(1)));
        foreach (var board in boards)
        {
            await using var scores = Command(c, null, "SELECT player_id, score, reached_at, change_seq FROM scores WHERE board = @b", ("@b", board));
            await using var r = await scores.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
                apply(new Change(r.GetInt64(3), ChangeKind.Score, board, r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), null));
        }
    }

    public async Task<List<Change>> ChangesAfterAsync(long seq, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT seq, kind, board, player_id, score, reached_at, name FROM changes WHERE seq > @s ORDER BY seq LIMIT @l", ("@s", seq), ("@l", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<Change>();
        while (await r.ReadAsync(ct))
            list.Add(new Change(r.GetInt64(0), (ChangeKind)r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3),
                r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6)));
        return list;
    }

    public async Task<List<(long Id, string Name)>> FindByNameAsync(string searchKey, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT id, name FROM players WHERE name_key = @k ORDER BY id LIMIT @l", ("@k", searchKey), ("@l", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(long, string)>();
        while (await r.ReadAsync(ct)) list.Add((r.GetInt64(0), r.GetString(1)));
        return list;
    }

    public async Task PruneAsync(long seq, long beforeMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using (var changes = Command(c, null, "DELETE FROM changes WHERE seq <= @s", ("@s", seq)))
            await changes.ExecuteNonQueryAsync(ct);
        await using (var subs = Command(c, null, "DELETE FROM submissions WHERE received_at < @t", ("@t", beforeMs)))
            await subs.ExecuteNonQueryAsync(ct);
    }

    private static async Task<Change> InsertChangeAsync(DbConnection c, DbTransaction t, ChangeKind kind, string? board, long player,
        long score, long reachedAt, string? name, long nowMs, CancellationToken ct)
    {
        await using var cmd = Command(c, t,
            "INSERT INTO changes (kind, board, player_id, score, reached_at, name, at_ms) VALUES (@k, @b, @p, @s, @r, @n, @at) RETURNING seq",
            ("@k", (int)kind), ("@b", board), ("@p", player), ("@s", score), ("@r", reachedAt), ("@n", name), ("@at", nowMs));
        long seq = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        return new Change(seq, kind, board, player, score, reachedAt, name);
    }

    private sealed class PlayerWrite(DbConnection c, DbTransaction t, IDisposable? gate, PlayerRow player, CancellationToken ct) : IPlayerWrite
    {
        private bool disposed;
        public PlayerRow Player => player;

        public async Task<SubmissionRow?> FindSubmissionAsync(string submissionId)
        {
            await using var cmd = Command(c, t, "SELECT board, score FROM submissions WHERE player_id = @p AND submission_id = @s", ("@p", player.Id), ("@s", submissionId));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            return await r.ReadAsync(ct) ? new SubmissionRow(r.GetString(0), r.GetInt64(1)) : null;
        }

        public async Task<long?> ScoreAsync(string board)
        {
            await using var cmd = Command(c, t, "SELECT score FROM scores WHERE board = @b AND player_id = @p", ("@b", board), ("@p", player.Id));
            var v = await cmd.ExecuteScalarAsync(ct);
            return v is null or DBNull ? null : Convert.ToInt64(v);
        }

        public async Task<Change> PutScoreAsync(string board, long score, long reachedAtMs)
        {
            var change = await InsertChangeAsync(c, t, ChangeKind.Score, board, player.Id, score, reachedAtMs, null, reachedAtMs, ct);
            await using var cmd = Command(c, t,
                "INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES (@b, @p, @s, @r, @q) " +
                "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at, change_seq = excluded.change_seq",
                ("@b", board), ("@p", player.Id), ("@s", score), ("@r", reachedAtMs), ("@q", change.Seq));
            await cmd.ExecuteNonQueryAsync(ct);
            return change;
        }

        public async Task UpdateTotalsAsync(long bestTotal, long bestAt, string week, long weekBase)
        {
            await using var cmd = Command(c, t, "UPDATE players SET best_total = @b, best_at = @a, week = @w, week_base = @wb WHERE id = @p",
                ("@b", bestTotal), ("@a", bestAt), ("@w", week), ("@wb", weekBase), ("@p", player.Id));
            await cmd.ExecuteNonQueryAsync(ct);
        }

        public async Task RecordSubmissionAsync(string submissionId, string board, long score, long nowMs)
        {
            await using var cmd = Command(c, t, "INSERT INTO submissions (player_id, submission_id, board, score, received_at) VALUES (@p, @s, @b, @v, @t)",
                ("@p", player.Id), ("@s", submissionId), ("@b", board), ("@v", score), ("@t", nowMs));
            await cmd.ExecuteNonQueryAsync(ct);
        }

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
            foreach (var sql in new[] { "DELETE FROM scores WHERE player_id = @p", "DELETE FROM submissions WHERE player_id = @p", "DELETE FROM players WHERE id = @p" })
            {
                await using var cmd = Command(c, t, sql, ("@p", player.Id));
                await cmd.ExecuteNonQueryAsync(ct);
            }
            return change;
        }

        public Task CommitAsync() => t.CommitAsync(ct);

        public async ValueTask DisposeAsync()
        {
            if (disposed) return;
            disposed = true;
            await t.DisposeAsync();
            await c.DisposeAsync();
            gate?.Dispose();
        }
    }
}
