using Npgsql;

namespace Risultato.ServerKillTest;

/// <summary>
/// A PostgreSQL cluster of our own: initdb in a temporary directory, run by the "postgres" system user
/// when we are root (PostgreSQL refuses root), listening on a loopback port only. It can be stopped hard
/// and started again, and is removed at the end.
/// </summary>
public sealed class PrivateCluster : IAsyncDisposable
{
    /// <summary>
    /// bin holds the PostgreSQL tools; dir is ours and holds the data, the server log and the
    /// socket, so deleting it removes the whole cluster.
    /// </summary>
    private readonly string bin, dir;
    public int Port { get; }
    private readonly string[] settings;

    private PrivateCluster(string bin, string dir, int port, string[] settings) { this.bin = bin; this.dir = dir; Port = port; this.settings = settings; }

    public string ConnectionString(string database = "postgres", int maxPool = 100) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Maximum Pool Size={maxPool};Timeout=5;Command Timeout=30";

    public static async Task<PrivateCluster> StartAsync(params string[] settings)
    {
        string bin = PostgresTools.Bin();
        string dir = await PostgresTools.OwnedTempDirectoryAsync("risultato-pg-");
        var cluster = new PrivateCluster(bin, dir, ServerProcess.FreePort(), settings);
        await cluster.AsPostgres("initdb", "-D", Path.Combine(dir, "data"), "-U", "postgres", "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8");
        await cluster.StartAsync();
        return cluster;
    }

    public async Task StartAsync()
    {
        var opts = $"-c listen_addresses=127.0.0.1 -c port={Port} -c unix_socket_directories={dir} -c max_connections=600 " + string.Join(' ', settings.Select(s => "-c " + s));
        // With -w the call returns once the server is ready, or fails after 120 seconds, so
        // callers can connect straight away.
        await AsPostgres("pg_ctl", "-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "server.log"), "-w", "-t", "120", "-o", opts, "start");
    }

    /// <summary>Stops the server; <paramref name="immediate"/> is a crash (recovery at the next start).</summary>
    public Task StopAsync(bool immediate) =>
        AsPostgres("pg_ctl", "-D", Path.Combine(dir, "data"), "-m", immediate ? "immediate" : "fast", "-w", "stop");

    public async Task CreateDatabaseAsync(string name)
    {
        // An unpooled connection closes for good here, leaving none open to the postgres database.
        await using var c = new NpgsqlConnection(ConnectionString() + ";Pooling=false");
        await c.OpenAsync();
        // CREATE DATABASE takes no parameters, so the name goes into the text and must be a plain
        // identifier.
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
    }

    private Task AsPostgres(string tool, params string[] args) => PostgresTools.AsPostgres(bin, tool, args);

    public async ValueTask DisposeAsync()
    {
        // pg_ctl fails when the server is already down, which Run reports as
        // InvalidOperationException; the cleanup continues all the same.
        try { await StopAsync(immediate: false); } catch (InvalidOperationException) { }
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
