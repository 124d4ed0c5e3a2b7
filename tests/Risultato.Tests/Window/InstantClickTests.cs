using System.Diagnostics;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.SceneSetup;
using Risultato.Tests.L10n;
using Xunit.Abstractions;

namespace Risultato.Tests.Window;

/// <summary>
/// A click whose press and release reach the X server inside one frame (what <c>xdotool click 1</c> and a
/// touchpad tap do) must still press a button of the real window. Needs an X display and xdotool.
/// </summary>
[Collection(ThePointer.Name)]
public class InstantClickTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly ITestOutputHelper output;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "risultato-click-" + Guid.NewGuid().ToString("N"));

    public InstantClickTests(ITestOutputHelper output) { this.output = output; Directory.CreateDirectory(temp); }

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>Where the home screen's play button sits in a window of the test's size, window pixels, y down.</summary>
    private static Vector2 PlayButtonInWindow()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s), new HeadlessOptions { ScreenSize = new Vector2(Width, Height) });
        host.Advance(1f);
        var p = host.ScreenPositionOf(SceneProbe.Get(host.Scene, "PlayButton"));
        return new Vector2(p.X, Height - p.Y);
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return outText.Trim();
    }

    [WindowFact(NeedsXdotool = true)]
    public async Task AnInstantClickOnPlayStartsTheFirstLevel()
    {
        Vector2 play = PlayButtonInWindow();
        string data = Path.Combine(temp, "data");
        var psi = GameProgram.StartInfo();
        foreach (var a in new[] { "--size", $"{Width}x{Height}", "--frames", "420", "--no-ads", "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();

        // The window is there once the log says so; the home screen has settled a second later.
        string log = Path.Combine(data, "risultato.log");
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(20) && !game.HasExited
               && !(File.Exists(log) && ReadShared(log).Contains("[DesktopApp] window ")))
            await Task.Delay(50);
        await Task.Delay(1000);
        string window = Xdotool("search", "--pid", game.Id.ToString(), "--name", "Risultato").Split('\n')[0];
        output.WriteLine($"window {window}, play button at {play}");
        Assert.False(string.IsNullOrEmpty(window), "the game's window was not found");
        Xdotool("mousemove", "--window", window, ((int)play.X).ToString(), ((int)play.Y).ToString());
        await Task.Delay(200);
        Xdotool("click", "1");

        Assert.True(game.WaitForExit(30000), "the game did not end after its frames");
        output.WriteLine($"exit {game.ExitCode}\n{await stdout}{await stderr}");
        Assert.Equal(0, game.ExitCode);
        // The only thing a click on play changes in the save file without adverts: the level start counted down
        // the advert counter from 0.
        var save = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["save"]!;
        Assert.Equal(-1, (int)save["num_levels_till_ad_shown"]!);
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
