using Raylib_cs;
using Risultato.Engine;
using Risultato.Files;
using EngineGlyph = Risultato.Engine.GlyphInfo;
using Image = Raylib_cs.Image;
using Texture = Risultato.Engine.Texture;

namespace Risultato.Desktop;

/// <summary>
/// The half of loading that needs no window: the file read and every glyph rasterised into an atlas image.
/// It touches no GPU state, so it may run on a worker thread while the window is being created.
/// </summary>
public sealed unsafe class PreparedFont
{
    internal PreparedFont(string path, int size, int count, Raylib_cs.GlyphInfo* glyphs, Rectangle* recs, Image atlas)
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
        long n = FontCacheFormat.AtlasBytes(Atlas.Width, Atlas.Height, Atlas.Mipmaps, Atlas.Format);
        return (Atlas.Width, Atlas.Height, Atlas.Mipmaps, new ReadOnlySpan<byte>(Atlas.Data, (int)n).ToArray());
    }
}

/// <summary>
/// Rasterising a TrueType file: the file read and checked, every glyph rasterised with raylib's own rasteriser
/// and packed into a mipmapped 8-bit atlas. It needs no window and touches no GPU state, so it runs on a worker
/// while the window is being created.
/// </summary>
public static unsafe class FontRaster
{
    /// <summary>Rasterises a font file (as raylib's LoadFontEx does, without the texture); null when it cannot.</summary>
    public static PreparedFont? Prepare(string path, int size, int[] codepoints)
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
            return new PreparedFont(path, size, codepoints.Length, glyphs, recs, atlas);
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

    // raylib's own padding for TrueType atlases (FONT_TTF_DEFAULT_CHARS_PADDING).
    internal const int GlyphPaddingPx = 4;
}
