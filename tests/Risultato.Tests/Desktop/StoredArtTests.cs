using Raylib_cs;
using Risultato.Desktop;
using Risultato.Game.Art;
using Texture = Risultato.Engine.Texture;

namespace Risultato.Tests.Desktop;

/// <summary>
/// A first start's painted textures letting their pixels go once the cache file holds them (no window needed:
/// nothing is uploaded; an uploaded texture is one whose handle the renderer made).
/// </summary>
public class StoredArtTests : IDisposable
{
    private const string Key = "test build";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-storedart-" + Guid.NewGuid().ToString("N"));

    public StoredArtTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static Texture Painted(string name, int width, int height, byte seed)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(seed + i * 7);
        return new Texture(name, width, height, pixels);
    }

    private static GpuTexture Uploaded(Texture t) => new(new Texture2D { Id = 7, Width = t.Width, Height = t.Height }, t.Version, true);

    private CacheFile Written(params (Texture Texture, string Section)[] pictures)
    {
        string path = Path.Combine(dir, "art.cache");
        using (var w = CacheFile.Create(path, Key))
        {
            foreach (var (texture, section) in pictures) w.Add(section, texture.Pixels);
            w.Commit();
        }
        return CacheFile.Open(path, Key, out _)!;
    }

    [Fact]
    public void EachTextureIsReadFromItsOwnSectionOrKeepsItsUploadUnlessARewriteIsPending()
    {
        Texture notDrawn = Painted("not drawn", 4, 3, 1), drawn = Painted("drawn", 2, 2, 50), rewritten = Painted("rewritten", 3, 1, 99);
        var upload = Uploaded(drawn);
        drawn.HostHandle = upload;
        rewritten.HostHandle = Uploaded(rewritten);
        rewritten.Version++;   // painted again since its upload: the next draw needs these pixels
        byte[] notDrawnPixels = notDrawn.Pixels!, drawnPixels = drawn.Pixels!, rewrittenPixels = rewritten.Pixels!;
        var pictures = new[] { (notDrawn, "art/texture/0"), (drawn, "art/texture/1"), (rewritten, "art/texture/2") };

        var art = StoredArt.Open(Written(pictures), pictures);
        Assert.NotNull(art);
        Assert.Equal(2, art.Apply());

        var stored = Assert.IsType<StoredPicture>(notDrawn.HostHandle);
        Assert.Null(notDrawn.Pixels);
        var read = new byte[notDrawnPixels.Length];
        Assert.True(stored.File.TryRead(stored.Section, read));
        Assert.Equal(notDrawnPixels, read);

        Assert.Same(upload, drawn.HostHandle);
        Assert.Null(drawn.Pixels);
        Assert.NotNull(upload.Source);
        read = new byte[drawnPixels.Length];
        Assert.True(upload.Source.File.TryRead(upload.Source.Section, read));
        Assert.Equal(drawnPixels, read);

        Assert.Same(rewrittenPixels, rewritten.Pixels);
        Assert.Null(((GpuTexture)rewritten.HostHandle!).Source);
    }

    [Fact]
    public void AFileThatDoesNotHoldEveryTextureWholeChangesNothing()
    {
        Texture a = Painted("a", 2, 2, 1), b = Painted("b", 2, 2, 2);
        // b's section holds a smaller picture than b.
        using var file = Written((a, "art/texture/0"), (Painted("small", 1, 2, 3), "art/texture/1"));

        Assert.Null(StoredArt.Open(file, new[] { (a, "art/texture/0"), (b, "art/texture/1") }));
        Assert.Null(StoredArt.Open(null, new[] { (a, "art/texture/0") }));
        Assert.NotNull(a.Pixels);
        Assert.Null(a.HostHandle);
    }
}
