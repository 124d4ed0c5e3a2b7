using System.Diagnostics;

namespace Risultato.Tests.Window;

/// <summary>
/// An X server of the test's own (Xvfb on a display number it picks itself), so a test that moves the
/// pointer and clicks has a screen no other test's window can cover. Where there is no Xvfb the test
/// uses the display it was given.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process? server;

    private PrivateDisplay(Process? server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value to give the programs the test starts.</summary>
    public string Name { get; }

    /// <summary>Starts the server; <paramref name="serverArgs"/> go to Xvfb too (such as "-extension GLX", a display without OpenGL).</summary>
    public static PrivateDisplay Start(params string[] serverArgs)
    {
        string shared = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (!WindowDisplay.HasTool("Xvfb")) return new PrivateDisplay(null, shared);
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: Xvfb takes the first free display number and writes it on its standard output once it listens.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(serverArgs)) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int number))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new PrivateDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        if (server == null) return;
        try
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
