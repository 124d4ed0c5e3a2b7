using System.Data.Common;
using Npgsql;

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

    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "risultato-server";
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Engine => "postgres";
    protected override IReadOnlyList<string> Migrations => Schema.Postgres;
    protected override string LockClause => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async Task<(DbConnection, DbTransaction, IDisposable?)> BeginWriteAsync(CancellationToken ct)
    {
        var c = await dataSource.OpenConnectionAsync(ct);
        try
        {
            var t = await c.BeginTransactionAsync(ct);
            return (c, t, null);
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

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
