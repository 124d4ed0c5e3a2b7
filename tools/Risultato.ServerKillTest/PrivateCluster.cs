/*
 * Creates, starts, crashes and removes a throwaway PostgreSQL cluster by running its command line
 * tools. The static StartAsync prepares the directory and runs initdb, then calls the instance
 * StartAsync, which also brings the server back after StopAsync. AsPostgres picks the user for a
 * tool, and Run turns a failed exit code into an exception. Port, directory and settings are fixed
 * at creation, so a connection string stays valid over restarts.
 */
using System.Diagnostics;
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
        // Takes the last directory in text order that contains initdb, so 17 is preferred to 16.
        string bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderBy(b => b).LastOrDefault() ?? throw new FileNotFoundException("no PostgreSQL: install Debian's postgresql package")
            : throw new FileNotFoundException("no PostgreSQL: install Debian's postgresql package");
        string dir = Directory.CreateTempSubdirectory("risultato-pg-").FullName;
        // The temporary directory belongs to root and is closed to others, so without this the
        // postgres user could not create the data in it.
        if (Environment.UserName == "root") await Run("chown", "postgres", dir);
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

    private Task AsPostgres(string tool, params string[] args)
    {
        string exe = Path.Combine(bin, tool);
        return Environment.UserName == "root" ? Run("runuser", ["-u", "postgres", "--", exe, .. args]) : Run(exe, args);
    }

    private static async Task Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the tool runs; a full one would block the tool, and the wait
        // below would not end.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} failed: {await errors}{await output}");
    }

    public async ValueTask DisposeAsync()
    {
        // pg_ctl fails when the server is already down, which Run reports as
        // InvalidOperationException; the cleanup continues all the same.
        try { await StopAsync(immediate: false); } catch (InvalidOperationException) { }
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
