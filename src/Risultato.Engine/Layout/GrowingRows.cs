using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// Makes a row taller when one of its labels needs more lines than its box holds (a larger text size, a long
/// language). Labels side by side grow with the row around its centre, so what is centred on the row (an icon, a
/// switch) stays centred; a label stacked over another takes the room it needs and pushes the one under it down.
/// The labels keep their authored heights when they fit. A label stretched over the row (a button's caption) grows
/// with the row. With <see cref="scaleWithText"/> (a list's item) the row, its labels' heights and their offsets
/// from its centre are first multiplied by the scene's text size, so the item keeps the room the normal layout
/// gives its text.
/// </summary>
public sealed class GrowWithText : Component, ILayoutController
{
    private readonly List<Text> texts = new();
    private readonly List<float> textHeights = new();
    private readonly List<float> textY = new();
    private readonly List<bool> stretched = new();
    private readonly List<bool> stacked = new();
    private float rowHeight = -1;
    private float[] own = Array.Empty<float>();

    /// <summary>Scale the row and its labels with the text size before any growth (list items).</summary>
    public bool scaleWithText;

    public int LayoutPhase => 0;

    /// <summary>How much taller than authored (times the text size, with <see cref="scaleWithText"/>) the row is after the last layout.</summary>
    public float Growth { get; private set; }

    /// <summary>Tracks a label on the row (or the row's own label); its height now is its authored height.</summary>
    public GrowWithText Track(Text text)
    {
        var rt = text.RectTransform!;
        texts.Add(text);
        bool stretch = rt.AnchorMin.Y != rt.AnchorMax.Y;
        stretched.Add(stretch);
        textHeights.Add(stretch ? rt.Rect.Height : rt.SizeDelta.Y);
        textY.Add(rt.AnchoredPosition.Y);
        stacked.Add(false);
        // A label is stacked when another on the row shares its columns (one above the other).
        var mine = rt.Rect;
        float x = rt.AnchoredPosition.X;
        for (int j = 0; j < texts.Count - 1; j++)
        {
            var other = texts[j].RectTransform!;
            float ox = other.AnchoredPosition.X;
            float overlap = MathF.Min(x + mine.XMax, ox + other.Rect.XMax) - MathF.Max(x + mine.XMin, ox + other.Rect.XMin);
            if (overlap > 10 && !stretch && !stretched[j] && text.GameObject != GameObject && texts[j].GameObject != GameObject)
            {
                stacked[j] = true;
                stacked[^1] = true;
            }
        }
        return this;
    }

    public void ApplyLayout()
    {
        var rt = RectTransform;
        if (rt == null) return;
        if (rowHeight < 0) rowHeight = rt.SizeDelta.Y;
        float s = scaleWithText ? Scene.TextScale : 1f;
        if (own.Length < texts.Count) own = new float[texts.Count];
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            float h = textHeights[i] * s;
            own[i] = t.GameObject.activeInHierarchy ? MathF.Ceiling(MathF.Max(0, t.HeightToShowWhole(h) - h)) : 0;
        }
        // The row's growth: the most any label needs, with what the labels stacked above it pushed it down by.
        float grow = 0;
        for (int i = 0; i < texts.Count; i++) grow = MathF.Max(grow, own[i] + PushedBy(i));
        float row = rowHeight * s;
        for (int i = 0; i < texts.Count; i++)
        {
            if (stretched[i]) continue;
            var trt = texts[i].RectTransform!;
            float h = textHeights[i] * s;
            if (!stacked[i])
            {
                trt.SizeDelta = new Vector2(trt.SizeDelta.X, h + grow);
                if (texts[i].GameObject != GameObject) trt.AnchoredPosition = new Vector2(trt.AnchoredPosition.X, textY[i] * s);
                continue;
            }
            // Its top keeps its distance from the row's top, plus the growth of the labels above it.
            float fromTop = row / 2 - (textY[i] * s + h / 2);
            float centre = (row + grow) / 2 - fromTop - PushedBy(i) - (h + own[i]) / 2;
            trt.SizeDelta = new Vector2(trt.SizeDelta.X, h + own[i]);
            trt.AnchoredPosition = new Vector2(trt.AnchoredPosition.X, centre);
        }
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, row + grow);
        Growth = grow;
        FlowColumn.TellLayoutGroup(GameObject, row + grow);
    }

    /// <summary>The growth of the stacked labels above label i.</summary>
    private float PushedBy(int i)
    {
        if (!stacked[i]) return 0;
        float pushed = 0;
        for (int j = 0; j < texts.Count; j++)
            if (j != i && stacked[j] && textY[j] > textY[i] + 0.5f) pushed += own[j];
        return pushed;
    }
}

