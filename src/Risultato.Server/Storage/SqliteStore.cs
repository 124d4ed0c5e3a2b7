using System.Data.Common;
using Microsoft.Data.Sqlite;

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
            await Exec(writeConnection, group.Transaction, "SAVEPOINT w", ct);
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
        if (writeConnection is not null) await writeConnection.DisposeAsync();
        writeConnection = null;
    }

    private static async Task Exec(SqliteConnection c, SqliteTransaction t, string sql, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private sealed class GroupSession(SqliteStore store, SqliteConnection connection, Group group) : WriteSession
    {
        private bool holding = true;
        public override DbConnection Connection => connection;
        public override DbTransaction Transaction => group.Transaction;

        public override async Task CommitAsync(CancellationToken ct)
        {
            await Exec(connection, group.Transaction, "RELEASE w", ct);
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
                await Exec(connection, group.Transaction, "ROLLBACK TO w", CancellationToken.None);
                await Exec(connection, group.Transaction, "RELEASE w", CancellationToken.None);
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
