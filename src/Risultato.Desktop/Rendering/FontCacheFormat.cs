using Raylib_cs;
using Risultato.Engine;
using Risultato.Files;
using EngineGlyph = Risultato.Engine.GlyphInfo;
using Image = Raylib_cs.Image;
using Texture = Risultato.Engine.Texture;

namespace Risultato.Desktop;

/// <summary>
/// A rasterised font in the start-up cache: one file per font file, valid for this build, this font file as it
/// is now (length and time), this size and these characters. Sections: the counts and the atlas's shape, a
/// 32-byte record per glyph (code point, offsets, advance, atlas rectangle), the atlas with its mipmaps.
/// </summary>
public static unsafe class FontCacheFormat
{
    private const string InfoSection = "font/info", GlyphSection = "font/glyphs", AtlasSection = "font/atlas";
    private const int GlyphRecordBytes = 32;

    /// <summary>
    /// As <see cref="FontRaster.Prepare"/>, but from the start-up cache when it holds this file at this
    /// size with these characters; otherwise rasterised and then written to the cache.
    /// </summary>
    public static PreparedFont? Prepare(string path, int size, int[] codepoints, StartupCache? cache)
    {
        if (cache == null || !File.Exists(path)) return FontRaster.Prepare(path, size, codepoints);
        string cachePath = cache.FontPath(path), key = FontKey(path, size, codepoints);
        using (var file = cache.Open(cachePath, key))
            if (file != null && Read(file, path, size, codepoints.Length) is PreparedFont stored) return stored;
        var made = FontRaster.Prepare(path, size, codepoints);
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

    private static void Store(PreparedFont p, CacheFile.Writer w)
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

    internal static long AtlasBytes(int width, int height, int mipmaps, PixelFormat format)
    {
        int channels = format switch { PixelFormat.UncompressedGrayscale => 1, PixelFormat.UncompressedGrayAlpha => 2, _ => 0 };
        if (channels == 0 || (mipmaps != 1 && mipmaps != MipChain.LevelCount(width, height))) return -1;
        return AlphaTexture.LevelBytes(width, height, mipmaps) * channels;
    }

    // Everything lands in raylib's own memory, as LoadFontData and GenImageFontAtlas would have left it.
    private static PreparedFont? Read(CacheFile file, string path, int size, int count)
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
        return new PreparedFont(path, size, count, glyphs, recs, atlas);
    }
}