/// <summary>
/// Keeps its tracked children where they were authored, moving each down by the growth of the tracked children
/// above it (authored higher, side by side with it; a <see cref="GrowWithText"/> row, or any child taller than
/// authored). A grown child keeps its top and takes the room below it. The column grows its own height downwards
/// past its authored one only as far as the lowest child that shows now reaches (hidden rows take no room). Its
/// children are anchored to its top, so a scroll view can hold it as its content: at the authored sizes it has
/// its authored height.
/// </summary>
public sealed class FlowColumn : Component, ILayoutController
{
    private readonly List<RectTransform> items = new();
    private readonly List<float> tops = new();
    private readonly List<float> heights = new();
    private readonly List<Vector2> spans = new();
    private float authoredHeight = -1;

    public int LayoutPhase => 1;

    /// <summary>How much taller than authored the column is after the last layout.</summary>
    public float Growth { get; private set; }

    /// <summary>
    /// Tracks a child placed at the column's centre-relative position: it is re-anchored to the column's top
    /// without moving.
    /// </summary>
    public void Track(RectTransform child)
    {
        var rt = RectTransform!;
        if (authoredHeight < 0) authoredHeight = rt.SizeDelta.Y;
        float h = child.Rect.Height;
        // Its top edge, measured from the column's top (negative: below it).
        float parentTop = rt.Rect.YMax;
        float top = child.LocalPosition.Y + child.Rect.YMax - parentTop;
        var anchorX = new Vector2(child.AnchorMin.X, child.AnchorMax.X);
        child.AnchorMin = new Vector2(anchorX.X, 1);
        child.AnchorMax = new Vector2(anchorX.Y, 1);
        child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, top - (1 - child.Pivot.Y) * h);
        items.Add(child);
        tops.Add(top);
        heights.Add(h);
        float x = child.LocalPosition.X;
        spans.Add(new Vector2(x + child.Rect.XMin, x + child.Rect.XMax));
    }

    public void ApplyLayout()
    {
        var rt = RectTransform;
        if (rt == null) return;
        float lowest = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            float shift = 0;
            for (int j = 0; j < items.Count; j++)
            {
                if (j == i || !items[j].GameObject.activeInHierarchy) continue;
                bool above = tops[j] - heights[j] / 2 > tops[i] - heights[i] / 2 + 0.5f;
                bool besides = spans[j].X < spans[i].Y - 0.5f && spans[i].X < spans[j].Y - 0.5f;
                if (above && besides) shift += MathF.Max(0, items[j].Rect.Height - heights[j]);
            }
            float h = c.Rect.Height;
            c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, tops[i] - shift - (1 - c.Pivot.Y) * h);
            // How far below its authored foot the lowest child that shows now ends.
            if (c.GameObject.activeInHierarchy) lowest = MathF.Max(lowest, shift - tops[i] + h - authoredHeight);
        }
        Growth = MathF.Max(0, lowest);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, authoredHeight + Growth);
        TellLayoutGroup(GameObject, authoredHeight + Growth);
    }

    /// <summary>A child of a layout group is placed at its preferred height: that follows the growth too.</summary>
    internal static void TellLayoutGroup(GameObject go, float height)
    {
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.preferredHeight >= 0) le.preferredHeight = height;
    }
}
