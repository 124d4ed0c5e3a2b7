using Risultato.Desktop;
using Risultato.Engine;

namespace Risultato.Tests.Desktop;

public sealed class FontAndLogFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder, made in the
    /// constructor and deleted in Dispose.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-fontlog-" + Guid.NewGuid().ToString("N"));

    public FontAndLogFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private const string Regular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Bold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Fact]
    public void ASystemFontThatIsNoFontIsPassedOverForTheNextOne()
    {
        if (!File.Exists(Regular) || !File.Exists(Bold)) return;
        Assert.Null(FontFileCheck.Problem(Regular));
        Assert.Null(FontFileCheck.Problem(Bold));
        string broken = Path.Combine(dir, "DejaVuSans.ttf");
        // The first 20000 bytes keep the header and the table directory, so the file still starts
        // like a font while the data beyond that point is gone.
        File.WriteAllBytes(broken, File.ReadAllBytes(Regular)[..20000]);

        // fontconfig answers with the broken file: the usual folders are tried next.
        var found = FontLocator.Find(null, FontFileCheck.IsUsable, fontconfig: _ => broken);
        Assert.Equal((Regular, Bold), found);
        // Nothing usable anywhere: the game says a font is missing instead of handing the bytes over.
        Assert.Null(FontLocator.Find(null, p => p == broken && FontFileCheck.IsUsable(p), fontconfig: _ => broken));
    }

    [Fact]
    public void ADamagedGlyphOrCharacterMapIsCaughtBeforeTheRasteriser()
    {
        if (!File.Exists(Regular)) return;
        byte[] font = File.ReadAllBytes(Regular);
        // Finds where a table starts. The table count is the big-endian number in bytes 4 and 5,
        // the records of 16 bytes begin at byte 12, and each holds its tag first and its offset at
        // byte 8. The third record (i = 2) thus starts at 44 and its offset is read at 52.
        int Table(string tag)
        {
            int tables = font[4] << 8 | font[5];
            for (int i = 0; i < tables; i++)
                if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                    return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
            throw new InvalidOperationException(tag);
        }
        // Each case changes only a few bytes. Filling four bytes with 0x7F gives the offset
        // 0x7F7F7F7F, over two billion and far past the end of the file; at cmap + 8 lies the
        // offset of the first subtable, and at head + 12 the first byte of the magic number.
        var cases = new (string What, Action<byte[]> Spoil)[]
        {
            ("a glyph offset past the glyf table", f => f.AsSpan(Table("loca") + 40, 4).Fill(0x7F)),
            ("a character map subtable past its table", f => f.AsSpan(Table("cmap") + 8, 4).Fill(0x7F)),
            ("a head table without its magic number", f => f[Table("head") + 12] ^= 0xFF),
        };
        foreach (var (what, spoil) in cases)
        {
            // A fresh copy for each case, so that one fault cannot hide whether the next is found.
            byte[] copy = (byte[])font.Clone();
            spoil(copy);
            Assert.True(FontFileCheck.Problem(copy) != null, what);
        }
    }

    // The rasteriser divides by the ascender less the descender and sizes each glyph's bitmap from its box: a
    // font that sets them to nothing or to the extremes crashed it (division by zero, a segmentation fault) or
    // made it ask for gigabytes. Each is refused, with its fault named.
    [Fact]
    public void MetricsOutsideARealFontsBoundsAreCaughtBeforeTheRasteriser()
    {
        foreach (string kind in CraftedFonts.Kinds)
        {
            if (CraftedFonts.Make(kind) is not byte[] font) return;
            string? problem = FontFileCheck.Problem(font);
            Assert.True(problem != null, kind);
            Assert.Matches("metrics|units per em|box", problem);
        }
    }

    [Fact]
    public void OneRunWritesAtMostItsShareAndTheRestGoesToTheConsoleOnly()
    {
        string path = Path.Combine(dir, "risultato.log");
        // The block closes the log before the file is read back. A thousand lines of at least 40
        // characters make 40000 or more, about ten times the limit.
        using (var log = new FileLog(path, LogLevel.Debug, echoToConsole: false, maxBytes: 4096))
        {
            for (int i = 0; i < 1000; i++) log.Info("[Test] a line that repeats every frame " + i);
            Assert.False(log.WritesFile);
        }
        string text = File.ReadAllText(path);
        // The lower bound shows that the lines before the limit were kept; the extra 200 leaves
        // room for the closing notice.
        Assert.InRange(text.Length, 3000, 4096 + 200);
        Assert.EndsWith("further lines go to the console only\n", text);
    }
}
