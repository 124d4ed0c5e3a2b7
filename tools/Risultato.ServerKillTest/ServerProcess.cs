/*
 * Runs the server as a child process and controls its life from start to crash or orderly stop.
 * StartAsync launches it, drains its output and returns only once /readyz answers 200, so callers
 * get an instance that already serves. Kill ends it abruptly, while DisposeAsync goes through
 * StopAsync for a graceful end. The caller chooses the port, and KillRun reuses one port and data
 * directory for each restart, so its HTTP client's base address stays valid.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Risultato.ServerKillTest;

/// <summary>The real server as a child process on a loopback port (<c>dotnet Risultato.Server.dll</c>).</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    public Uri Address { get; }
    public int Id => process.Id;

    /// <summary>Resident memory in MiB (Linux), or 0 when it cannot be read.</summary>
    public long ResidentMiB() => ResidentKiB() / 1024;

    /// <summary>Resident memory in KiB (Linux), or 0 when it cannot be read.</summary>
    public long ResidentKiB()
    {
        try
        {
            // A line such as "VmRSS:   123456 kB" loses its six-character label, is trimmed and
            // split at the space, giving 123456.
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        // Also reached when the status has no VmRSS line.
        return 0;
    }
    public int Port { get; }

    private ServerProcess(Process process, int port)
    {
        this.process = process; Port = port;
        Address = new Uri($"http://127.0.0.1:{port}");
    }

    /// <summary>The server's build next to this program's: same configuration, found from the repository root.</summary>
    public static string Locate()
    {
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        // Climbs from the program's directory to the first one holding the solution file. That
        // directory decides: if the server is not built there, the search ends with an exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Risultato.sln")))
            {
                string dll = Path.Combine(dir.FullName, "src", "Risultato.Server", "bin", configuration, "net10.0", "Risultato.Server.dll");
                if (File.Exists(dll)) return dll;
                throw new FileNotFoundException("build the server first: " + dll);
            }
        throw new DirectoryNotFoundException("not inside the repository");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped before
    /// returning, so that the server can bind that port itself.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static async Task<ServerProcess> StartAsync(string dll, int port, IEnumerable<string> args, TextWriter? log = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls"); psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi)!;
        // The output is read even when log is null, because a full pipe would block the server.
        // Null data marks the end of the stream. The lock is on the writer itself, the same object
        // KillRun locks for its failure lines, so lines do not mix.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null && log is not null) lock (log) log.WriteLine("[server] " + e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null && log is not null) lock (log) log.WriteLine("[server] " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new ServerProcess(p, port);
        await server.WaitReadyAsync(TimeSpan.FromSeconds(60));
        return server;
    }

    public async Task WaitReadyAsync(TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // Checked on every pass, so a server that fails at startup is reported at once with
            // its exit code instead of after the whole timeout.
            if (process.HasExited) throw new InvalidOperationException($"the server exited with {process.ExitCode}");
            try
            {
                // A refused connection, a request over two seconds or any status but 200 means not
                // ready yet, and the loop tries again after 25 ms.
                if ((await http.GetAsync(new Uri(Address, "/readyz"))).StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(25);
        }
        throw new TimeoutException("the server did not become ready");
    }

    /// <summary>SIGKILL: no shutdown of any kind.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: false);
        // Waits until the process is gone, since the next server is started on the same port and
        // data directory.
        process.WaitForExit();
    }

    /// <summary>SIGTERM, then wait for the graceful shutdown.</summary>
    public async Task StopAsync()
    {
        if (process.HasExited) return;
        // Process.Kill would send SIGKILL, so the kill program is used to deliver SIGTERM.
        using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // A shutdown that takes more than 30 seconds is cut short by force.
        try { await process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { process.Kill(); }
    }

    public async ValueTask DisposeAsync()
    {
        // After Kill the process has already exited, and only its handle is released.
        if (!process.HasExited) await StopAsync();
        process.Dispose();
    }
}
