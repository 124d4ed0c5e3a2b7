using System.Diagnostics;
using Npgsql;

namespace Risultato.ServerKillTest;

/// <summary>
/// One PostgreSQL server of a replicated pair, a private cluster of our own like <see cref="PrivateCluster"/>
/// (a temporary directory, the "postgres" system user when we are root, a loopback port): made by initdb as a
/// primary or by pg_basebackup from the primary as its streaming standby, promoted, and lost like a machine
/// (SIGKILL to the postmaster and every process it started).
/// </summary>
public sealed class ReplicaNode : IAsyncDisposable
{
    private readonly string bin, dir;
    public int Port { get; }
    public string Name { get; }
    private string Data => Path.Combine(dir, "data");

    private ReplicaNode(string name, string bin, string dir, int port) { Name = name; this.bin = bin; this.dir = dir; Port = port; }

    /// <summary>Where this node listens, as one host of a multi-host connection string.</summary>
    public string HostAndPort => "127.0.0.1:" + Port;

    public static ReplicaNode Create(string name)
    {
        string bin = PostgresTools.Bin();
        string dir = PostgresTools.OwnedTempDirectoryAsync("risultato-pg-" + name + "-").GetAwaiter().GetResult();
        return new ReplicaNode(name, bin, dir, ServerProcess.FreePort());
    }

    public async Task InitPrimaryAsync()
    {
        await AsPostgres("initdb", "-D", Data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8");
        await StartAsync();
    }

    /// <summary>A fresh copy of <paramref name="primary"/>, started as its streaming standby (whatever was here is gone).</summary>
    public async Task InitStandbyOfAsync(ReplicaNode primary)
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
        await AsPostgres("pg_basebackup", "-h", "127.0.0.1", "-p", primary.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-U", "postgres", "-D", Data, "-X", "stream", "-R", "--checkpoint=fast");
        await StartAsync();
    }

    public Task StartAsync()
    {
        string opts = $"-c listen_addresses=127.0.0.1 -c port={Port} -c unix_socket_directories={dir} -c max_connections=300 " +
                      "-c wal_level=replica -c max_wal_senders=10 -c hot_standby=on -c wal_keep_size=256MB";
        return AsPostgres("pg_ctl", "-D", Data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "120", "-o", opts, "start");
    }

    public Task PromoteAsync() => AsPostgres("pg_ctl", "-D", Data, "-w", "-t", "60", "promote");

    /// <summary>
    /// Commits wait for a standby's flush when <paramref name="on"/>; off while the standby is being made, so
    /// that the primary alone goes on (what a failover manager does when the standby is away).
    /// </summary>
    public async Task SynchronousAsync(bool on)
    {
        await SqlAsync($"ALTER SYSTEM SET synchronous_standby_names = '{(on ? "*" : "")}'");
        await SqlAsync("SELECT pg_reload_conf()");
    }

    /// <summary>Whether a synchronous standby is streaming from this node.</summary>
    public async Task<bool> HasSynchronousStandbyAsync()
    {
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM pg_stat_replication WHERE sync_state = 'sync' AND state = 'streaming'", c);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync()) > 0;
    }

    public async Task SqlAsync(string sql)
    {
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private string Admin => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=false;Timeout=5";

    /// <summary>The machine is lost: SIGKILL to the postmaster and to every process it started, nothing flushed or shut down.</summary>
    public void Lose()
    {
        var pidFile = Path.Combine(Data, "postmaster.pid");
        int postmaster = int.Parse(File.ReadLines(pidFile).First(), System.Globalization.CultureInfo.InvariantCulture);
        var children = new List<int>();
        foreach (var proc in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(proc), out int pid)) continue;
            try
            {
                // /proc/PID/stat: "pid (name) state ppid ..."; the name may hold spaces, so read after the last ')'.
                string stat = File.ReadAllText(Path.Combine(proc, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == postmaster) children.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        foreach (int pid in children.Prepend(postmaster))
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
            }
            catch (ArgumentException) { } // gone already
            catch (InvalidOperationException) { }
        }
        foreach (int pid in children.Prepend(postmaster))
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.WaitForExit(5000);
            }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
    }

    private Task AsPostgres(string tool, params string[] args) => PostgresTools.AsPostgres(bin, tool, args);

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (File.Exists(Path.Combine(Data, "postmaster.pid"))) await AsPostgres("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException) { }
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
