/*
 * Starts the desktop program as a child process and judges it from outside, by its exit code, its
 * captured output and the files it leaves: log, save, screenshots and art cache. Run does the
 * starting, with the command that GameProgram picks, and the tests differ in the arguments and in
 * what they read back. Tests about the cache start the program twice on one data folder, so the
 * second start meets what the first wrote, and the first log has to be read in between. xUnit
 * builds a new instance for each test case, so every case has its own temp folder, made in the
 * constructor and removed in Dispose.
 */
using Risultato.Files;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Risultato.Tests.Window;

/// <summary>
/// Runs the real desktop program. The window tests need an X display (run the tests under xvfb-run);
/// without one they report themselves skipped, because there is nothing to draw on.
/// </summary>
public class DesktopProgramTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "risultato-window-" + Guid.NewGuid().ToString("N"));

    public DesktopProgramTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(temp);
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing a test that has
        // passed; exceptions other than IOException still surface.
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>
    /// The arguments have to make the program end by itself (a frame count, an autoplay count or a
    /// refusal), because the wait has no time limit. The configure callback runs last before the
    /// start, so it can still change the child's environment.
    /// </summary>
    private (int Code, string Out, string Err) Run(Action<ProcessStartInfo>? configure, params string[] args)
    {
        var psi = GameProgram.StartInfo();
        foreach (string a in args) psi.ArgumentList.Add(a);
        configure?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once. Reading one to its end before touching the other could
        // hang: a child blocked on a full second pipe never closes the first.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Logged before any assertion, so a failing test shows what the program said.
        output.WriteLine($"{GameProgram.Path}: exit {p.ExitCode}\n--- stdout\n{stdout.Result}--- stderr\n{stderr}");
        return (p.ExitCode, stdout.Result, stderr);
    }

    [WindowFact]
    public void ShortRunDrawsAScreenshotAndShutsDownCleanly()
    {
        // Neither the "shots" folder nor the data folder is made here, so the program has to
        // create both.
        string shot = Path.Combine(temp, "shots", "last.png");
        string data = Path.Combine(temp, "data");
        var (code, _, _) = Run(null, "--frames", "120", "--screenshot", shot, "--data-dir", data);

        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(data, "risultato.log")));
        var png = PngImage.Read(shot);
        Assert.True(png.Width >= 100 && png.Height >= 100);
        var colours = new HashSet<(byte, byte, byte)>();
        // Sampling every seventh pixel is enough: even the smallest accepted picture, 100 by 100,
        // gives 15 x 15 = 225 samples, well above the 50 colours needed.
        for (int y = 0; y < png.Height; y += 7)
            for (int x = 0; x < png.Width; x += 7)
                colours.Add(png.At(x, y));
        Assert.True(colours.Count > 50, $"the screenshot looks blank ({colours.Count} colours)");
    }

    [WindowFact]
    public void ASecondStartDrawsTheSameScreenFromTheCacheTheFirstWrote()
    {
        string data = Path.Combine(temp, "cached");
        string first = Path.Combine(temp, "first.png"), second = Path.Combine(temp, "second.png");
        Assert.Equal(0, Run(null, "--frames", "90", "--screenshot", first, "--data-dir", data, "--no-ads").Code);
        var cached = Directory.GetFiles(Path.Combine(data, "cache"), "*.cache").Select(Path.GetFileName).Order().ToArray();
        // Without these files the second start would have nothing to read, and comparing the
        // screenshots would prove nothing about the cache.
        Assert.Contains("art.cache", cached);
        Assert.Contains(cached, f => f!.StartsWith("font-", StringComparison.Ordinal));

        Assert.Equal(0, Run(null, "--frames", "90", "--screenshot", second, "--data-dir", data, "--no-ads").Code);
        // Each run starts the log afresh.
        string secondLog = LogOf(data);
        // Matching pictures cannot tell a cache read from a repaint, so the log is asked too.
        Assert.DoesNotContain("making it again", secondLog);
        AssertNoTrouble(secondLog);

        // The home screen after a second and a half, painted then read back: nearly every pixel alike.
        AssertAlike(first, second);
    }

    private static void AssertAlike(string first, string second)
    {
        PngImage a = PngImage.Read(first), b = PngImage.Read(second);
        // Sizes are compared first because the loop reads both pictures at coordinates taken from
        // the first.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int alike = 0, total = 0;
        for (int y = 0; y < a.Height; y += 5)
            for (int x = 0; x < a.Width; x += 5, total++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                // Each channel may differ by up to 8: 100 against 108 is alike, 100 against 109 is
                // not. Byte subtraction is done in int, so a negative difference does not wrap.
                if (Math.Abs(p.R - q.R) <= 8 && Math.Abs(p.G - q.G) <= 8 && Math.Abs(p.B - q.B) <= 8) alike++;
            }
        // Of 800 samples, 776 must be alike, which leaves room for 24 that differ.
        Assert.True(alike >= total * 0.97, $"{Path.GetFileName(first)} and {Path.GetFileName(second)}: only {alike} of {total} pixels alike");
    }

    /// <summary>The last run's log (each run starts it afresh).</summary>
    private static string LogOf(string data) => File.ReadAllText(Path.Combine(data, "risultato.log"));

    private static void AssertNoTrouble(string log)
    {
        // Audio warnings from raylib are cut out first, so a machine without sound can pass; any
        // other warning still fails. The text must match exactly, including the two spaces after
        // WARN.
        Assert.DoesNotContain(" WARN ", log.Replace("WARN  [raylib] AUDIO", "", StringComparison.Ordinal));
        Assert.DoesNotContain(" ERROR ", log);
    }

    [WindowFact]
    public void AFirstStartLetsItsPaintedPixelsGoOnceCachedAndDrawsAsALaterStartDoes()
    {
        // A pack's level list: the pack's own background over the shared atlas's pieces, shown from the second frame on.
        string[] levelList = { "--open", "level", "--no-ads" };
        string data = Path.Combine(temp, "let-go");
        string first = Path.Combine(temp, "first.png"), later = Path.Combine(temp, "later.png"), unwritable = Path.Combine(temp, "unwritable.png");
        Assert.Equal(0, Run(null, [.. levelList, "--frames", "240", "--screenshot", first, "--data-dir", data]).Code);
        string firstLog = LogOf(data);
        AssertNoTrouble(firstLog);
        // Group 1 counts the textures that let go, group 2 all that were painted. "3 of 3" passes,
        // "2 of 3" fails the equality and "1 of 1" fails the minimum of two.
        var letGo = System.Text.RegularExpressions.Regex.Match(firstLog, @"the painted art is cached: (\d+) of (\d+) textures let their pixels go");
        Assert.True(letGo.Success, "the painted textures kept their pixels for 240 frames");
        // Every texture painted in memory: the atlas and the home background at least (the pack's own, when the
        // screen asked for it before the file was written), each already drawn or not.
        Assert.True(int.Parse(letGo.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2, letGo.Value);
        Assert.Equal(letGo.Groups[2].Value, letGo.Groups[1].Value);

        Assert.Equal(0, Run(null, [.. levelList, "--frames", "240", "--screenshot", later, "--data-dir", data]).Code);
        string laterLog = LogOf(data);
        AssertNoTrouble(laterLog);
        // A start that takes its art from the cache has no painted pixels to let go, so the line
        // must be absent.
        Assert.DoesNotContain("let their pixels go", laterLog);
        AssertAlike(first, later);

        // Where the cache cannot be written the textures keep their pixels, and the screen is the same.
        string readOnly = Path.Combine(temp, "no-cache");
        Directory.CreateDirectory(readOnly);
        // A plain file under the folder's name blocks the cache even for root, whom read-only
        // permissions would not stop.
        File.WriteAllText(Path.Combine(readOnly, "cache"), "a file where the cache folder would be");
        Assert.Equal(0, Run(null, [.. levelList, "--frames", "120", "--screenshot", unwritable, "--data-dir", readOnly]).Code);
        string unwritableLog = LogOf(readOnly);
        // Shows that the write was tried and failed; otherwise the missing line below could just
        // mean it had not happened yet.
        Assert.Contains("could not write art.cache", unwritableLog);
        Assert.DoesNotContain("let their pixels go", unwritableLog);
        AssertAlike(unwritable, later);
    }

    [WindowFact]
    public void AOneFrameFirstStartStillCachesEveryPackBackground()
    {
        // The pack backgrounds are painted once the first frame is up; a run that ends there waits for them.
        string data = Path.Combine(temp, "one-frame");
        Assert.Equal(0, Run(null, "--frames", "1", "--data-dir", data, "--no-ads").Code);

        string path = Path.Combine(data, "cache", "art.cache");
        // The key comes from the file itself, so this checks the contents and not whether the key
        // fits the current build.
        using var file = Risultato.Files.CacheFile.Open(path, KeyOf(path), out string? problem);
        Assert.True(file != null, problem);
        // Counts only names with no further slash after the prefix: prefix + "a" counts, prefix +
        // "a/b" does not. The search starts behind the prefix, so a slash inside it is ignored.
        int textures = file.SectionNames.Count(n => n.StartsWith(Risultato.Game.Art.ArtLibrary.TextureSectionPrefix, StringComparison.Ordinal)
            && n.IndexOf('/', Risultato.Game.Art.ArtLibrary.TextureSectionPrefix.Length) < 0);
        // The atlas, the home background and one background per pack.
        Assert.Equal(2 + Risultato.Game.SceneSetup.CatalogueAuthoring.Packs.Count, textures);
        Assert.NotNull(Risultato.Game.Art.ArtLibrary.Restore(file));
    }

    /// <summary>The build key a cache file was written with (its header: 8 bytes of mark, a 2-byte length, the key).</summary>
    private static string KeyOf(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // The length is stored low byte first: bytes 44 and 1 give 44 + 256 = 300.
        int length = bytes[8] | bytes[9] << 8;
        return System.Text.Encoding.UTF8.GetString(bytes, 10, length);
    }

    [WindowFact]
    public void TheDailyPuzzleOpenedAtStartIsMadeOnAWorkerPlayedAndCounted()
    {
        string data = Path.Combine(temp, "daily");
        var (code, _, _) = Run(null, "--open", "daily", "--autoplay", "5", "--data-dir", data, "--no-ads");

        Assert.Equal(0, code);
        var results = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["daily"]!["results"]!.AsArray();
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var yesterday = DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // An entry is one string split by spaces: the day, a number above 0, then a 0. Single
        // fails on an empty list as well as on a second entry.
        var entry = Assert.Single(results)!.GetValue<string>().Split(' ');
        Assert.Contains(entry[0], new[] { today, yesterday }); // a run may straddle UTC midnight
        Assert.True(int.Parse(entry[1], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal("0", entry[2]);
    }

    [WindowFact]
    public void AutoplayFiveLevelsInTheWindowRecordsThemInTheSaveFile()
    {
        string data = Path.Combine(temp, "autoplay");
        var (code, _, _) = Run(null, "--autoplay", "5", "--data-dir", data, "--no-ads");

        Assert.Equal(0, code);
        var save = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["save"]!;
        // The data folder is new, so the count starts from nothing and five levels must give
        // exactly 5. The points get only a lower bound.
        Assert.Equal(5, (int)save["last_completed_level_number"]!);
        Assert.True((int)save["game_points"]! >= 5);
    }

    [WindowFact]
    public void ALockedStartLevelIsRefusedWithCodeTwo()
    {
        // A new data folder holds no progress, so level 3 cannot be open yet. Bad options also
        // exit with 2, hence the check of the message.
        var (code, _, err) = Run(null, "--start-level", "3", "--frames", "5", "--data-dir", Path.Combine(temp, "locked"));
        Assert.Equal(2, code);
        Assert.Contains("level 3 is locked", err);
    }

    /// <summary>
    /// Covers an unknown option, a value that is not a number and a missing value. Being a plain
    /// Theory, it also runs without a display.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--size")]
    public void BadOptionsExitWithCodeTwoAndOneLine(params string[] args)
    {
        var (code, _, err) = Run(null, args);
        Assert.Equal(2, code);
        // The trailing newline is trimmed first, or Split would return an extra empty piece.
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    [Fact]
    public void HelpPrintsUsage()
    {
        var (code, outText, _) = Run(null, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--frames N", outText);
    }

    [Fact]
    public void WithoutADisplayItSaysSoAndExitsWithOne()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, _, err) = Run(psi =>
        {
            // Only the child's copy of the environment changes, so other tests keep their display.
            // Both variables go, since a Wayland session could otherwise still provide one.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, "--frames", "1", "--data-dir", Path.Combine(temp, "data"));
        Assert.Equal(1, code);
        Assert.Contains("Risultato needs a graphical display (DISPLAY is not set or unreachable)", err);
    }
}
