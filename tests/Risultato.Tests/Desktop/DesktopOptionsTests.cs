/*
 * Checks how command-line arguments turn into DesktopOptions and where the data folder lies when
 * none is given. Parse reports through two channels: options with a null error on success, or null
 * options with an error text on failure. DefaultDataDir gets its environment through a lookup
 * function, so these tests feed it a dictionary and leave the process's own variables alone.
 */
using Risultato.Desktop;
using Risultato.Engine;

namespace Risultato.Tests.Desktop;

public class DesktopOptionsTests
{
    private const string DefaultDir = "/home/test/.local/share/Risultato";

    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>(), DefaultDir, out string? error);
        Assert.NotNull(o);
        Assert.Null(error);
        Assert.Equal(DefaultDir, o!.DataDir);
        // Null marks an option that was not given, which a number could not tell apart from a
        // chosen value.
        Assert.Null(o.Frames);
        Assert.Null(o.Width);
        Assert.False(o.NoAds);
        Assert.Equal(LogLevel.Info, o.LogLevel);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Challenge 0 is valid, while 0 is refused for frames, autoplay and start level in the bad
        // command lines below.
        string[] args =
        {
            "--data-dir", "/tmp/d", "--frames", "30", "--screenshot", "/tmp/s.png", "--size", "800x600",
            "--font", "/f.ttf", "--lang", "de", "--challenge", "0", "--autoplay", "3", "--start-level", "12",
            "--capture", "/tmp/cap", "--no-ads", "--log-level", "debug",
        };
        var o = DesktopOptions.Parse(args, DefaultDir, out string? error)!;
        Assert.Null(error);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal((800, 600), (o.Width!.Value, o.Height!.Value));
        Assert.Equal("/f.ttf", o.FontPath);
        Assert.Equal("de", o.Language);
        Assert.Equal(0, o.Challenge);
        Assert.Equal(3, o.Autoplay);
        Assert.Equal(12, o.StartLevel);
        Assert.Equal("/tmp/cap", o.CaptureDir);
        Assert.True(o.NoAds);
        Assert.Equal(LogLevel.Debug, o.LogLevel);
    }

    [Fact]
    public void RelativePathsBecomeAbsolute()
    {
        var o = DesktopOptions.Parse(new[] { "--data-dir", "rel/dir" }, DefaultDir, out _)!;
        // Both sides resolve against the current folder, so the test holds wherever it is run
        // from.
        Assert.Equal(Path.GetFullPath("rel/dir"), o.DataDir);
    }

    [Fact]
    public void HelpIsRecognised() => Assert.True(DesktopOptions.Parse(new[] { "--help" }, DefaultDir, out _)!.ShowHelp);

    /// <summary>
    /// Each row is one whole command line. Some are well formed and still refused: 50x50 parses as
    /// a size, and a screenshot path passes above beside other options but fails alone.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("frames")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "800")]
    [InlineData("--size", "800x")]
    [InlineData("--size", "50x50")]
    [InlineData("--size", "800*600")]
    [InlineData("--lang", "pt")]
    [InlineData("--lang", "IT")]
    [InlineData("--challenge", "-1")]
    [InlineData("--autoplay", "0")]
    [InlineData("--start-level", "0")]
    [InlineData("--log-level", "verbose")]
    [InlineData("--open", "settings")]
    [InlineData("--open", "popup:")]
    [InlineData("--open", "popup:nope")]
    [InlineData("--screenshot", "/tmp/a.png")]
    public void BadCommandLinesGiveOneLineErrors(params string[] args)
    {
        var o = DesktopOptions.Parse(args, DefaultDir, out string? error);
        Assert.Null(o);
        // This also rules out a null error before the next line searches the text.
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void DataDirFollowsXdgOnLinux()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The lookups below read this same dictionary at call time, so each change to it shows in
        // the next call.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = "/xdg" };
        Assert.Equal("/xdg/Risultato", DesktopOptions.DefaultDataDir(k => env.GetValueOrDefault(k)));
        // A null value reads the same as a missing variable, so the folder falls back to HOME.
        env["XDG_DATA_HOME"] = null;
        Assert.Equal("/home/u/.local/share/Risultato", DesktopOptions.DefaultDataDir(k => env.GetValueOrDefault(k)));
        env["XDG_DATA_HOME"] = "relative/ignored";
        Assert.Equal("/home/u/.local/share/Risultato", DesktopOptions.DefaultDataDir(k => env.GetValueOrDefault(k)));
        // An empty or relative HOME is no home: the account's own folder is taken, never the current folder.
        foreach (string home in new[] { "", "relative" })
        {
            // XDG_DATA_HOME is still relative from the step above, so neither variable offers a
            // usable folder.
            env["HOME"] = home;
            string dir = DesktopOptions.DefaultDataDir(k => env.GetValueOrDefault(k));
            Assert.True(Path.IsPathRooted(dir), dir);
            // The account's folder differs between machines, so only the ending can be compared.
            Assert.EndsWith("/.local/share/Risultato", dir);
        }
    }
}
