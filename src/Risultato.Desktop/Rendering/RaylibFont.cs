using Raylib_cs;
using Risultato.Engine;
using Risultato.Game.Art;
using EngineGlyph = Risultato.Engine.GlyphInfo;
using Texture = Risultato.Engine.Texture;
using Image = Raylib_cs.Image;

using Risultato.Files;

namespace Risultato.Desktop;

/// <summary>
/// A TrueType file rasterised once into a mipmapped atlas. Glyph metrics include raylib's glyph padding, so a
/// quad built from them covers the whole inked area and lines up pixel for pixel with raylib's own text.
/// Create after the window exists (before it, the atlas silently has no texture).
/// </summary>
public sealed unsafe class RaylibFont : IFont, IDisposable
{
    private readonly Dictionary<int, EngineGlyph> glyphs;
    private Font font;

    private RaylibFont(string name, Font font, Dictionary<int, EngineGlyph> glyphs, float ascent)
    {
        Name = name;
        this.font = font;
        this.glyphs = glyphs;
        BaseSize = font.BaseSize;
        Ascent = ascent;
        LineHeight = font.BaseSize;
        Atlas = new Texture(name + " atlas", font.Texture.Width, font.Texture.Height, null)
        {
            HostHandle = new GpuTexture(font.Texture, 0, false),
        };
    }

    public string Name { get; }
    public float BaseSize { get; }
    public float Ascent { get; }
    public float LineHeight { get; }
    public Texture? Atlas { get; }

    public int GlyphCount => glyphs.Count;

