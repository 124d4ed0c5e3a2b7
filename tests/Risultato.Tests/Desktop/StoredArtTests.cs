using Raylib_cs;
using Risultato.Desktop;
using Risultato.Files;
using Risultato.Game.Art;
using Risultato.Tests.Art;
using Color = Risultato.Engine.Color;
using Texture = Risultato.Engine.Texture;

namespace Risultato.Tests.Desktop;

/// <summary>
/// A first start's painted textures letting their pixels go once the cache file holds them (no window needed:
/// nothing is uploaded; an uploaded texture is one carrying a handle the renderer made).
/// </summary>
public class StoredArtTests(ArtLibraryFixture fixture) : IClassFixture<ArtLibraryFixture>, IDisposable
{
    private const string Key = "test build";
    private readonly string dir = Directory.CreateTempSubdirectory("risultato-storedart-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static GpuTexture Uploaded(Texture t) => new(new Texture2D { Id = 7, Width = t.Width, Height = t.Height }, t.Version, true);

    private static Texture LeftOnDisk(ISectionReader file, string section, string name, int width, int height) =>
        new(name, width, height, null) { HostHandle = new StoredPicture(file, section) };

    private static byte[] Read(StoredPicture stored, Texture t)
    {
        var bytes = new byte[t.Width * t.Height * 4];
        Assert.True(stored.File.TryRead(stored.Section, bytes), $"{t}: no section {stored.Section}");
        return bytes;
    }

    [Fact]
    public unsafe void APictureReadAheadIsTakenOnceWithItsLevelsAndOnlyAtTheLengthAsked()
    {
        string path = Path.Combine(dir, "ahead.cache");
        byte[] picture = [1, 2, 3, 4, 5, 6, 7, 8], levels = [9, 10, 11, 12];
        using (var w = CacheFile.Create(path, Key))
        {
            w.Add("p", picture);
            w.Add("p/levels", levels);
            w.Commit();
        }
        using var file = CacheFile.Open(path, Key, out _)!;

        var stored = new StoredPicture(file, "p");
        stored.ReadAhead("p/levels");
        byte* p = stored.TakeReadAhead(12);
        Assert.True(p != null);
        Assert.Equal([.. picture, .. levels], new ReadOnlySpan<byte>(p, 12).ToArray());
        System.Runtime.InteropServices.NativeMemory.Free(p);
        Assert.True(stored.TakeReadAhead(12) == null);   // taken once

        // Without the levels, or asked at another length (the renderer's mind changed): nothing to take.
        stored.ReadAhead(null);
        Assert.True(stored.TakeReadAhead(12) == null);
        Assert.True(stored.TakeReadAhead(8) == null);
        // A section the file lacks reads nothing ahead.
        var missing = new StoredPicture(file, "absent");
        missing.ReadAhead(null);
        Assert.True(missing.TakeReadAhead(0) == null);
    }

    [Fact]
    public void ArtLeftInOneCacheFileIsCopiedIntoTheNextWithItsLevelsBesideNewlyPaintedPacks()
    {
        // A first start: what the first frame shows is written at once and drawn from that file; after the first
        // frame the file is written again with the pack backgrounds, the pictures without pixels copied from the first.
        string earlyPath = Path.Combine(dir, "early.cache"), fullPath = Path.Combine(dir, "full.cache");
        var painted = ArtLibrary.Create();   // its own: the class's library lets its pixels go in another test
        using (var w = CacheFile.Create(earlyPath, Key))
        {
            painted.Store(w);
            w.Add(RaylibRenderer.MipLevelsSection(ArtLibrary.TextureSectionPrefix + "0"), new byte[] { 1, 2, 3 });
            w.Commit();
        }
        using var early = CacheFile.Open(earlyPath, Key, out _)!;
        var drawnFromFile = ArtLibrary.Restore(early, LeftOnDisk)!;
        Assert.Null(drawnFromFile.Atlas.Pixels);
        drawnFromFile.Atlas.HostHandle = Uploaded(drawnFromFile.Atlas);            // drawn: its picture is the upload's source now
        ((GpuTexture)drawnFromFile.Atlas.HostHandle).Source = new StoredPicture(early, ArtLibrary.TextureSectionPrefix + "0");

        Color main = Color.FromHex(0x4DA3FF), second = Color.FromHex(0xFFC857);
        using (var w = CacheFile.Create(fullPath, Key))
        {
            drawnFromFile.Store(w, morePacks: new[] { (main, second, 8) }, storeWithoutPixels: (section, t) => RaylibRenderer.CopyStored(w, section, t));
            w.Commit();
        }
        using var full = CacheFile.Open(fullPath, Key, out _)!;
        var read = ArtLibrary.Restore(full)!;
        Assert.Equal(painted.Atlas.Pixels, read.Atlas.Pixels);
        Assert.Equal(painted.HomeBackground.Texture.Pixels, read.HomeBackground.Texture.Pixels);
        Assert.Equal(new byte[] { 1, 2, 3 }, full.ReadBytes(RaylibRenderer.MipLevelsSection(ArtLibrary.TextureSectionPrefix + "0")));
        Assert.Equal(painted.PackBackground(main, second, 8).Texture.Pixels, read.PackBackground(main, second, 8).Texture.Pixels);

        // A texture with neither pixels nor a file behind it cannot be stored.
        drawnFromFile.HomeBackground.Texture.HostHandle = null;
        using var w2 = CacheFile.Create(Path.Combine(dir, "broken.cache"), Key);
        Assert.Throws<InvalidOperationException>(() => drawnFromFile.Store(w2, storeWithoutPixels: (section, t) => RaylibRenderer.CopyStored(w2, section, t)));
    }

    [Fact]
    public void EveryPicturePaintedInMemoryIsReadFromItsOwnSectionOfTheFileItWasWrittenTo()
    {
        // The class's own library: painted in memory, as on a first start.
        var painted = fixture.Library;
        Color main = Color.FromHex(0x4DA3FF), second = Color.FromHex(0xFFC857);
        var asked = painted.PackBackground(main, second, 3).Texture;   // the game asked before the write: the library has it
        var atlasUpload = Uploaded(painted.Atlas);
        painted.Atlas.HostHandle = atlasUpload;                         // drawn before the write
        string path = Path.Combine(dir, "art.cache");
        using (var w = CacheFile.Create(path, Key))
        {
            painted.Store(w, morePacks: new[] { (main, second, 3), (main, second, 4), (main, second, 5) });
            w.Commit();
        }
        var meanwhile = painted.PackBackground(main, second, 4).Texture;   // asked while the file was written: painted again
        var fromFile = ArtLibrary.Restore(CacheFile.Open(path, Key, out _)!, LeftOnDisk)!;
        painted.AdoptPackBackgrounds(fromFile);
        var home = painted.HomeBackground.Texture;
        var before = new[] { painted.Atlas, home, asked, meanwhile }.ToDictionary(t => t, t => t.Pixels!);

        var art = StoredArt.Match(painted, fromFile);
        Assert.NotNull(art);
        Assert.Equal(art.Count, art.Apply());

        Assert.Same(atlasUpload, painted.Atlas.HostHandle);
        Assert.NotNull(atlasUpload.Source);
        Assert.Equal(before[painted.Atlas], Read(atlasUpload.Source, painted.Atlas));
        foreach (var t in new[] { home, asked, meanwhile })
            Assert.Equal(before[t], Read(Assert.IsType<StoredPicture>(t.HostHandle), t));
        foreach (var t in before.Keys) Assert.Null(t.Pixels);
        // The one only the file had stays there.
        Assert.IsType<StoredPicture>(painted.PackBackground(main, second, 5).Texture.HostHandle);
        // Nothing is left to let go.
        Assert.Null(StoredArt.Match(painted, fromFile));
    }

    [Fact]
    public void AnUploadedTextureRewrittenSinceKeepsItsPixelsForTheNextDraw()
    {
        var t = new Texture("rewritten", 2, 1, new byte[8]);
        var upload = Uploaded(t);
        t.HostHandle = upload;
        t.Version++;
        string path = Path.Combine(dir, "one.cache");
        using (var w = CacheFile.Create(path, Key)) { w.Add("s", t.Pixels); w.Commit(); }
        using var file = CacheFile.Open(path, Key, out _)!;

        Assert.False(RaylibRenderer.LeaveOnDisk(t, new StoredPicture(file, "s")));
        Assert.NotNull(t.Pixels);
        Assert.Null(upload.Source);
    }
}
