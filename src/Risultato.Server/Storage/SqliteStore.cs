using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Risultato.Server.Storage;

/// <summary>
/// The embedded engine: one database file in the data directory, write-ahead log, every commit synced to
/// disk (synchronous FULL). Writes are taken one at a time inside the process (SQLite has one writer anyway;
/// queueing here spares the busy-wait), reads run beside them.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writer = new(1, 1);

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

    protected override async Task<(DbConnection, DbTransaction, IDisposable?)> BeginWriteAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        var gate = new Release(writer);
        DbConnection? c = null;
        try
        {
            c = await OpenAsync(ct);
            // BEGIN IMMEDIATE: the write lock is taken now, so reads inside the transaction see what it changes.
            var t = ((SqliteConnection)c).BeginTransaction(deferred: false);
            return (c, t, gate);
        }
        catch
        {
            if (c is not null) await c.DisposeAsync();
            gate.Dispose();
            throw;
        }
    }

    protected override async Task WithMigrationLockAsync(DbConnection connection, Func<Task> migrate, CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try { await migrate(); }
        finally { writer.Release(); }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim s) : IDisposable
    {
        private int done;
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) s.Release(); }
    }
}
