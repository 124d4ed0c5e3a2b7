using System.Data.Common;
using Microsoft.Data.Sqlite;
using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>
/// The embedded engine: one database file in the data directory, write-ahead log, every commit synced to
/// disk (synchronous FULL). SQLite has one writer, so writes go through one connection, one at a time, and
/// commit in groups: each write is a savepoint inside the open transaction, and whoever's turn comes first
/// once its savepoint is released commits every write gathered so far with one sync. Each write is answered
/// only after the commit that holds it. Reads use connections of their own beside it.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writer = new(1, 1);
    private SqliteConnection? writeConnection;
    // The writer's statements, each prepared once on its connection and run again with new values (only ever
    // used by the one writer holding the turn); dropped with the connection.
    private readonly Dictionary<string, SqliteCommand> statements = new(StringComparer.Ordinal);
    private Group? group;

    private sealed class Group(SqliteTransaction transaction)
    {
        public readonly SqliteTransaction Transaction = transaction;
        public readonly TaskCompletionSource Committed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Waiting;
    }

    public SqliteStore(string path, int busyTimeoutSeconds)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = Math.Max(1, busyTimeoutSeconds),
        }.ToString();
    }

    public override string Engine => "sqlite";
    protected override IReadOnlyList<string> Migrations => Schema.Sqlite;
    protected override string LockClause => "";
    protected override bool ScansLargeBoards => true;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            await using var pragmas = c.CreateCommand();
            pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;";
            await pragmas.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    protected override async Task<WriteSession> BeginWriteAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try
        {
            writeConnection ??= (SqliteConnection)await OpenAsync(ct);
            // BEGIN IMMEDIATE: the write lock is taken now (or SQLITE_BUSY after the timeout, a 503).
            group ??= new Group(writeConnection.BeginTransaction(deferred: false));
            await Statement(group.Transaction, "SAVEPOINT w").ExecuteNonQueryAsync(ct);
            return new GroupSession(this, writeConnection, group);
        }
        catch
        {
            await ResetAsync();
            writer.Release();
            throw;
        }
    }

    // After a failure the open transaction (if any) and the connection are dropped; the next write starts afresh.
    private async Task ResetAsync()
    {
        var g = group;
        group = null;
        if (g is not null)
        {
            try { g.Transaction.Rollback(); } catch (SqliteException) { } catch (InvalidOperationException) { }
            g.Committed.TrySetException(new InvalidOperationException("the write transaction was abandoned"));
        }
        foreach (var cmd in statements.Values) cmd.Dispose();
        statements.Clear();
        if (writeConnection is not null) await writeConnection.DisposeAsync();
        writeConnection = null;
    }

    /// <summary>The writer's prepared statement for <paramref name="sql"/>, its values to be set by the caller.</summary>
    private SqliteCommand Statement(SqliteTransaction t, string sql)
    {
        if (!statements.TryGetValue(sql, out var cmd))
        {
            cmd = writeConnection!.CreateCommand();
            cmd.CommandText = sql;
            statements[sql] = cmd;
        }
        cmd.Transaction = t;
        cmd.Parameters.Clear();
        return cmd;
    }

    private static SqliteCommand With(SqliteCommand cmd, params (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>As the shared writes, on the writer's prepared statements.</summary>
    protected override async Task<List<Change>> WritePendingAsync(DbConnection c, DbTransaction t, long player, List<PendingScore> scores,
        PendingTotals? totals, PendingSubmission? submission, CancellationToken ct)
    {
        var tx = (SqliteTransaction)t;
        var changes = new List<Change>(scores.Count);
        foreach (var p in scores)
        {
            long seq = Convert.ToInt64(await With(Statement(tx, InsertChangeSql),
                ("@k", (int)ChangeKind.Score), ("@b", p.Board), ("@p", player), ("@s", p.Score), ("@r", p.ReachedAt), ("@n", null), ("@at", p.ReachedAt)).ExecuteScalarAsync(ct));
            await With(Statement(tx, UpsertScoreSql), ("@b", p.Board), ("@p", player), ("@s", p.Score), ("@r", p.ReachedAt), ("@q", seq)).ExecuteNonQueryAsync(ct);
            changes.Add(new Change(seq, ChangeKind.Score, p.Board, player, p.Score, p.ReachedAt, null));
        }
        if (totals is not null)
            await With(Statement(tx, UpdateTotalsSql),
                ("@b", totals.Best), ("@a", totals.BestAt), ("@w", totals.Week), ("@wb", totals.WeekBase), ("@pace", totals.Pace), ("@p", player)).ExecuteNonQueryAsync(ct);
        if (submission is not null)
            await With(Statement(tx, InsertSubmissionSql),
                ("@p", player), ("@s", submission.SubmissionId), ("@b", submission.Board), ("@v", submission.Score), ("@t", submission.At)).ExecuteNonQueryAsync(ct);
        return changes;
    }

    private sealed class GroupSession(SqliteStore store, SqliteConnection connection, Group group) : WriteSession
    {
        private bool holding = true;
        public override DbConnection Connection => connection;
        public override DbTransaction Transaction => group.Transaction;

        public override async Task CommitAsync(CancellationToken ct)
        {
            await store.Statement(group.Transaction, "RELEASE w").ExecuteNonQueryAsync(ct);
            group.Waiting++;
            // Let the writers queued behind this one add theirs to the same transaction, then commit them all.
            holding = false;
            store.writer.Release();
            await store.writer.WaitAsync(CancellationToken.None);
            try
            {
                if (store.group == group)
                {
                    store.group = null;
                    try
                    {
                        group.Transaction.Commit();
                        group.Committed.TrySetResult();
                    }
                    catch (Exception e)
                    {
                        group.Committed.TrySetException(e);
                        store.group = group; // so that ResetAsync rolls it back
                        await store.ResetAsync();
                    }
                }
            }
            finally { store.writer.Release(); }
            await group.Committed.Task;
        }

        public override async ValueTask DisposeAsync()
        {
            if (!holding) return;
            holding = false;
            try
            {
                // Undo this write only; the writes already waiting in the group stay.
                await store.Statement(group.Transaction, "ROLLBACK TO w").ExecuteNonQueryAsync(CancellationToken.None);
                await store.Statement(group.Transaction, "RELEASE w").ExecuteNonQueryAsync(CancellationToken.None);
                if (group.Waiting == 0 && store.group == group)
                {
                    store.group = null;
                    group.Transaction.Rollback();
                }
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                await store.ResetAsync();
            }
            finally { store.writer.Release(); }
        }
    }

    protected override async Task WithMigrationLockAsync(DbConnection connection, Func<Task> migrate, CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try { await migrate(); }
        finally { writer.Release(); }
    }

    public override async ValueTask DisposeAsync()
    {
        await writer.WaitAsync();
        try { await ResetAsync(); }
        finally { writer.Release(); }
        SqliteConnection.ClearAllPools();
    }
}
