using System.Diagnostics;

namespace Risultato.ServerKillTest;

/// <summary>
/// Runs Debian's PostgreSQL programs for the private clusters: finds the newest installed server, makes a
/// temporary directory the "postgres" system user owns when we are root (PostgreSQL refuses root) and runs
/// its tools as that user, failing with their output when they fail.
/// </summary>
internal static class PostgresTools
{
    public static string Bin() =>
        (Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderBy(b => b).LastOrDefault()
            : null) ?? throw new FileNotFoundException("no PostgreSQL: install Debian's postgresql package");

    public static async Task<string> OwnedTempDirectoryAsync(string prefix)
    {
        string dir = Directory.CreateTempSubdirectory(prefix).FullName;
        if (Environment.UserName == "root") await Run("chown", "postgres", dir);
        return dir;
    }

    public static Task AsPostgres(string bin, string tool, params string[] args)
    {
        string exe = Path.Combine(bin, tool);
        return Environment.UserName == "root" ? Run("runuser", ["-u", "postgres", "--", exe, .. args]) : Run(exe, args);
    }

    private static async Task Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} failed: {await errors}{await output}");
    }
}
