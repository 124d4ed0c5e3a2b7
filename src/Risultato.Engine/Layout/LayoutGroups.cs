using System.Numerics;

namespace Risultato.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;

    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public readonly float Horizontal => left + right;
    public readonly float Vertical => top + bottom;
}

/// <summary>Overrides of a child's preferred size for layout groups and fitters (negative: not set).</summary>
public sealed class LayoutElement : Component
{
    public float preferredWidth = -1;
    public float preferredHeight = -1;

    /// <summary>Layout groups skip this child.</summary>
    public bool ignoreLayout;
}

/// <summary>
/// Base of the layout groups: each layout step places the active children (in order) inside the rect minus
/// the padding. Children are anchored to the top-left corner as they are placed.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected readonly List<RectTransform> rectChildren = new();

    public int LayoutPhase => 1;

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    public abstract void ApplyLayout();

    protected void CollectChildren()
    {
        rectChildren.Clear();
        var kids = GameObject.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.activeInHierarchy || k.destroyed || k.RectTransform == null) continue;
            var le = k.GetComponent<LayoutElement>();
            if (le != null && le.live && le.ignoreLayout) continue;
            rectChildren.Add(k.RectTransform);
        }
    }

    /// <summary>Places a child with its top-left corner at (x, -y) from the parent's top-left corner.</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + p.X * width, -y - (1 - p.Y) * height);
    }

    /// <summary>The preferred size of a child: its LayoutElement, else the largest ILayoutElement on it, else its rect.</summary>
    public static float PreferredSize(RectTransform child, Axis axis)
    {
        var go = child.GameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.live)
        {
            float v = axis == Axis.Horizontal ? le.preferredWidth : le.preferredHeight;
            if (v >= 0) return v;
        }
        var comps = go.components;
        float best = -1;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i].live)
                best = MathF.Max(best, axis == Axis.Horizontal ? e.PreferredWidth : e.PreferredHeight);
        if (best >= 0) return best;
        var r = child.Rect;
        return axis == Axis.Horizontal ? r.Width : r.Height;
    }

    protected static float AlignFraction(TextAnchor a, Axis axis) =>
        axis == Axis.Horizontal ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;
}

/// <summary>
/// Lines the children up along one axis, in order: top to bottom (<see cref="VerticalLayoutGroup"/>) or left to
/// right (<see cref="HorizontalLayoutGroup"/>), <see cref="spacing"/> apart. Along that axis each child keeps its
/// size, or takes its preferred size when the group controls it; across it each child keeps its size, takes
/// its preferred size, or stretches to the group's inner size. The run and each child are placed by
/// <see cref="LayoutGroup.childAlignment"/>.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly Axis axis;
    private readonly Axis across;

    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;

    /// <summary>Children take the group's inner size across the axis.</summary>
    protected bool stretchAcross;

    protected LinearLayoutGroup(Axis axis)
    {
        this.axis = axis;
        across = axis == Axis.Vertical ? Axis.Horizontal : Axis.Vertical;
    }

    public override float PreferredWidth => axis == Axis.Horizontal ? PreferredAlong() : PreferredAcross();
    public override float PreferredHeight => axis == Axis.Vertical ? PreferredAlong() : PreferredAcross();

    private bool Controls(Axis a) => a == Axis.Horizontal ? childControlWidth : childControlHeight;

    private static float SizeOf(Rect r, Axis a) => a == Axis.Horizontal ? r.Width : r.Height;

    private float Padding(Axis a) => a == Axis.Horizontal ? padding.Horizontal : padding.Vertical;

    private float PaddingStart(Axis a) => a == Axis.Horizontal ? padding.left : padding.top;

    private float ChildSize(RectTransform c, Axis a) => Controls(a) ? PreferredSize(c, a) : SizeOf(c.Rect, a);

    private float PreferredAlong()
    {
        CollectChildren();
        float size = 0;
        for (int i = 0; i < rectChildren.Count; i++) size += ChildSize(rectChildren[i], axis);
        if (rectChildren.Count > 1) size += spacing * (rectChildren.Count - 1);
        return size + Padding(axis);
    }

    private float PreferredAcross()
    {
        CollectChildren();
        float size = 0;
        for (int i = 0; i < rectChildren.Count; i++) size = MathF.Max(size, ChildSize(rectChildren[i], across));
        return size + Padding(across);
    }

    public override void ApplyLayout()
    {
        var rt = RectTransform;
        if (rt == null) return;
        float content = PreferredAlong() - Padding(axis);
        var r = rt.Rect;
        float inner = SizeOf(r, across) - Padding(across);
        float along = PaddingStart(axis) + (SizeOf(r, axis) - Padding(axis) - content) * AlignFraction(childAlignment, axis);
        float align = AlignFraction(childAlignment, across);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var c = rectChildren[i];
            float size = ChildSize(c, axis);
            float cross = Controls(across) || stretchAcross ? inner : SizeOf(c.Rect, across);
            float at = PaddingStart(across) + (inner - cross) * align;
            if (axis == Axis.Vertical) Place(c, at, along, cross, size);
            else Place(c, along, at, size, cross);
            along += size + spacing;
        }
    }
}

