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
/// Made by <see cref="FontUpload"/> after the window exists (before it, the atlas silently has no texture), from
/// what <see cref="FontRaster"/> rasterised or <see cref="FontCacheFormat"/> read back.
/// </summary>
public sealed unsafe class RaylibFont : IFont, IDisposable
{
    private readonly Dictionary<int, EngineGlyph> glyphs;
    private Font font;

    internal RaylibFont(string name, Font font, Dictionary<int, EngineGlyph> glyphs, float ascent)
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

    public void Dispose()
    {
        if (font.Texture.Id == 0) return;
        Raylib.UnloadFont(font);
        font = default;
    }
}
