namespace Risultato.Engine;

/// <summary>
/// Glyph metrics of one glyph at the font's <see cref="IFont.BaseSize"/>, in pixels.
/// Offsets are measured from the pen position at the top of the line box (x right, y down),
/// the way TrueType rasterisers report them. UVs address the font's atlas (0..1, v down).
/// </summary>
public struct GlyphInfo
{
    public float AdvanceX;
    public float OffsetX;
    public float OffsetY;
    public float Width;
    public float Height;
    public float U0, V0, U1, V1;
}

/// <summary>
/// A font the text labels lay out with. Everything scales linearly with size / BaseSize.
/// The desktop host rasterises a TrueType file into an atlas; tests use a fixed-metric font.
/// </summary>
public interface IFont
{
    string Name { get; }

    /// <summary>Pixel size the metrics are given at.</summary>
    float BaseSize { get; }

    /// <summary>Distance from the top of the line box to the baseline, at BaseSize.</summary>
    float Ascent { get; }

    /// <summary>Height of one line box, at BaseSize.</summary>
    float LineHeight { get; }

    /// <summary>The atlas the UVs refer to (owned by the host; may have no pixels on the engine side).</summary>
    Texture? Atlas { get; }

    /// <summary>Metrics of a codepoint; false when the font lacks it (the label then uses '?').</summary>
    bool TryGetGlyph(int codepoint, out GlyphInfo glyph);
}

/// <summary>The fonts a host offers, by role.</summary>
public interface IFontSet
{
    /// <summary>The body font (labels, lists).</summary>
    IFont Regular { get; }

    /// <summary>The display font (titles, tokens, buttons).</summary>
    IFont Bold { get; }
}
