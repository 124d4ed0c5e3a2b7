using Risultato.Desktop;
using Risultato.Tests.Game;
using Xunit.Abstractions;

namespace Risultato.Tests.Desktop;

/// <summary>The rasterised fonts kept in the start-up cache (no window needed: rasterising is the windowless half).</summary>
public class FontCacheTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-fontcache-" + Guid.NewGuid().ToString("N"));

    public FontCacheTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void AssertSame(PreparedFont a, PreparedFont b)
    {
        Assert.Equal(a.Metrics(), b.Metrics());
        var (aw, ah, am, ab) = a.AtlasCopy();
        var (bw, bh, bm, bb) = b.AtlasCopy();
        Assert.Equal((aw, ah, am), (bw, bh, bm));
        Assert.True(ab.AsSpan().SequenceEqual(bb), "the atlas pixels differ");
    }

    [Fact]
    public void LaterPreparationsReadTheCacheAndADamagedOneIsMadeAgain()
    {
        var found = FontLocator.Find(null);
        if (found == null) { output.WriteLine("no TrueType font on this machine: not run"); return; }
        // A copy of the font, so the test can spoil it once the cache holds it.
        string font = Path.Combine(dir, "Test Font.ttf");
        File.Copy(found.Value.Regular, font);
        var stamp = File.GetLastWriteTimeUtc(font);
        var log = new TestLog();
        var cache = new StartupCache(Path.Combine(dir, "data"), log);
        int[] cps = FontCodepoints.All();

        var made = FontCacheFormat.Prepare(font, 40, cps, cache);
        Assert.NotNull(made);
        string file = cache.FontPath(font);
        Assert.True(File.Exists(file));

        // Same length and time, other bytes: only the cache can give the glyphs now.
        var spoilt = new byte[new FileInfo(font).Length];
        File.WriteAllBytes(font, spoilt);
        File.SetLastWriteTimeUtc(font, stamp);
        Assert.Null(FontRaster.Prepare(font, 40, cps));
        Assert.True(FontCacheFormat.IsCached(font, 40, cps, cache));   // start-up then skips checking the file: only the cache is read
        var read = FontCacheFormat.Prepare(font, 40, cps, cache);
        Assert.NotNull(read);
        AssertSame(made!, read!);

        // A cache cut short is not read: the font is rasterised (here: fails, the file is spoilt) and nothing is trusted.
        var whole = File.ReadAllBytes(file);
        File.WriteAllBytes(file, whole[..(whole.Length - 100)]);
        Assert.Null(FontCacheFormat.Prepare(font, 40, cps, cache));
        Assert.Contains(log.Lines, l => l.message.Contains("damaged"));

        // With the real font back the cache is made again, whole, and read the next time.
        File.Copy(found.Value.Regular, font, overwrite: true);
        File.SetLastWriteTimeUtc(font, stamp);
        Assert.NotNull(FontCacheFormat.Prepare(font, 40, cps, cache));
        File.WriteAllBytes(font, spoilt);
        File.SetLastWriteTimeUtc(font, stamp);
        AssertSame(made!, FontCacheFormat.Prepare(font, 40, cps, cache)!);

        // Another size is another key: not served from this file.
        Assert.Null(FontCacheFormat.Prepare(font, 41, cps, cache));
        Assert.False(FontCacheFormat.IsCached(font, 41, cps, cache));

        // A font cut short after it was cached is another file: not cached, and refused before the rasteriser reads past its end.
        var real = File.ReadAllBytes(found.Value.Regular);
        File.WriteAllBytes(font, real[..(real.Length / 2)]);
        Assert.False(FontCacheFormat.IsCached(font, 40, cps, cache));
        Assert.Null(FontCacheFormat.Prepare(font, 40, cps, cache));
    }

    [Fact]
    public void TheFontFilesFoundLastTimeAreRememberedWhileTheyAreThere()
    {
        string regular = Path.Combine(dir, "Regular Font.ttf"), bold = Path.Combine(dir, "Bold Font.ttf");
        File.WriteAllText(regular, "r");
        File.WriteAllText(bold, "b");
        var log = new TestLog();
        var cache = new StartupCache(Path.Combine(dir, "data"), log);
        Assert.Null(cache.RememberedFonts(File.Exists));

        cache.RememberFonts((regular, bold));
        cache.WaitForWrites(TimeSpan.FromSeconds(60)); // an fsync on a busy disk can take seconds
        Assert.Equal((regular, bold), cache.RememberedFonts(File.Exists));
        Assert.Null(cache.RememberedFonts(p => p != bold));      // one no longer usable: ask fontconfig again
        File.Delete(regular);
        Assert.Null(cache.RememberedFonts(File.Exists));
        Assert.DoesNotContain(log.Lines, l => l.level >= Risultato.Engine.LogLevel.Warning);
    }
}
