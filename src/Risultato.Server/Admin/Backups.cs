/*
 * Copies the service's database to a file and back, choosing PostgreSQL when a connection string
 * is set and SQLite in the data directory otherwise. BackupAsync and RestoreAsync return exit
 * codes and write their messages to the given writers. The SQLite copies are built under a
 * ".partial" name and renamed at the end, with a finally block clearing what a failure leaves. The
 * PostgreSQL side starts pg_dump or pg_restore through RunAsync, which gets its connection
 * settings from LibpqEnvironment.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Risultato.Server.Admin;

/// <summary>
/// Backups of the service's database, taken while it runs, and their restoring into an empty data folder or
/// database. SQLite: the online backup API, which copies one consistent snapshot page by page while the
/// service goes on writing (write-ahead log). PostgreSQL: pg_dump's custom format (one snapshot of the
/// database), restored by pg_restore in one transaction. A backup is written beside its name and moved into
/// place once complete, so a file under that name is always whole.
/// </summary>
public static class Backups
{
    public const string SqliteFile = "risultato.db";

    public static async Task<int> BackupAsync(ServerOptions options, string file, TextWriter output, TextWriter error, CancellationToken ct)
    {
        file = Path.GetFullPath(file);
        // Checked before any work, so an existing backup is refused and not overwritten.
        if (File.Exists(file)) { error.WriteLine($"admin backup: {file} exists; name a new file"); return 1; }
        string partial = file + ".partial";
        // Clears what an interrupted run left behind; File.Delete does nothing when there is no
        // such file.
        File.Delete(partial);
        try
        {
            if (options.PostgresConnection.Length > 0)
            {
                // Any failure becomes 3, including the 127 that RunAsync returns when the program
                // is missing. The finally block then removes a half-written dump.
                if (await RunAsync("pg_dump", ["--format=custom", "--no-owner", "--no-privileges", "--file", partial], options.PostgresConnection, error, ct) != 0)
                    return 3;
            }
            else
            {
                string db = Path.Combine(options.DataDirectory, SqliteFile);
                // ReadWrite mode does not create a missing file, so without this check the
                // operator would get a SQLite error in place of the path.
                if (!File.Exists(db)) { error.WriteLine($"admin backup: no database at {db}"); return 1; }
                await using var source = new SqliteConnection(Sqlite(db, SqliteOpenMode.ReadWrite, options.SqliteBusySeconds));
                await using var copy = new SqliteConnection(Sqlite(partial, SqliteOpenMode.ReadWriteCreate, options.SqliteBusySeconds));
                await source.OpenAsync(ct);
                await copy.OpenAsync(ct);
                // Runs synchronously: ct is not observed until the whole copy is done.
                source.BackupDatabase(copy);
                // The copy stands alone: one file, no write-ahead log beside it.
                await using (var single = copy.CreateCommand())
                {
                    // The write-ahead setting is kept in the database header, so it arrives with
                    // the copied pages and has to be switched off in the copy.
                    single.CommandText = "PRAGMA journal_mode = DELETE";
                    await single.ExecuteNonQueryAsync(ct);
                }
            }
            SqliteConnection.ClearAllPools();
            // Both connections were disposed at the end of the else block, so neither holds the
            // file now. Move does not overwrite: it throws if the name was taken since the first
            // check.
            File.Move(partial, file);
            output.WriteLine($"Backed up to {file} ({new FileInfo(file).Length:n0} bytes)");
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // After a successful move nothing is left under this name and the call does nothing.
            File.Delete(partial);
        }
    }

    public static async Task<int> RestoreAsync(ServerOptions options, string file, TextWriter output, TextWriter error, CancellationToken ct)
    {
        file = Path.GetFullPath(file);
        if (!File.Exists(file)) { error.WriteLine($"admin restore: no file {file}"); return 1; }
        if (options.PostgresConnection.Length > 0)
        {
            await using (var c = new NpgsqlConnection(options.PostgresConnection))
            {
                await c.OpenAsync(ct);
                // Looks at the connection's current schema only; views count as well as tables.
                await using var tables = new NpgsqlCommand("SELECT count(*) FROM information_schema.tables WHERE table_schema = current_schema()", c);
                if (Convert.ToInt64(await tables.ExecuteScalarAsync(ct)) > 0)
                {
                    error.WriteLine($"admin restore: the database {c.Database} is not empty; restore into a new one");
                    return 1;
                }
            }
            string database = new NpgsqlConnectionStringBuilder(options.PostgresConnection).Database ?? "";
            // A single transaction with --exit-on-error means a failed restore rolls back and
            // leaves the database empty, ready for another try. --dbname makes pg_restore connect
            // rather than produce a script.
            if (await RunAsync("pg_restore", ["--no-owner", "--no-privileges", "--exit-on-error", "--single-transaction", "--dbname", database, file],
                    options.PostgresConnection, error, ct) != 0)
                return 3;
            output.WriteLine($"Restored {file} into the database {database}");
            return 0;
        }

        Directory.CreateDirectory(options.DataDirectory);
        string db = Path.Combine(options.DataDirectory, SqliteFile);
        // The log is checked too: SQLite would take a "-wal" file left by an earlier database for
        // the log of the restored one.
        if (File.Exists(db) || File.Exists(db + "-wal"))
        {
            error.WriteLine($"admin restore: {db} exists; restore into an empty data folder");
            return 1;
        }
        string partial = db + ".partial";
        File.Delete(partial);
        try
        {
            await using (var source = new SqliteConnection(Sqlite(file, SqliteOpenMode.ReadOnly, options.SqliteBusySeconds)))
            {
                await source.OpenAsync(ct);
                try
                {
                    // A probe whose result is not used. SQLite reads a file only when first
                    // queried, so this is where a file that is no database, or one without
                    // schema_migrations, fails. An empty table gives NULL and passes.
                    await using var version = source.CreateCommand();
                    version.CommandText = "SELECT MAX(version) FROM schema_migrations";
                    await version.ExecuteScalarAsync(ct);
                }
                catch (SqliteException e)
                {
                    error.WriteLine($"admin restore: {file} is not a backup of this service ({e.Message})");
                    return 1;
                }
                await using var target = new SqliteConnection(Sqlite(partial, SqliteOpenMode.ReadWriteCreate, options.SqliteBusySeconds));
                await target.OpenAsync(ct);
                source.BackupDatabase(target);
            }
            // Source and target are closed by the end of the block above, which the rename below
            // depends on.
            SqliteConnection.ClearAllPools();
            File.Move(partial, db);
            output.WriteLine($"Restored {file} into {db}");
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(partial);
        }
    }

    /// <summary>
    /// Without pooling, disposing a connection really closes the file, so it can be moved or
    /// deleted. The timeout is at least 1 because 0 would mean waiting without limit.
    /// </summary>
    private static string Sqlite(string path, SqliteOpenMode mode, int busySeconds) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = Math.Max(1, busySeconds) }.ToString();

    /// <summary>
    /// Runs a PostgreSQL client program from the path with the connection given through libpq's environment
    /// (PGHOST, PGPASSWORD, ...), never on its command line where other users could read the password.
    /// </summary>
    private static async Task<int> RunAsync(string program, string[] args, string connection, TextWriter error, CancellationToken ct)
    {
        // Redirected streams and a changed environment both need UseShellExecute off.
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        // These are set over the inherited environment, replacing variables of the same name.
        foreach (var (name, value) in LibpqEnvironment(connection)) start.Environment[name] = value;
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            error.WriteLine($"admin: {program} is not on the path. Install PostgreSQL's client programs, or run it yourself (see the README's \"Backups\").");
            return 127;
        }
        using (process)
        {
            // Both reads start before the wait. A child that filled an unread pipe would block and
            // never exit.
            var stderr = process.StandardError.ReadToEndAsync(ct);
            var stdout = process.StandardOutput.ReadToEndAsync(ct);
            await process.WaitForExitAsync(ct);
            string said = (await stderr + await stdout).Trim();
            // Shown on success too, so warnings from the program reach the operator.
            if (said.Length > 0) error.WriteLine(said);
            if (process.ExitCode != 0) error.WriteLine($"admin: {program} failed ({process.ExitCode})");
            return process.ExitCode;
        }
    }

    /// <summary>The libpq environment for an Npgsql connection string (several hosts become libpq's lists).</summary>
    public static IEnumerable<(string Name, string Value)> LibpqEnvironment(string connection)
    {
        var b = new NpgsqlConnectionStringBuilder(connection);
        var hosts = new List<string>();
        var ports = new List<string>();
        // Both lists get one entry per host, as libpq pairs them by position: "a:5433,b" with a
        // default port of 5432 gives "a,b" and "5433,5432".
        foreach (var h in (b.Host ?? "localhost").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = h.LastIndexOf(':');
            // A port is recognised only after a single colon. "::1" has its first colon at 0 and
            // its last at 1, so it stays whole and takes the default port.
            bool hasPort = colon > 0 && !h.EndsWith(']') && h.IndexOf(':') == colon;
            hosts.Add(hasPort ? h[..colon] : h);
            ports.Add(hasPort ? h[(colon + 1)..] : b.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        yield return ("PGHOST", string.Join(',', hosts));
        yield return ("PGPORT", string.Join(',', ports));
        // Empty settings are left out, so an inherited variable or libpq's own default applies,
        // such as a password file.
        if (b.Database is { Length: > 0 } db) yield return ("PGDATABASE", db);
        if (b.Username is { Length: > 0 } user) yield return ("PGUSER", user);
        if (b.Password is { Length: > 0 } password) yield return ("PGPASSWORD", password);
        // Prefer and any mode not named here become "prefer".
        yield return ("PGSSLMODE", b.SslMode switch
        {
            SslMode.Disable => "disable",
            SslMode.Allow => "allow",
            SslMode.Require => "require",
            SslMode.VerifyCA => "verify-ca",
            SslMode.VerifyFull => "verify-full",
            _ => "prefer",
        });
        yield return ("PGAPPNAME", "risultato-admin");
    }
}
