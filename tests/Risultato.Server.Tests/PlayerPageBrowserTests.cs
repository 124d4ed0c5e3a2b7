using System.Diagnostics;
using Risultato.Contract;
using Risultato.Tests.Window;

namespace Risultato.Server.Tests;

/// <summary>
/// A player's page as a browser draws it: headless Chromium (installed by .ci/run) takes a screenshot at a phone's
/// width and a desktop's, and the pictures' colours must be on it below the header: the charts' blue (bars, line,
/// the calendar's days) and the orange of the player's own bar on the points board.
/// </summary>
public sealed class PlayerPageBrowserTests
{
    [Theory, Sqlite]
    public async Task AHeadlessBrowserDrawsThePictures(Engine engine)
    {
        string browser = Browser() ?? throw new InvalidOperationException("no headless Chromium on PATH (chromium-headless-shell or chromium): .ci/run installs it");
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada Lovelace");
        var bob = await s.NewPlayerAsync("Bob");
        await s.CompleteUpToAsync(bob, 3, seconds: 5);
        await s.CompleteUpToAsync(ada, 12, seconds: 4);
        await s.PlayRunAsync(ada, "challenge-0", 100, d.Clock);
        await s.PlayDailyAsync(ada, Deployment.Day, TimeSpan.FromMilliseconds(80_000 + Risultato.Rulebook.RunRules.DailyPauseMilliseconds), d.Clock);
        var url = new Uri(s.Http.BaseAddress!, Routes.PlayerPageOf(ada.Id) + "?lang=de");
        var folder = Directory.CreateTempSubdirectory("risultato-player-page-").FullName;
        try
        {
            foreach (var (width, height) in new[] { (390, 2200), (1280, 1400) })
            {
                string png = Path.Combine(folder, $"player-page-{width}.png");
                var (code, log) = await RunAsync(browser, folder, width, height, png, url);
                Assert.True(code == 0, $"the browser exited {code}: {log}");
                Assert.DoesNotContain("CONSOLE", log);
                Assert.DoesNotContain("Content Security Policy", log);
                var image = PngImage.Read(png);
                Assert.Equal((width, height), (image.Width, image.Height));
                // Below the header (and the link back under it): only the pictures use these colours in large areas.
                int blue = 0, orange = 0;
                for (int y = 140; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = image.At(x, y);
                        if (c == (0x2f, 0x6f, 0xd0)) blue++;
                        else if (c == (0xe0, 0x7a, 0x1f)) orange++;
                    }
                Assert.True(blue > 3000, $"{width} px wide: {blue} pixels of the charts' blue");
                Assert.True(orange > 100, $"{width} px wide: {orange} pixels of the player's own bar");
            }
        }
        finally
        {
            // RISULTATO_KEEP_SCREENSHOTS keeps them to look at.
            if (Environment.GetEnvironmentVariable("RISULTATO_KEEP_SCREENSHOTS") is null) Directory.Delete(folder, true);
        }
    }

    private static string? Browser()
    {
        foreach (var name in new[] { "chromium-headless-shell", "chromium", "chromium-browser" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>One screenshot, the browser's own log with it; stopped after a minute at most.</summary>
    private static async Task<(int Code, string Log)> RunAsync(string browser, string folder, int width, int height, string png, Uri url)
    {
        var start = new ProcessStartInfo(browser) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--no-first-run", "--disable-extensions",
                     "--user-data-dir=" + Path.Combine(folder, "profile-" + width), $"--window-size={width},{height}", "--screenshot=" + png,
                     "--virtual-time-budget=5000", "--enable-logging=stderr", "--v=0", url.ToString() })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw new TimeoutException("the browser took more than a minute"); }
        return (p.ExitCode, await err + await output);
    }
}
