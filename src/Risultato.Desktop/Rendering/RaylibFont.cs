using Raylib_cs;
using Risultato.Engine;
using EngineGlyph = Risultato.Engine.GlyphInfo;
using Texture = Risultato.Engine.Texture;
using Image = Raylib_cs.Image;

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
    }

    /// <summary>Rasterises a font file (as raylib's LoadFontEx does, without the texture); null when it cannot.</summary>
    public static Prepared? Prepare(string path, int size, int[] codepoints)
    {
        if (!File.Exists(path) || codepoints.Length == 0) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            Raylib_cs.GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPaddingPx, 0);
            // The mipmaps are made here too, off the window thread.
            if (MipChain.Build(atlas) is Image withLevels)
            {
                Raylib.UnloadImage(atlas);
                atlas = withLevels;
            }
            return new Prepared(path, size, codepoints.Length, glyphs, recs, atlas);
        }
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
                Texture = Raylib.LoadTextureFromImage(prepared.Atlas),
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
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib_cs.GlyphInfo g = f.Glyphs[i];
            Rectangle r = f.Recs[i];
            if (map.ContainsKey(g.Value)) continue;
            if (g.Value != ' ' && (r.Width <= 0 || r.Height <= 0) && g.Value != 0xA0) missing++;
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

    public void Dispose()
    {
        if (font.Texture.Id == 0) return;
        Raylib.UnloadFont(font);
        font = default;
    }
}
