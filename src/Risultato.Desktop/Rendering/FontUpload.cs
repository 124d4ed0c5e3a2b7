using Raylib_cs;
using Risultato.Engine;
using Risultato.Files;
using EngineGlyph = Risultato.Engine.GlyphInfo;
using Image = Raylib_cs.Image;
using Texture = Risultato.Engine.Texture;

namespace Risultato.Desktop;

/// <summary>
/// Uploading a rasterised font: its atlas goes to the GPU (window thread, after the window exists) and the glyph
/// metrics become the <see cref="RaylibFont"/> the game measures and draws with.
/// </summary>
public static unsafe class FontUpload
{
    /// <summary>Loads a font, or returns null (and says why in the log) when the file cannot be read.</summary>
    public static RaylibFont? Load(string path, int size, int[] codepoints, ILog log, GlUpload gl)
    {
        if (!File.Exists(path)) { log.Error($"[RaylibFont] font file not found: {path}"); return null; }
        return Load(FontRaster.Prepare(path, size, codepoints), path, log, gl);
    }

    /// <summary>Uploads a prepared font's atlas (window thread, after the window exists).</summary>
    public static RaylibFont? Load(PreparedFont? prepared, string path, ILog log, GlUpload gl)
    {
        Font f = default;
        if (prepared != null)
        {
            f = new Font
            {
                BaseSize = prepared.Size,
                GlyphCount = prepared.Count,
                GlyphPadding = FontRaster.GlyphPaddingPx,
                Glyphs = prepared.Glyphs,
                Recs = prepared.Recs,
                Texture = Upload(prepared.Atlas, gl),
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
            g.AdvanceX = RaylibFont.BlankAdvance(g.Value, g.AdvanceX, spaceAdvance);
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
    private static Texture2D Upload(in Image atlas, GlUpload gl)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale) return gl.Upload(atlas);
        Texture2D tex = gl.Upload(atlas);
        if (tex.Id == 0 || gl.ReadGreyAsAlpha(tex.Id)) return tex;
        Raylib.UnloadTexture(tex);
        if (AlphaTexture.GreyAlphaOf(atlas) is not Image greyAlpha) return default;
        tex = gl.Upload(greyAlpha);
        Raylib.UnloadImage(greyAlpha);
        return tex;
    }
}
