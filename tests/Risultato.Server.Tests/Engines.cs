using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Risultato.Server.Tests;

public enum Engine { Sqlite, Postgres }

/// <summary>Runs a theory on the embedded engine.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Engine.Sqlite]];
}

/// <summary>
/// Runs a theory on PostgreSQL, the server named by RISULTATO_TEST_PG (an admin connection string that may
/// create databases; .ci/run starts a private cluster and sets it). Without it the case is reported skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresAttribute : DataAttribute
{
    public static string? Admin => Environment.GetEnvironmentVariable("RISULTATO_TEST_PG") is { Length: > 0 } s ? s : null;

    public override string? Skip
    {
        get => Admin is null ? "RISULTATO_TEST_PG is not set: no PostgreSQL server to test against (.ci/run starts one)" : null;
        set { }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Engine.Postgres]];
}

/// <summary>A database of its own for one test, dropped afterwards.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    public string ConnectionString { get; }
    public string Name { get; }

    private PostgresDatabase(string name, string connectionString) { Name = name; ConnectionString = connectionString; }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        string admin = PostgresAttribute.Admin ?? throw new InvalidOperationException("RISULTATO_TEST_PG is not set");
        string name = "risultato_t" + Guid.NewGuid().ToString("N")[..16];
        await Admin(admin, $"CREATE DATABASE {name}");
        var b = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true, MaxPoolSize = 20 };
        return new PostgresDatabase(name, b.ConnectionString);
    }

    /// <summary>Refuses new connections and ends the open ones: the database is "down" for the service.</summary>
    public async Task TakeDownAsync()
    {
        await Admin(PostgresAttribute.Admin!, $"ALTER DATABASE {Name} ALLOW_CONNECTIONS false");
        await Admin(PostgresAttribute.Admin!, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{Name}'");
    }

    public Task BringUpAsync() => Admin(PostgresAttribute.Admin!, $"ALTER DATABASE {Name} ALLOW_CONNECTIONS true");

    public static async Task Admin(string admin, string sql)
    {
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(admin) { Pooling = false }.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try { await Admin(PostgresAttribute.Admin!, $"DROP DATABASE IF EXISTS {Name} WITH (FORCE)"); } catch (NpgsqlException) { }
    }
}
