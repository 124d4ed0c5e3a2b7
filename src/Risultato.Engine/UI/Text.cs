using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A text label laid out from the font's metrics, scaled by fontSize / BaseSize.
///
/// Mesh: exactly one quad of six vertices per UTF-16 char of <see cref="Content"/>, in the order top-left,
/// top-right, bottom-right, bottom-right, bottom-left, top-left, added through
/// <see cref="VertexHelper.AddUIVertexTriangleStream"/>. Spaces, line breaks, the second half of a surrogate
/// pair and truncated lines get zero-area quads at the pen position, so char i always owns vertices
/// 6i..6i+5 and a subclass can read the stream after the base build and rewrite the quads.
/// Missing codepoints use '?'. Words wrap at spaces, never at a no-break space (a word longer than the line breaks anywhere);
/// vertical truncation drops lines below the rect but always keeps the first. Best fit shrinks the size
/// until the lines fit the rect, and a wrapping text also until no word is broken, down to MinSize.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string textValue = "";
    private IFont? fontValue;
    private int size = 32;
    private TextAnchor align = TextAnchor.MiddleCenter;
    private HorizontalWrapMode hWrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode vWrap = VerticalWrapMode.Truncate;
    private float spacing = 1f;
    private bool fit;
    private int minFitSize = 10;

    private float[] charX = Array.Empty<float>();
    private float[] charAdvance = Array.Empty<float>();
    private int[] charLine = Array.Empty<int>();
    private GlyphInfo[] glyphs = Array.Empty<GlyphInfo>();
    private bool[] visibleGlyph = Array.Empty<bool>();
    private float[] lineWidths = new float[4];
    private readonly List<UIVertex> stream = new();
    private int lineCount;
    private bool brokeWord;

    // Preferred-size cache.
    private string? prefText;
    private IFont? prefFont;
    private int prefSize = -1;
    private float prefWrapWidth = float.NaN;
    private float prefWidth, prefHeight;

    public string Content
    {
        get => textValue;
        set { value ??= ""; if (string.Equals(textValue, value, StringComparison.Ordinal)) return; textValue = value; SetVerticesDirty(); }
    }

    /// <summary>The font; null uses the scene's regular font.</summary>
    public IFont? Font { get => fontValue; set { if (fontValue == value) return; fontValue = value; SetVerticesDirty(); } }
    public int FontSize { get => size; set { if (size == value) return; size = value; SetVerticesDirty(); } }
    public TextAnchor Alignment { get => align; set { if (align == value) return; align = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => hWrap; set { if (hWrap == value) return; hWrap = value; SetVerticesDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => vWrap; set { if (vWrap == value) return; vWrap = value; SetVerticesDirty(); } }
    public float LineSpacing { get => spacing; set { if (spacing == value) return; spacing = value; SetVerticesDirty(); } }
    public bool BestFit { get => fit; set { if (fit == value) return; fit = value; SetVerticesDirty(); } }
    public int MinSize { get => minFitSize; set { if (minFitSize == value) return; minFitSize = value; SetVerticesDirty(); } }

    /// <summary>Lines of the last build.</summary>
    public int LineCount => lineCount;

    /// <summary>
    /// Whether the last build showed the text whole inside the rect: no line dropped or past the edges, no word
    /// split across lines.
    /// </summary>
    public bool Fits { get; private set; } = true;

    /// <summary>The font size of the last build (smaller than fontSize when best fit shrank it).</summary>
    public int UsedFontSize { get; private set; }

    public override Texture? MainTexture => ResolveFont()?.Atlas;

    public IFont? ResolveFont() => fontValue ?? (owner != null ? Scene.Services.Fonts?.Regular : null);

    /// <summary>Width of the widest line, without wrapping.</summary>
    public float PreferredWidth { get { UpdatePreferred(); return prefWidth; } }

    /// <summary>Height of the lines, wrapped at the rect's width when wrapping.</summary>
    public float PreferredHeight { get { UpdatePreferred(); return prefHeight; } }

    private void UpdatePreferred()
    {
        var f = ResolveFont();
        float wrapWidth = hWrap == HorizontalWrapMode.Wrap ? (RectTransform?.Rect.Width ?? float.PositiveInfinity) : float.PositiveInfinity;
        if (ReferenceEquals(prefText, textValue) && prefFont == f && prefSize == size && (prefWrapWidth == wrapWidth || (float.IsNaN(prefWrapWidth) && float.IsNaN(wrapWidth)))) return;
        prefText = textValue; prefFont = f; prefSize = size; prefWrapWidth = wrapWidth;
        if (f == null || textValue.Length == 0 || f.BaseSize <= 0) { prefWidth = 0; prefHeight = 0; return; }
        float scale = size / f.BaseSize;
        int lines = Layout(textValue, f, scale, float.PositiveInfinity, wrap: false);
        prefWidth = MaxLineWidth(lines);
        if (hWrap == HorizontalWrapMode.Wrap) lines = Layout(textValue, f, scale, wrapWidth, wrap: true);
        prefHeight = BlockHeight(f, scale, lines);
    }

    private float BlockHeight(IFont f, float scale, int lines) =>
        lines <= 0 ? 0 : f.LineHeight * scale * (1 + (lines - 1) * spacing);

    private float MaxLineWidth(int lines)
    {
        float w = 0;
        for (int i = 0; i < lines; i++) w = MathF.Max(w, lineWidths[i]);
        return w;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        stream.Clear();
        lineCount = 0;
        Fits = true;
        var s = textValue;
        var f = ResolveFont();
        if (s.Length == 0 || f == null || f.BaseSize <= 0) return;
        var r = GetPixelAdjustedRect();
        bool wrap = hWrap == HorizontalWrapMode.Wrap;
        int used = size;
        float scale = used / f.BaseSize;
        int lines = Layout(s, f, scale, r.Width, wrap);
        if (fit)
        {
            // A word split across lines reads as two words: a smaller size that keeps it whole is better.
            while (used > minFitSize && (BlockHeight(f, scale, lines) > r.Height + 0.01f || (!wrap && MaxLineWidth(lines) > r.Width + 0.01f) || (wrap && brokeWord)))
            {
                used--;
                scale = used / f.BaseSize;
                lines = Layout(s, f, scale, r.Width, wrap);
            }
        }
        UsedFontSize = used;
        lineCount = lines;
        Fits = (vWrap == VerticalWrapMode.Overflow || BlockHeight(f, scale, lines) <= r.Height + 0.01f) && (wrap ? !brokeWord : MaxLineWidth(lines) <= r.Width + 0.01f);

        float lineH = f.LineHeight * scale;
        float step = lineH * spacing;
        float total = BlockHeight(f, scale, lines);
        int row = (int)align / 3, col = (int)align % 3;
        float top = row == 0 ? r.YMax : row == 1 ? r.Center.Y + total * 0.5f : r.YMin + total;
        var c = Color.ToColor32();
        for (int i = 0; i < s.Length; i++)
        {
            int line = charLine[i];
            float lineTop = top - line * step;
            float lw = lineWidths[line];
            float x0 = col == 0 ? r.XMin : col == 1 ? r.Center.X - lw * 0.5f : r.XMax - lw;
            bool shown = visibleGlyph[i] && (vWrap == VerticalWrapMode.Overflow || line == 0 || lineTop - lineH >= r.YMin - 0.01f);
            if (!shown)
            {
                var p = new UIVertex(new Vector2(x0 + charX[i], lineTop - f.Ascent * scale), c, Vector2.Zero);
                for (int k = 0; k < 6; k++) stream.Add(p);
                continue;
            }
            ref var g = ref glyphs[i];
            float left = x0 + charX[i] + g.OffsetX * scale;
            float right = left + g.Width * scale;
            float gt = lineTop - g.OffsetY * scale;
            float gb = gt - g.Height * scale;
            var tl = new UIVertex(new Vector2(left, gt), c, new Vector2(g.U0, g.V0));
            var tr = new UIVertex(new Vector2(right, gt), c, new Vector2(g.U1, g.V0));
            var br = new UIVertex(new Vector2(right, gb), c, new Vector2(g.U1, g.V1));
            var bl = new UIVertex(new Vector2(left, gb), c, new Vector2(g.U0, g.V1));
            stream.Add(tl); stream.Add(tr); stream.Add(br);
            stream.Add(br); stream.Add(bl); stream.Add(tl);
        }
        vh.AddUIVertexTriangleStream(stream);
    }

    /// <summary>
    /// Places every char on a line; returns the line count and fills the per-char and per-line arrays.
    /// <see cref="brokeWord"/> tells whether a word longer than the line had to be split.
    /// </summary>
    private int Layout(string s, IFont f, float scale, float wrapWidth, bool wrap)
    {
        int n = s.Length;
        if (charX.Length < n)
        {
            int cap = Math.Max(n, charX.Length * 2);
            charX = new float[cap]; charAdvance = new float[cap]; charLine = new int[cap];
            glyphs = new GlyphInfo[cap]; visibleGlyph = new bool[cap];
        }
        int line = 0, lineStart = 0, lastSpace = -1;
        float x = 0;
        brokeWord = false;
        for (int i = 0; i < n; i++)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                charX[i] = x; charLine[i] = line; charAdvance[i] = 0; visibleGlyph[i] = false;
                line++; x = 0; lineStart = i + 1; lastSpace = -1;
                continue;
            }
            if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(s[i - 1]))
            {
                charX[i] = x; charLine[i] = line; charAdvance[i] = 0; visibleGlyph[i] = false;
                continue;
            }
            int cp = char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(ch, s[i + 1]) : ch;
            // A no-break space (French "terminé !", "oder _") holds its neighbours together: no break there.
            bool blank = char.IsWhiteSpace(ch);
            bool space = blank && ch != '\u00A0' && ch != '\u202F' && ch != '\u2007';
            GlyphInfo g;
            bool has = f.TryGetGlyph(cp, out g) || f.TryGetGlyph('?', out g);
            if (!has) g = default;
            float adv = g.AdvanceX * scale;
            if (wrap && !space && x > 0 && x + adv > wrapWidth + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    float shift = lastSpace + 1 < i ? charX[lastSpace + 1] : x;
                    for (int j = lastSpace + 1; j < i; j++) { charX[j] -= shift; charLine[j] = line + 1; }
                    x -= shift;
                    lineStart = lastSpace + 1;
                }
                else
                {
                    x = 0;
                    lineStart = i;
                    brokeWord = true;
                }
                line++;
                lastSpace = -1;
            }
            charX[i] = x; charLine[i] = line; charAdvance[i] = adv; glyphs[i] = g;
            visibleGlyph[i] = has && !blank && g.Width > 0 && g.Height > 0;
            x += adv;
            if (space) lastSpace = i;
        }
        int lines = line + 1;
        if (lineWidths.Length < lines) lineWidths = new float[Math.Max(lines, lineWidths.Length * 2)];
        for (int i = 0; i < lines; i++) lineWidths[i] = 0;
        for (int i = 0; i < n; i++)
            if (!char.IsWhiteSpace(s[i]) && charAdvance[i] > 0)
                lineWidths[charLine[i]] = MathF.Max(lineWidths[charLine[i]], charX[i] + charAdvance[i]);
        return lines;
    }

    /// <summary>Takes everything another text shows: its string, font, size, alignment, wrapping, fitting and colours.</summary>
    public void CopyFrom(Text other)
    {
        CopyGraphicFrom(other);
        textValue = other.textValue;
        fontValue = other.fontValue;
        size = other.size;
        align = other.align;
        hWrap = other.hWrap;
        vWrap = other.vWrap;
        spacing = other.spacing;
        fit = other.fit;
        minFitSize = other.minFitSize;
        SetVerticesDirty();
    }
}
