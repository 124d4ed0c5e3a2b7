/*
 * Checks the art that goes through a cache file and back, and the application icon.
 * ArtLibrary.Store writes into an open CacheFile writer, which the test then commits;
 * ArtLibrary.Restore builds a second library from the reopened file, and AdoptPackBackgrounds
 * hands that library's pack backgrounds to an existing one. The tests compare bytes where the
 * pictures must be equal and references where the same object must be kept. The icon is checked
 * both as painted in memory and as the PNG that the LevelForge command writes.
 */
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Art;
using Risultato.LevelForge;

namespace Risultato.Tests.Art;

public class StoredArtTests(ArtLibraryFixture fixture) : IClassFixture<ArtLibraryFixture>, IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing never had this directory. The DirectoryNotFoundException that
        // follows is an IOException, so it is swallowed here too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ArtReadFromTheCacheIsThePaintedArt()
    {
        var art = fixture.Library;
        Color main = Color.FromHex(0xFF5A6E), second = Color.FromHex(0x3DDC84);
        // Asked for before Store, so that the library already holds this background when it is
        // written.
        var pack = art.PackBackground(main, second, 7);
        string path = Path.Combine(dir, "art.cache");
        using (var w = CacheFile.Create(path, "k"))
        {
            art.Store(w);
            w.Commit();
        }

        using var file = CacheFile.Open(path, "k", out _)!;
        var restored = ArtLibrary.Restore(file);
        Assert.NotNull(restored);
        Assert.Equal(art.Sprites.Keys.Order(), restored!.Sprites.Keys.Order());
        foreach (var (name, sprite) in art.Sprites)
        {
            var other = restored.Sprites[name];
            Assert.Equal((sprite.Rect, sprite.Border, sprite.BorderScale, sprite.Texture.Smooth), (other.Rect, other.Border, other.BorderScale, other.Texture.Smooth));
            Assert.Equal(sprite.Texture.Pixels, other.Texture.Pixels);
        }
        // Compared by reference: the restored sprites must share one atlas texture and not carry a
        // copy each.
        Assert.Same(restored.Atlas, restored.RoundedPanel.Texture);
        // The pack background comes from the file: the same picture, not painted again for another seed.
        Assert.Equal(pack.Texture.Pixels, restored.PackBackground(main, second, 7).Texture.Pixels);
        Assert.Same(restored.PackBackground(main, second, 7), restored.PackBackground(main, second, 7));
    }

    [Fact]
    public void PackBackgroundsPaintedForTheFileAloneAreAdoptedFromItWhilePaintedOnesStay()
    {
        // A library of its own, because adopting backgrounds changes it and the fixture's library
        // is shared with the other tests.
        var art = ArtLibrary.Create();
        Color a = Color.FromHex(0x5A6EFF), b = Color.FromHex(0xFFB03D);
        var asked = art.PackBackground(a, b, 1);
        string path = Path.Combine(dir, "art.cache");
        using (var w = CacheFile.Create(path, "k"))
        {
            // The first entry repeats a background the library already holds; the other two are
            // painted only for the file.
            art.Store(w, morePacks: [(a, b, 1), (a, b, 2), (b, a, 3)]);
            w.Commit();
        }
        using var file = CacheFile.Open(path, "k", out _)!;
        var stored = ArtLibrary.Restore(file)!;
        // Painted for the file only: the picture a library paints when asked, and not kept by this one.
        Assert.Equal(fixture.Library.PackBackground(b, a, 3).Texture.Pixels, stored.PackBackground(b, a, 3).Texture.Pixels);
        Assert.Equal(asked.Texture.Pixels, stored.PackBackground(a, b, 1).Texture.Pixels);

        // Has to come before art is asked for seeds 2 and 3: it would otherwise paint and keep its
        // own, as it does with the one already asked for.
        art.AdoptPackBackgrounds(stored);
        Assert.Same(asked, art.PackBackground(a, b, 1));
        Assert.Same(stored.PackBackground(a, b, 2), art.PackBackground(a, b, 2));
        Assert.Same(stored.PackBackground(b, a, 3), art.PackBackground(b, a, 3));
    }

    [Fact]
    public void ATableThatDisagreesWithItsPicturesGivesNoArt()
    {
        string path = Path.Combine(dir, "art.cache");
        using (var w = CacheFile.Create(path, "k"))
        {
            fixture.Library.Store(w);
            w.Commit();
        }
        // Keep the table, drop the pictures' sections.
        using (var f = CacheFile.Open(path, "k", out _)!)
        {
            var table = f.ReadBytes(ArtLibrary.TableSection)!;
            // Closed early because the same path is written next. The using disposes it once more
            // at the end of the block, so a second Dispose must do no harm, and the table's bytes
            // must outlive the reader.
            f.Dispose();
            using var w = CacheFile.Create(path, "k");
            w.Add(ArtLibrary.TableSection, table);
            w.Commit();
        }
        using var file = CacheFile.Open(path, "k", out _)!;
        Assert.Null(ArtLibrary.Restore(file));
    }

    [Fact]
    public void TheIconIsATileWithTransparentCorners()
    {
        foreach (int size in new[] { 16, 64, 256 })
        {
            var p = AppIcon.Paint(size);
            Assert.Equal((size, size), (p.Width, p.Height));
            Assert.True(p.AlphaAt(0, 0) < 0.05f, $"corner at {size} px");
            Assert.True(p.AlphaAt(size / 2, size / 2) > 0.99f, $"centre at {size} px");
        }
        // Sizes that are too small are refused and not painted badly: 16 passes above, 8 throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Paint(8));
    }

    /// <summary>
    /// Each row gives the arguments, the exit code and the side of the picture in pixels. Without a
    /// size the icon is 256; the 0 in the failing rows is never compared.
    /// </summary>
    [Theory]
    [InlineData(new[] { "icon", "OUT", "48" }, 0, 48)]
    [InlineData(new[] { "icon", "OUT" }, 0, 256)]
    [InlineData(new[] { "icon", "OUT", "8" }, 2, 0)]
    [InlineData(new[] { "icon", "OUT", "big" }, 2, 0)]
    [InlineData(new[] { "icon" }, 2, 0)]
    public void LevelForgeWritesTheIconAsPng(string[] args, int code, int size)
    {
        // Neither the directory nor "icons" exists yet, so the command has to create both.
        string png = Path.Combine(dir, "icons", "risultato.png");
        var o = new StringWriter();
        var e = new StringWriter();
        // Attribute arguments must be constants, so "OUT" stands in the rows and is exchanged here
        // for this instance's path.
        Assert.Equal(code, LevelForgeCommands.Run(args.Select(a => a == "OUT" ? png : a).ToArray(), o, e));
        if (code != 0) { Assert.False(File.Exists(png)); return; }
        var image = Risultato.Tests.Window.PngImage.Read(png);
        Assert.Equal((size, size), (image.Width, image.Height));
    }
}
