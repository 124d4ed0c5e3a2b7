namespace Risultato.Engine;

/// <summary>
/// A font with fixed metrics, for tests and as the fallback: every glyph advances 0.6 x size, the ascent is
/// 0.8 x size and a line is 1.2 x size. Glyph boxes are 0.5 x 0.7 of the size, starting 0.1 below the line
/// top. Every codepoint from 32 up exists except those listed as missing.
/// </summary>
public sealed class TestFont : IFont
{
    private readonly HashSet<int> missing;

    public TestFont(string name = "test", float baseSize = 100f, IEnumerable<int>? missingCodepoints = null)
    {
        Name = name;
        BaseSize = baseSize;
        missing = missingCodepoints == null ? new HashSet<int>() : new HashSet<int>(missingCodepoints);
        Atlas = new Texture(name + "-atlas", 1, 1, new byte[] { 255, 255, 255, 255 });
    }

    public string Name { get; }
    public float BaseSize { get; }
    public float Ascent => 0.8f * BaseSize;
    public float LineHeight => 1.2f * BaseSize;
    public Texture? Atlas { get; }

    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
    {
        if (codepoint < 32 || missing.Contains(codepoint)) { glyph = default; return false; }
        glyph = new GlyphInfo
        {
            AdvanceX = 0.6f * BaseSize,
            OffsetX = 0.05f * BaseSize,
            OffsetY = 0.1f * BaseSize,
            Width = 0.5f * BaseSize,
            Height = 0.7f * BaseSize,
            U0 = 0,
            V0 = 0,
            U1 = 1,
            V1 = 1,
        };
        return true;
    }
}

/// <summary>Two <see cref="TestFont"/>s as the regular and bold roles.</summary>
public sealed class TestFontSet : IFontSet
{
    public TestFontSet() : this(new TestFont("test-regular"), new TestFont("test-bold")) { }

    public TestFontSet(IFont regular, IFont bold) { Regular = regular; Bold = bold; }

    public IFont Regular { get; }
    public IFont Bold { get; }
}