    public bool TryGetGlyph(int codepoint, out EngineGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>The advance of a glyph, with blank characters that raylib left at 0 given the space's (narrow ones 3/5 of it).</summary>
    public static int BlankAdvance(int codepoint, int advance, int spaceAdvance)
    {
        if (advance > 0 || codepoint == ' ' || codepoint > 0xFFFF || !char.IsWhiteSpace((char)codepoint)) return advance;
        return codepoint is 0x202F or 0x2009 or 0x200A ? (spaceAdvance * 3 + 3) / 5 : spaceAdvance;
    }

    /// <summary>
    /// The half of loading that needs no window: the file read and every glyph rasterised into an atlas image.
    /// It touches no GPU state, so it may run on a worker thread while the window is being created.
    /// </summary>
    public sealed class Prepared
    {
        internal Prepared(string path, int size, int count, Raylib_cs.GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            Path = path; Size = size; Count = count; Glyphs = glyphs; Recs = recs; Atlas = atlas;
        }

        public string Path { get; }
        public int Size { get; }
        internal int Count { get; }
        internal Raylib_cs.GlyphInfo* Glyphs { get; }
        internal Rectangle* Recs { get; }
        internal Image Atlas { get; }

        /// <summary>Each glyph's code point, offsets, advance and atlas rectangle (for checks).</summary>
        internal (int Value, int OffsetX, int OffsetY, int AdvanceX, Rectangle Rect)[] Metrics()
        {
            var list = new (int, int, int, int, Rectangle)[Count];
            for (int i = 0; i < Count; i++) list[i] = (Glyphs[i].Value, Glyphs[i].OffsetX, Glyphs[i].OffsetY, Glyphs[i].AdvanceX, Recs[i]);
            return list;
        }

        /// <summary>The atlas with its mipmaps as bytes, with its size and level count (for checks).</summary>
        internal (int Width, int Height, int Mipmaps, byte[] Bytes) AtlasCopy()
        {
            long n = AtlasBytes(Atlas.Width, Atlas.Height, Atlas.Mipmaps, Atlas.Format);
            return (Atlas.Width, Atlas.Height, Atlas.Mipmaps, new ReadOnlySpan<byte>(Atlas.Data, (int)n).ToArray());
        }
    }

    /// <summary>Rasterises a font file (as raylib's LoadFontEx does, without the texture); null when it cannot.</summary>
    public static Prepared? Prepare(string path, int size, int[] codepoints)
    {
        if (!File.Exists(path) || codepoints.Length == 0) return null;
        using var data = FontFileBytes.Read(path, FontFileCheck.MaxBytes, out _);
        if (data == null) return null;
        // The rasteriser trusts every offset in the file; it may have changed since it was chosen.
        if (FontFileCheck.Problem(data.Span) != null) return null;
        fixed (int* cps = codepoints)
        {
            Raylib_cs.GlyphInfo* glyphs = Raylib.LoadFontData(data.Pointer, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Image atlas = PackAtlas(glyphs, codepoints.Length, out Rectangle* recs);
            if (atlas.Data == null)
            {
                // The file passed its check, yet its glyphs would not fit an atlas the game can afford.
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                return null;
            }
            // Only the atlas is drawn from: the glyphs' own bitmaps can go now.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            MemoryTuning.ReturnFreedMemory();
            // The mipmaps are made here too, off the window thread.
            if (MipChain.Build(atlas) is Image withLevels)
            {
                Raylib.UnloadImage(atlas);
                atlas = withLevels;
            }
            return new Prepared(path, size, codepoints.Length, glyphs, recs, atlas);
        }
    }

    private const int AtlasWidthPx = 2048;

    /// <summary>The tallest atlas made (16 MiB of coverage): the game's characters in a real font take a fraction of it.</summary>
    public const int MaxAtlasHeightPx = 8192;

    /// <summary>
    /// The glyphs' coverage packed in rows, tallest first, into an 8-bit atlas 2048 pixels wide and only as
    /// tall as they need (raylib's own packer rounds up to a power of two, here twice the height), each glyph
    /// with <see cref="GlyphPaddingPx"/> clear pixels around it. Rectangles exclude the padding, as raylib's do.
    /// No atlas (an image without data) when a glyph is wider than the atlas or the whole would be taller than
    /// <see cref="MaxAtlasHeightPx"/>.
    /// </summary>
    private static Image PackAtlas(Raylib_cs.GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        const int p = GlyphPaddingPx;
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height);
            return c != 0 ? c : a.CompareTo(b);
        });
        var places = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = Math.Max(0, glyphs[i].Image.Width) + 2 * p, h = Math.Max(0, glyphs[i].Image.Height) + 2 * p;
            if (w > AtlasWidthPx || h > MaxAtlasHeightPx) { recs = null; return default; }
            if (x + w > AtlasWidthPx) { x = 0; y += shelf; shelf = 0; }
            places[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(4, (y + shelf + 3) & ~3);
        if (y + shelf > MaxAtlasHeightPx) { recs = null; return default; }
        byte* atlas = (byte*)Raylib.MemAlloc((uint)(AtlasWidthPx * height));   // zeroed
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            Image g = glyphs[i].Image;
            int gx = places[i].X + p, gy = places[i].Y + p;
            recs[i] = new Rectangle(gx, gy, Math.Max(0, g.Width), Math.Max(0, g.Height));
            if (g.Data == null || g.Format != PixelFormat.UncompressedGrayscale) continue;
            for (int row = 0; row < g.Height; row++)
                Buffer.MemoryCopy((byte*)g.Data + (long)row * g.Width, atlas + (long)(gy + row) * AtlasWidthPx + gx, g.Width, g.Width);
        }
        return new Image { Data = atlas, Width = AtlasWidthPx, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private const string InfoSection = "font/info", GlyphSection = "font/glyphs", AtlasSection = "font/atlas";
    private const int GlyphRecordBytes = 32;

    /// <summary>
    /// As <see cref="Prepare(string, int, int[])"/>, but from the start-up cache when it holds this file at this
    /// size with these characters; otherwise rasterised and then written to the cache.
    /// </summary>
    public static Prepared? Prepare(string path, int size, int[] codepoints, StartupCache? cache)
    {
        if (cache == null || !File.Exists(path)) return Prepare(path, size, codepoints);
        string cachePath = cache.FontPath(path), key = FontKey(path, size, codepoints);
        using (var file = cache.Open(cachePath, key))
            if (file != null && Read(file, path, size, codepoints.Length) is Prepared stored) return stored;
        var made = Prepare(path, size, codepoints);
        if (made != null) cache.Write(cachePath, key, w => Store(made, w));
        return made;
    }

    /// <summary>
    /// True when the cache holds the atlas of this file as it is now (same length and time) at this size with
    /// these characters: the file was checked when that atlas was made, and only the cache will be read.
    /// </summary>
    public static bool IsCached(string path, int size, int[] codepoints, StartupCache cache)
    {
        if (!File.Exists(path)) return false;
        using var file = CacheFile.Open(cache.FontPath(path), FontKey(path, size, codepoints), out _);
        return file != null;
    }

    private static string FontKey(string path, int size, int[] codepoints)
    {
        var info = new FileInfo(path);
        var cps = new System.Text.StringBuilder(codepoints.Length * 6);
        foreach (int c in codepoints) cps.Append(c.ToString("x", System.Globalization.CultureInfo.InvariantCulture)).Append(',');
        return StartupCache.BuildKey + "|" + Path.GetFullPath(path) + "|" + info.Length + "|" + info.LastWriteTimeUtc.Ticks + "|" + size + "|" + cps;
    }

    private static void Store(Prepared p, CacheFile.Writer w)
    {
        Image a = p.Atlas;
        Span<int> info = stackalloc int[] { p.Count, p.Size, a.Width, a.Height, a.Mipmaps, (int)a.Format };
        w.Add(InfoSection, System.Runtime.InteropServices.MemoryMarshal.AsBytes(info));
        var glyphs = new byte[p.Count * GlyphRecordBytes];
        for (int i = 0; i < p.Count; i++)
        {
            var g = p.Glyphs[i];
            var r = p.Recs[i];
            var rec = glyphs.AsSpan(i * GlyphRecordBytes, GlyphRecordBytes);
            BitConverter.TryWriteBytes(rec, g.Value);
            BitConverter.TryWriteBytes(rec[4..], g.OffsetX);
            BitConverter.TryWriteBytes(rec[8..], g.OffsetY);
            BitConverter.TryWriteBytes(rec[12..], g.AdvanceX);
            BitConverter.TryWriteBytes(rec[16..], r.X);
            BitConverter.TryWriteBytes(rec[20..], r.Y);
            BitConverter.TryWriteBytes(rec[24..], r.Width);
            BitConverter.TryWriteBytes(rec[28..], r.Height);
        }
        w.Add(GlyphSection, glyphs);
        w.Add(AtlasSection, new ReadOnlySpan<byte>(a.Data, checked((int)AtlasBytes(a.Width, a.Height, a.Mipmaps, a.Format))));
    }

    private static long AtlasBytes(int width, int height, int mipmaps, PixelFormat format)
    {
        int channels = format switch { PixelFormat.UncompressedGrayscale => 1, PixelFormat.UncompressedGrayAlpha => 2, _ => 0 };
        if (channels == 0 || (mipmaps != 1 && mipmaps != MipChain.LevelCount(width, height))) return -1;
        return AlphaTexture.LevelBytes(width, height, mipmaps) * channels;
    }

    // Everything lands in raylib's own memory, as LoadFontData and GenImageFontAtlas would have left it.
    private static Prepared? Read(CacheFile file, string path, int size, int count)
    {
        Span<int> info = stackalloc int[6];
        if (!file.TryRead(InfoSection, System.Runtime.InteropServices.MemoryMarshal.AsBytes(info))) return null;
        int width = info[2], height = info[3], mipmaps = info[4];
        var format = (PixelFormat)info[5];
        if (info[0] != count || info[1] != size || width <= 0 || height <= 0 || width > 16384 || height > 16384) return null;
        long atlasBytes = AtlasBytes(width, height, mipmaps, format);
        var glyphBytes = file.ReadBytes(GlyphSection);
        if (atlasBytes <= 0 || file.LengthOf(AtlasSection) != atlasBytes || glyphBytes == null || glyphBytes.Length != count * GlyphRecordBytes) return null;
        byte* pixels = (byte*)Raylib.MemAlloc((uint)atlasBytes);
        if (pixels == null) return null;
        if (!file.TryRead(AtlasSection, new Span<byte>(pixels, (int)atlasBytes)))
        {
            Raylib.MemFree(pixels);
            return null;
        }
        var glyphs = (Raylib_cs.GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(Raylib_cs.GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var rec = glyphBytes.AsSpan(i * GlyphRecordBytes, GlyphRecordBytes);
            glyphs[i] = new Raylib_cs.GlyphInfo
            {
                Value = BitConverter.ToInt32(rec),
                OffsetX = BitConverter.ToInt32(rec[4..]),
                OffsetY = BitConverter.ToInt32(rec[8..]),
                AdvanceX = BitConverter.ToInt32(rec[12..]),
            };
            recs[i] = new Rectangle(BitConverter.ToSingle(rec[16..]), BitConverter.ToSingle(rec[20..]), BitConverter.ToSingle(rec[24..]), BitConverter.ToSingle(rec[28..]));
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = mipmaps, Format = format };
        return new Prepared(path, size, count, glyphs, recs, atlas);
    }

    // raylib's own padding for TrueType atlases (FONT_TTF_DEFAULT_CHARS_PADDING).
    private const int GlyphPaddingPx = 4;

    /// <summary>Loads a font, or returns null (and says why in the log) when the file cannot be read.</summary>
    public static RaylibFont? Load(string path, int size, int[] codepoints, ILog log)
    {
        if (!File.Exists(path)) { log.Error($"[RaylibFont] font file not found: {path}"); return null; }
        return Load(Prepare(path, size, codepoints), path, log);
    }

    /// <summary>Uploads a prepared font's atlas (window thread, after the window exists).</summary>
    public static RaylibFont? Load(Prepared? prepared, string path, ILog log)
    {
        Font f = default;
        if (prepared != null)
        {
            f = new Font
            {
                BaseSize = prepared.Size,
                GlyphCount = prepared.Count,
                GlyphPadding = GlyphPaddingPx,
                Glyphs = prepared.Glyphs,
                Recs = prepared.Recs,
                Texture = Upload(prepared.Atlas),
            };
            Raylib.UnloadImage(prepared.Atlas);
        }
        if (f.Texture.Id == 0 || f.GlyphCount <= 0 || f.Glyphs == null)
        {
            log.Error($"[RaylibFont] could not load the font {path}");
            if (f.Texture.Id != 0) Raylib.UnloadFont(f);
            return null;
        }
        if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        StartupTrace.Mark("font atlas uploaded");

        float p = f.GlyphPadding, tw = f.Texture.Width, th = f.Texture.Height;
        var map = new Dictionary<int, EngineGlyph>(f.GlyphCount);
        float ascent = f.BaseSize * 0.8f;
        int missing = 0;
        int spaceAdvance = 0;
        for (int i = 0; i < f.GlyphCount; i++)
            if (f.Glyphs[i].Value == ' ') spaceAdvance = f.Glyphs[i].AdvanceX;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib_cs.GlyphInfo g = f.Glyphs[i];
            Rectangle r = f.Recs[i];
            if (map.ContainsKey(g.Value)) continue;
            // raylib leaves blank characters other than the space without an advance: French digit groups
            // (U+202F) would run together. They take the space's width, the narrow ones about half of it.
            g.AdvanceX = BlankAdvance(g.Value, g.AdvanceX, spaceAdvance);
            if ((r.Width <= 0 || r.Height <= 0) && !char.IsWhiteSpace((char)g.Value)) missing++;
            bool empty = r.Width <= 0 || r.Height <= 0;
            map[g.Value] = new EngineGlyph
            {
                AdvanceX = g.AdvanceX,
                OffsetX = g.OffsetX - p,
                OffsetY = g.OffsetY - p,
                Width = empty ? 0 : r.Width + 2 * p,
                Height = empty ? 0 : r.Height + 2 * p,
                U0 = (r.X - p) / tw,
                V0 = (r.Y - p) / th,
                U1 = (r.X + r.Width + p) / tw,
                V1 = (r.Y + r.Height + p) / th,
            };
            // The baseline is not exposed; the foot of a capital H sits on it.
            if (g.Value == 'H') ascent = g.OffsetY + r.Height;
        }
        if (missing > 0) log.Info($"[RaylibFont] {Path.GetFileName(path)} lacks {missing} of the requested characters");
        log.Info($"[RaylibFont] loaded {Path.GetFileName(path)} at {f.BaseSize} px: {map.Count} glyphs, atlas {f.Texture.Width}x{f.Texture.Height}");
        return new RaylibFont(Path.GetFileNameWithoutExtension(path), f, map, ascent);
    }

    // A coverage-only atlas goes up at one byte a pixel where the GL can read it as alpha, else as grey+alpha.
    private static Texture2D Upload(in Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale) return GlUpload.Upload(atlas);
        Texture2D tex = GlUpload.Upload(atlas);
        if (tex.Id == 0 || GlUpload.ReadGreyAsAlpha(tex.Id)) return tex;
        Raylib.UnloadTexture(tex);
        if (AlphaTexture.GreyAlphaOf(atlas) is not Image greyAlpha) return default;
        tex = GlUpload.Upload(greyAlpha);
        Raylib.UnloadImage(greyAlpha);
        return tex;
    }

    public void Dispose()
    {
        if (font.Texture.Id == 0) return;
        Raylib.UnloadFont(font);
        font = default;
    }
}
