using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// Makes a row taller when one of its labels needs more lines than its box holds (a larger text size, a long
/// language): each tracked label and the row itself grow by the same amount around their centres, so what is
/// centred on the row (an icon, a switch) stays centred. The labels keep their authored heights when they fit. A
/// label stretched over the row (a button's caption) grows with the row.
/// </summary>
public sealed class GrowWithText : Component, ILayoutController
{
    private readonly List<Text> texts = new();
    private readonly List<float> textHeights = new();
    private float rowHeight = -1;

    public int LayoutPhase => 0;

    /// <summary>How much taller than authored the row is after the last layout.</summary>
    public float Growth { get; private set; }

    private readonly List<bool> stretched = new();

    /// <summary>Tracks a label on the row (or the row's own label); its height now is its authored height.</summary>
    public GrowWithText Track(Text text)
    {
        var rt = text.RectTransform!;
        texts.Add(text);
        bool stretch = rt.AnchorMin.Y != rt.AnchorMax.Y;
        stretched.Add(stretch);
        textHeights.Add(stretch ? rt.Rect.Height : rt.SizeDelta.Y);
        return this;
    }

    public void ApplyLayout()
    {
        var rt = RectTransform;
        if (rt == null) return;
        if (rowHeight < 0) rowHeight = rt.SizeDelta.Y;
        float grow = 0;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.GameObject.activeInHierarchy) continue;
            grow = MathF.Max(grow, t.HeightToShowWhole(textHeights[i]) - textHeights[i]);
        }
        grow = MathF.Ceiling(grow);
        for (int i = 0; i < texts.Count; i++)
        {
            if (stretched[i]) continue;
            var trt = texts[i].RectTransform!;
            trt.SizeDelta = new Vector2(trt.SizeDelta.X, textHeights[i] + grow);
        }
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, rowHeight + grow);
        Growth = grow;
        FlowColumn.TellLayoutGroup(GameObject, rowHeight + grow);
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
