using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A text label laid out from the font's metrics, scaled by fontSize / BaseSize.
///
/// Mesh: exactly one quad of six vertices per UTF-16 char of <see cref="Shown"/> (the content, or its short form
/// or an ellipsised cut when it does not fit), in the order top-left, top-right, bottom-right, bottom-right,
/// bottom-left, top-left, added through <see cref="VertexHelper.AddUIVertexTriangleStream"/>. Spaces, line
/// breaks, the second half of a surrogate pair and truncated lines get zero-area quads at the pen position, so
/// char i always owns vertices 6i..6i+5 and a subclass can read the stream after the base build and rewrite the quads.
/// Missing codepoints use '?'. Lines break at spaces (never at a no-break space), after a hyphen inside a word,
/// after a slash and at a soft hyphen (drawn as "-" there); never inside a word (a path or address may break
/// anywhere): a word longer than the line at the smallest allowed size is cut with "…".
/// Vertical truncation drops lines below the rect but always keeps the first. Best fit shrinks the size until the
/// lines fit the rect, and a wrapping text also until no word is broken, down to MinSize.
///
/// Legibility: no label is drawn with a capital height below the scene's floor (<see cref="Scene.TextFloorCapHeight"/>),
/// and every size is multiplied by the scene's text size. A label that does not fit at its smallest allowed size
/// wraps onto more lines when its box is tall enough for two, then tries its <see cref="ShortContent"/>, and only
/// then ends in an ellipsis; it never goes smaller.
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
    private string shortValue = "";
    private string shownValue = "";
    private string? cutSource;
    private int cutLength = -1;
    private string cutValue = "";
    private Vector2 cutBox;
    private bool cutWrap;
    private bool followsTextSize = true;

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

    /// <summary>A shorter wording shown when the content does not fit at the smallest allowed size; empty for none.</summary>
    public string ShortContent
    {
        get => shortValue;
        set { value ??= ""; if (string.Equals(shortValue, value, StringComparison.Ordinal)) return; shortValue = value; SetVerticesDirty(); }
    }

    /// <summary>What the last build drew: the content, its short form, or a cut of one of them ending in "…".</summary>
    public string Shown => shownValue;

    /// <summary>Whether the last build had to cut the text with an ellipsis.</summary>
    public bool Ellipsised { get; private set; }

    /// <summary>The font; null uses the scene's regular font.</summary>
    public IFont? Font { get => fontValue; set { if (fontValue == value) return; fontValue = value; SetVerticesDirty(); } }
    public int FontSize { get => size; set { if (size == value) return; size = value; SetVerticesDirty(); } }
    public TextAnchor Alignment { get => align; set { if (align == value) return; align = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => hWrap; set { if (hWrap == value) return; hWrap = value; SetVerticesDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => vWrap; set { if (vWrap == value) return; vWrap = value; SetVerticesDirty(); } }
    public float LineSpacing { get => spacing; set { if (spacing == value) return; spacing = value; SetVerticesDirty(); } }
    public bool BestFit { get => fit; set { if (fit == value) return; fit = value; SetVerticesDirty(); } }

    /// <summary>
    /// Whether the player's text size multiplies this label's sizes and floor (every label does, but those with
    /// size rules of their own: the wheel's tokens).
    /// </summary>
    public bool FollowsTextSize { get => followsTextSize; set { if (followsTextSize == value) return; followsTextSize = value; prefSize = -1; SetVerticesDirty(); } }
    public int MinSize { get => minFitSize; set { if (minFitSize == value) return; minFitSize = value; SetVerticesDirty(); } }

    /// <summary>Lines of the last build.</summary>
    public int LineCount => lineCount;

    /// <summary>
    /// Whether the last build showed the text whole inside the rect: no line dropped or past the edges, no word
    /// split across lines.
    /// </summary>
    public bool Fits { get; private set; } = true;

    /// <summary>The font size of the last build (smaller than fontSize when best fit shrank it, larger when the text size or the floor raised it).</summary>
    public int UsedFontSize { get; private set; }

    public override Texture? MainTexture => ResolveFont()?.Atlas;

    public IFont? ResolveFont() => fontValue ?? (owner != null ? Scene.Hosting.Fonts?.Regular : null);

    /// <summary>Width of the widest line, without wrapping.</summary>
    public float PreferredWidth { get { UpdatePreferred(); return prefWidth; } }

    /// <summary>
    /// Width of the widest line, without wrapping, at the smallest size the label may take (its best fit's least
    /// size, never under the scene's floor): what its box must give it at least to show it whole on one line.
    /// </summary>
    public float LeastWidth
    {
        get
        {
            var f = ResolveFont();
            if (f == null) return PreferredWidth;
            int start = StartSize(f);
            return start <= 0 ? 0 : PreferredWidth * LeastSize(f, start) / start;
        }
    }

    /// <summary>Height of the lines, wrapped at the rect's width when wrapping.</summary>
    public float PreferredHeight { get { UpdatePreferred(); return prefHeight; } }

    private void UpdatePreferred()
    {
        var f = ResolveFont();
        float wrapWidth = hWrap == HorizontalWrapMode.Wrap ? (RectTransform?.Rect.Width ?? float.PositiveInfinity) : float.PositiveInfinity;
        int start = f == null ? size : StartSize(f);
        if (ReferenceEquals(prefText, textValue) && prefFont == f && prefSize == start && (prefWrapWidth == wrapWidth || (float.IsNaN(prefWrapWidth) && float.IsNaN(wrapWidth)))) return;
        prefText = textValue; prefFont = f; prefSize = start; prefWrapWidth = wrapWidth;
        if (f == null || textValue.Length == 0 || f.BaseSize <= 0) { prefWidth = 0; prefHeight = 0; return; }
        float scale = start / f.BaseSize;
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

    /// <summary>The smallest font size whose capital height reaches the scene's floor.</summary>
    private int FloorSize(IFont f)
    {
        float floor = owner != null ? Scene.TextFloorCapHeight : 0f;
        if (!followsTextSize && owner != null && Scene.TextScale > 0) floor /= Scene.TextScale;
        if (floor <= 0) return 1;
        float cap = f.TryGetGlyph('H', out var h) && h.Height > 0 ? h.Height / f.BaseSize : 0.7f;
        return (int)MathF.Ceiling(floor / cap - 0.001f);
    }

    private float TextScaleOfScene => owner != null && followsTextSize ? Scene.TextScale : 1f;

    private int StartSize(IFont f) => Math.Max((int)MathF.Round(size * TextScaleOfScene), FloorSize(f));

    private int LeastSize(IFont f, int start)
    {
        int floor = FloorSize(f);
        if (!fit) return start;
        return Math.Clamp((int)MathF.Round(minFitSize * TextScaleOfScene), floor, start);
    }

    private string? neededText;
    private Vector4 neededKey = new(float.NaN);
    private float neededValue;

    /// <summary>
    /// How tall the box must be to show the content whole, wrapped at word boundaries at the box's width: the box's
    /// own height (<paramref name="boxHeight"/>) when the text already shows whole in it at some allowed size;
    /// else the lines at the largest allowed size that takes at most two lines (or as many as the smallest size
    /// needs). A word wider than the box at the smallest size gains nothing from height: that returns the box's height
    /// (the short form or the ellipsis takes over).
    /// </summary>
    public float HeightToShowWhole(float boxHeight)
    {
        var f = ResolveFont();
        var rt = RectTransform;
        if (f == null || rt == null || textValue.Length == 0 || f.BaseSize <= 0) return boxHeight;
        float width = rt.Rect.Width;
        int start = StartSize(f), least = LeastSize(f, start);
        var key = new Vector4(width, boxHeight, start, least);
        if (ReferenceEquals(neededText, textValue) && neededKey == key) return neededValue;
        neededText = textValue; neededKey = key;
        var box = new Rect(0, 0, width, boxHeight);
        bool wrap = hWrap == HorizontalWrapMode.Wrap;
        bool mayWrap = !wrap && boxHeight + 0.01f >= BlockHeight(f, least / f.BaseSize, 2);
        neededValue = boxHeight;
        if (FitDown(textValue, f, box, wrap, start, least, out _, out _) || (mayWrap && FitDown(textValue, f, box, true, start, least, out _, out _)))
            return neededValue;
        for (int used = start; used >= least; used--)
        {
            int lines = Layout(textValue, f, used / f.BaseSize, width, true);
            if (brokeWord) continue;
            if (lines <= 2 || used == least)
            {
                neededValue = MathF.Max(boxHeight, BlockHeight(f, used / f.BaseSize, lines));
                break;
            }
        }
        return neededValue;
    }

    /// <summary>Called by the scene when the window or text size moved the floor.</summary>
    internal void OnTextFloorChanged()
    {
        prefSize = -1;
        SetVerticesDirty();
    }

    private bool Misfits(IFont f, float scale, int lines, Rect r, bool wrap) =>
        BlockHeight(f, scale, lines) > r.Height + 0.01f || (!wrap && MaxLineWidth(lines) > r.Width + 0.01f) || (wrap && brokeWord);

    private bool FitsBox(IFont f, float scale, int lines, Rect r, bool wrap) =>
        (vWrap == VerticalWrapMode.Overflow || BlockHeight(f, scale, lines) <= r.Height + 0.01f) && (wrap ? !brokeWord : MaxLineWidth(lines) <= r.Width + 0.01f);

    /// <summary>Shows the whole text legibly: as <see cref="FitsBox"/>, but one line a little taller than its box is drawn whole too.</summary>
    private bool ShowsWhole(IFont f, float scale, int lines, Rect r, bool wrap) =>
        (vWrap == VerticalWrapMode.Overflow || lines <= 1 || BlockHeight(f, scale, lines) <= r.Height + 0.01f) && (wrap ? !brokeWord : MaxLineWidth(lines) <= r.Width + 0.01f);

    /// <summary>Lays s out from start down to least (best fit); true when the result fits the box.</summary>
    private bool FitDown(string s, IFont f, Rect r, bool wrap, int start, int least, out int used, out int lines)
    {
        used = start;
        lines = Layout(s, f, used / f.BaseSize, r.Width, wrap);
        while (used > least && Misfits(f, used / f.BaseSize, lines, r, wrap))
        {
            used--;
            lines = Layout(s, f, used / f.BaseSize, r.Width, wrap);
        }
        return ShowsWhole(f, used / f.BaseSize, lines, r, wrap);
    }

    /// <summary>The longest cut of s ending in "…" that fits at this size (at least the "…" itself).</summary>
    private string Ellipsise(string s, IFont f, Rect r, bool wrap, int used)
    {
        if (ReferenceEquals(cutSource, s) && cutLength == used && cutBox == new Vector2(r.Width, r.Height) && cutWrap == wrap) return cutValue;
        float scale = used / f.BaseSize;
        int lo = 0, hi = s.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            string candidate = Cut(s, mid);
            int lines = Layout(candidate, f, scale, r.Width, wrap);
            if (ShowsWhole(f, scale, lines, r, wrap)) lo = mid;
            else hi = mid - 1;
        }
        cutSource = s; cutLength = used; cutBox = new Vector2(r.Width, r.Height); cutWrap = wrap; cutValue = Cut(s, lo);
        return cutValue;
    }

    private static string Cut(string s, int length)
    {
        if (length > 0 && char.IsHighSurrogate(s[length - 1])) length--;
        return string.Concat(s.AsSpan(0, length).TrimEnd(), "\u2026");
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        stream.Clear();
        lineCount = 0;
        Fits = true;
        Ellipsised = false;
        shownValue = textValue;
        var s = textValue;
        var f = ResolveFont();
        if (s.Length == 0 || f == null || f.BaseSize <= 0) return;
        var r = GetPixelAdjustedRect();
        bool wrap = hWrap == HorizontalWrapMode.Wrap;
        int start = StartSize(f);
        int least = LeastSize(f, start);
        // Two lines fit the box at the smallest size: a one-line label may wrap rather than be cut.
        bool mayWrap = !wrap && r.Height + 0.01f >= BlockHeight(f, least / f.BaseSize, 2);
        bool fits = FitDown(s, f, r, wrap, start, least, out int used, out int lines);
        if (!fits && mayWrap && FitDown(s, f, r, true, start, least, out int wUsed, out int wLines))
        {
            fits = true; wrap = true; used = wUsed; lines = wLines;
        }
        if (!fits && shortValue.Length > 0)
        {
            if (FitDown(shortValue, f, r, hWrap == HorizontalWrapMode.Wrap, start, least, out int sUsed, out int sLines))
            {
                fits = true; wrap = hWrap == HorizontalWrapMode.Wrap; s = shortValue; used = sUsed; lines = sLines;
            }
            else if (mayWrap && FitDown(shortValue, f, r, true, start, least, out sUsed, out sLines))
            {
                fits = true; wrap = true; s = shortValue; used = sUsed; lines = sLines;
            }
        }
        bool shown = fits;
        if (!fits)
        {
            string source = shortValue.Length > 0 ? shortValue : textValue;
            wrap = hWrap == HorizontalWrapMode.Wrap || mayWrap;
            used = least;
            s = source;
            lines = Layout(s, f, used / f.BaseSize, r.Width, wrap);
            // A word is never broken inside: one longer than the line is cut with an ellipsis instead.
            shown = wrap && !brokeWord && (vWrap == VerticalWrapMode.Overflow || lines <= 1 || BlockHeight(f, used / f.BaseSize, lines) <= r.Height + 0.01f);
        }
        if (!shown)
        {
            s = Ellipsise(s, f, r, wrap, used);
            lines = Layout(s, f, used / f.BaseSize, r.Width, wrap);
            Ellipsised = true;
        }
        shownValue = s;
        float scale = used / f.BaseSize;
        UsedFontSize = used;
        lineCount = lines;
        Fits = fits && FitsBox(f, scale, lines, r, wrap);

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
            bool drawn = visibleGlyph[i] && (vWrap == VerticalWrapMode.Overflow || line == 0 || lineTop - lineH >= r.YMin - 0.01f);
            if (!drawn)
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
        // breakAt: the first char of the next line when the line breaks at the last opportunity (after a
        // space, or after a hyphen or slash inside a word); -1 for none on this line.
        int line = 0, lineStart = 0, breakAt = -1;
        float x = 0;
        brokeWord = false;
        for (int i = 0; i < n; i++)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                charX[i] = x; charLine[i] = line; charAdvance[i] = 0; visibleGlyph[i] = false;
                line++; x = 0; lineStart = i + 1; breakAt = -1;
                continue;
            }
            if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(s[i - 1]))
            {
                charX[i] = x; charLine[i] = line; charAdvance[i] = 0; visibleGlyph[i] = false;
                continue;
            }
            if (ch == SoftHyphen)
            {
                // Invisible on a line; drawn as "-" where the line breaks at it (below).
                charX[i] = x; charLine[i] = line; charAdvance[i] = 0; visibleGlyph[i] = false;
                breakAt = i + 1;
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
                if (breakAt > lineStart && breakAt <= i)
                {
                    float shift = breakAt < i ? charX[breakAt] : x;
                    for (int j = breakAt; j < i; j++) { charX[j] -= shift; charLine[j] = line + 1; }
                    x -= shift;
                    lineStart = breakAt;
                    if (s[breakAt - 1] == SoftHyphen && (f.TryGetGlyph('-', out var hyphen)))
                    {
                        glyphs[breakAt - 1] = hyphen;
                        charAdvance[breakAt - 1] = hyphen.AdvanceX * scale;
                        visibleGlyph[breakAt - 1] = hyphen.Width > 0 && hyphen.Height > 0;
                    }
                }
                else
                {
                    x = 0;
                    lineStart = i;
                    // A path or an address is no word: it may break anywhere.
                    if (!InPath(s, i)) brokeWord = true;
                }
                line++;
                breakAt = -1;
            }
            charX[i] = x; charLine[i] = line; charAdvance[i] = adv; glyphs[i] = g;
            visibleGlyph[i] = has && !blank && g.Width > 0 && g.Height > 0;
            x += adv;
            if (space || BreaksAfter(s, i)) breakAt = i + 1;
        }
        int lines = line + 1;
        if (lineWidths.Length < lines) lineWidths = new float[Math.Max(lines, lineWidths.Length * 2)];
        for (int i = 0; i < lines; i++) lineWidths[i] = 0;
        for (int i = 0; i < n; i++)
            if (!char.IsWhiteSpace(s[i]) && charAdvance[i] > 0)
                lineWidths[charLine[i]] = MathF.Max(lineWidths[charLine[i]], charX[i] + charAdvance[i]);
        return lines;
    }

    /// <summary>An invisible break opportunity inside a long word ("Vor\u00ADschau"): the line may break there, drawn with a hyphen.</summary>
    public const char SoftHyphen = '\u00AD';

    /// <summary>Whether the char at i is inside a run of non-blank chars holding a slash or a backslash (a path, an address).</summary>
    private static bool InPath(string s, int i)
    {
        int a = i, b = i;
        while (a > 0 && !char.IsWhiteSpace(s[a - 1])) a--;
        while (b < s.Length && !char.IsWhiteSpace(s[b])) b++;
        for (int k = a; k < b; k++)
            if (s[k] == '/' || s[k] == '\\') return true;
        return false;
    }

    /// <summary>
    /// A line may break after a hyphen between two letters ("Multi-|player", not "-3") and after a slash that
    /// follows a word ("km/|h", "https://|host/|path").
    /// </summary>
    private static bool BreaksAfter(string s, int i)
    {
        char ch = s[i];
        if (i == 0 || i + 1 >= s.Length || char.IsWhiteSpace(s[i + 1])) return false;
        if (ch == '-' || ch == '\u2010') return char.IsLetter(s[i - 1]) && char.IsLetter(s[i + 1]);
        return ch == '/' && !char.IsWhiteSpace(s[i - 1]);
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
        shortValue = other.shortValue;
        followsTextSize = other.followsTextSize;
        SetVerticesDirty();
    }
}
