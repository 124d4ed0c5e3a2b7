using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.SceneSetup;
using Risultato.Tests.L10n;
using Xunit.Abstractions;

namespace Risultato.Tests.Window;

/// <summary>
/// A click whose press and release reach the X server inside one frame (what <c>xdotool click 1</c> and a
/// touchpad tap do) must still press a button of the real window, and a drag with the button held must still
/// reach the wheel (watching the buttons must not take the moves from the window). Needs an X display and xdotool;
/// each test clicks on an X server of its own (<see cref="PrivateDisplay"/>), so it runs beside the others.
/// </summary>
public class InstantClickTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly ITestOutputHelper output;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "risultato-click-" + Guid.NewGuid().ToString("N"));

    private PrivateDisplay? display;

    public InstantClickTests(ITestOutputHelper output) { this.output = output; Directory.CreateDirectory(temp); }

    public void Dispose()
    {
        display?.Dispose();
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    private string DisplayName => (display ??= PrivateDisplay.Start()).Name;

    /// <summary>Where the home screen's play button sits in a window of the test's size, window pixels, y down.</summary>
    private static Vector2 PlayButtonInWindow()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s), new HeadlessOptions { ScreenSize = new Vector2(Width, Height) });
        host.Advance(1f);
        var p = host.ScreenPositionOf(SceneProbe.Get(host.Scene, "PlayButton"));
        return new Vector2(p.X, Height - p.Y);
    }

    private string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = DisplayName;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return outText.Trim();
    }

    /// <summary>The game on its own window, its window id once the home screen has settled, and its data folder.</summary>
    private async Task<(Process game, string window, string data)> Launch(int frames)
    {
        string data = Path.Combine(temp, "data");
        var psi = GameProgram.StartInfo();
        psi.Environment["DISPLAY"] = DisplayName;
        foreach (var a in new[] { "--size", $"{Width}x{Height}", "--frames", frames.ToString(), "--no-ads", "--data-dir", data })
            psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        // The window is there once the log says so; the home screen has settled a second later.
        string log = Path.Combine(data, "risultato.log");
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(20) && !game.HasExited
               && !(File.Exists(log) && ReadShared(log).Contains("[DesktopApp] window ")))
            await Task.Delay(50);
        await Task.Delay(1000);
        string window = Xdotool("search", "--pid", game.Id.ToString(), "--name", "Risultato").Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "the game's window was not found");
        return (game, window, data);
    }

    private JsonNode EndAndReadSave(Process game, string data, Task<string> stdout, Task<string> stderr)
    {
        Assert.True(game.WaitForExit(30000), "the game did not end after its frames");
        output.WriteLine($"exit {game.ExitCode}\n{stdout.Result}{stderr.Result}");
        Assert.Equal(0, game.ExitCode);
        return JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["save"]!;
    }

    [WindowFact(NeedsXdotool = true)]
    public async Task AnInstantClickOnPlayStartsTheFirstLevel()
    {
        Vector2 play = PlayButtonInWindow();
        var (game, window, data) = await Launch(420);
        using var _ = game;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        output.WriteLine($"window {window}, play button at {play}");
        Xdotool("mousemove", "--window", window, ((int)play.X).ToString(), ((int)play.Y).ToString());
        await Task.Delay(200);
        Xdotool("click", "1");

        // The only thing a click on play changes in the save file without adverts: the level start counted down
        // the advert counter from 0.
        var save = EndAndReadSave(game, data, stdout, stderr);
        Assert.Equal(-1, (int)save["num_levels_till_ad_shown"]!);
    }

    /// <summary>Where the first level's number slots and its centre operator sit in the window, y down.</summary>
    private static (List<Vector2> slots, Vector2 centre) FirstLevelWheel()
    {
        var slots = new List<Vector2>();
        Vector2 centre;
        using (var host = new HeadlessHost(s => LocalGame.Build(s, new Risultato.Game.Launch.GameLaunchOptions { NoAds = true }),
                   new HeadlessOptions { ScreenSize = new Vector2(Width, Height) }))
        {
            host.Advance(1f);
            host.Click(SceneProbe.Get(host.Scene, "PlayButton"));
            host.Advance(1f);
            var wheel = host.Scene.Part<Risultato.Game.Game.GameController>()!.letterWheel!;
            Vector2 InWindow(GameObject go) { var p = host.ScreenPositionOf(go); return new Vector2(p.X, Height - p.Y); }
            for (int i = 0; i < wheel.NumberCount; i++) slots.Add(InWindow(wheel.letterUIs[i].GameObject));
            centre = InWindow(wheel.letterUIs[wheel.NumberCount].GameObject);
        }
        return (slots, centre);
    }

    /// <summary>
    /// Opens the first level in the real window and makes one attempt for every ordered pair of number slots
    /// (which number lands on which slot is the window's own draw, so one pair is the answer); returns the save.
    /// </summary>
    private async Task<JsonNode> TryEveryPairOfSlots(Func<string, Vector2, Vector2, Vector2, Task> attempt)
    {
        Vector2 play = PlayButtonInWindow();
        var (slots, centre) = FirstLevelWheel();
        var (game, window, data) = await Launch(900);
        using var _ = game;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        Move(window, play);
        Xdotool("click", "1");
        await Task.Delay(1500);
        foreach (var from in slots)
            foreach (var to in slots)
                if (from != to) await attempt(window, from, to, centre);
        return EndAndReadSave(game, data, stdout, stderr);
    }

    [WindowFact(NeedsXdotool = true)]
    public async Task ClickingTheAnswerTokenByTokenCompletesTheFirstLevel()
    {
        // Each pair is clicked around the operator and submitted by a click on the centre; one of them makes 4.
        var save = await TryEveryPairOfSlots(async (window, from, to, centre) =>
        {
            foreach (var p in new[] { from, centre, to, centre })
            {
                Move(window, p);
                await Task.Delay(40);
                Xdotool("click", "1");
                await Task.Delay(120);
            }
            await Task.Delay(200);
        });
        Assert.True((int)save["last_completed_level_number"]! >= 1, "no run of clicks completed the first level");
    }

    [WindowFact(NeedsXdotool = true)]
    public async Task DraggingTheAnswerWithTheButtonHeldCompletesTheFirstLevel()
    {
        // Each pair is dragged through the operator with the button held; 3 + 1 or 1 + 3 makes 4.
        var save = await TryEveryPairOfSlots(async (window, from, to, centre) =>
        {
            Move(window, from);
            Xdotool("mousedown", "1");
            await Task.Delay(60);
            foreach (var p in new[] { Vector2.Lerp(from, centre, 0.5f), centre, Vector2.Lerp(centre, to, 0.5f), to })
            {
                Move(window, p);
                await Task.Delay(60);
            }
            Xdotool("mouseup", "1");
            await Task.Delay(300);
        });
        Assert.True((int)save["last_completed_level_number"]! >= 1, "no drag completed the first level");
    }

    private void Move(string window, Vector2 p) =>
        Xdotool("mousemove", "--window", window, ((int)p.X).ToString(), ((int)p.Y).ToString());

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