/// <summary>Stacks the children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(Axis.Vertical) { }

    /// <summary>Children take the group's inner width.</summary>
    public bool ChildForceExpandWidth { get => stretchAcross; set => stretchAcross = value; }
}

/// <summary>Lines the children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(Axis.Horizontal) { }

    /// <summary>Children take the group's inner height.</summary>
    public bool ChildForceExpandHeight { get => stretchAcross; set => stretchAcross = value; }
}

/// <summary>Cells of one size in rows, left to right then top to bottom; the block is aligned by childAlignment.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint = Constraint.FixedColumnCount;
    public int constraintCount = 3;

    public GridLayoutGroup() { childAlignment = TextAnchor.UpperCenter; }

    private int Columns(int count)
    {
        if (constraint == Constraint.FixedColumnCount) return Math.Max(1, constraintCount);
        var rt = RectTransform;
        float inner = (rt?.Rect.Width ?? 0) - padding.Horizontal;
        int cols = (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X));
        return Math.Max(1, Math.Min(cols, Math.Max(1, count)));
    }

    public override float PreferredWidth
    {
        get
        {
            CollectChildren();
            int cols = Math.Min(Columns(rectChildren.Count), Math.Max(1, rectChildren.Count));
            return padding.Horizontal + cols * cellSize.X + (cols - 1) * spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            CollectChildren();
            int cols = Columns(rectChildren.Count);
            int rows = (rectChildren.Count + cols - 1) / cols;
            return rows == 0 ? padding.Vertical : padding.Vertical + rows * cellSize.Y + (rows - 1) * spacing.Y;
        }
    }

    public override void ApplyLayout()
    {
        var rt = RectTransform;
        if (rt == null) return;
        CollectChildren();
        int n = rectChildren.Count;
        if (n == 0) return;
        int cols = Columns(n);
        int rows = (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var r = rt.Rect;
        float x0 = padding.left + (r.Width - padding.Horizontal - blockW) * AlignFraction(childAlignment, Axis.Horizontal);
        float y0 = padding.top + (r.Height - padding.Vertical - blockH) * AlignFraction(childAlignment, Axis.Vertical);
        for (int i = 0; i < n; i++)
        {
            int row = i / cols, col = i % cols;
            Place(rectChildren[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rect to the preferred size of what is on it (a text label, a layout group) on the chosen axes.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit;
    public FitMode verticalFit;

    public int LayoutPhase => 0;

    public void ApplyLayout()
    {
        var rt = RectTransform;
        if (rt == null) return;
        if (horizontalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(Axis.Horizontal, Preferred(rt, Axis.Horizontal));
        if (verticalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(Axis.Vertical, Preferred(rt, Axis.Vertical));
    }

    private static float Preferred(RectTransform rt, Axis axis)
    {
        return LayoutGroup.PreferredSize(rt, axis);
    }
}
