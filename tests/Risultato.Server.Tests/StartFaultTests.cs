using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Risultato.ServerKillTest;

namespace Risultato.Server.Tests;

/// <summary>The server program started where it cannot run: one line that says why, and a non-zero exit.</summary>
public sealed class StartFaultTests
{
    // A port another program holds used to be reported as a data directory the server could not use.
    [Fact]
    public void AnAddressAnotherProgramHoldsIsNamedOnOneLine()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        string data = Directory.CreateTempSubdirectory("risultato-server-bind-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { ServerProcess.Locate(), "--urls", $"http://127.0.0.1:{port}", "--data-dir", data }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the server did not stop");
            Assert.Equal(2, p.ExitCode);
            string line = Assert.Single(err.TrimEnd().Split('\n'));
            Assert.StartsWith("Cannot listen: ", line);
            Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), line);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
