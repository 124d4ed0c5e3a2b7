using System.Numerics;

namespace Risultato.Engine;

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A transform with a rectangle, placed like Unity's: the anchors are fractions of the parent's rect,
/// <see cref="SizeDelta"/> is the size beyond the anchor span, and <see cref="AnchoredPosition"/> is the
/// pivot's offset from the anchor reference point (the anchor span interpolated by the pivot).
/// The local frame has its origin at the pivot, y up. A rect transform without a rect parent treats its
/// parent's rect as an empty rect at the origin, so its local position equals its anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f);
    private Vector2 anchored;
    private float z;
    private Vector2 size = new(100, 100);
    private Rect cachedRect;
    private Vector2 cachedRefPoint;
    internal Vector2 lastNotifiedSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get => aMin; set { if (aMin == value) return; aMin = value; MarkDirty(); } }
    public Vector2 AnchorMax { get => aMax; set { if (aMax == value) return; aMax = value; MarkDirty(); } }
    public Vector2 Pivot { get => piv; set { if (piv == value) return; piv = value; MarkDirty(); } }
    public Vector2 AnchoredPosition { get => anchored; set { if (anchored == value) return; anchored = value; MarkDirty(); } }
    public Vector2 SizeDelta { get => size; set { if (size == value) return; size = value; MarkDirty(); } }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchored - size * piv;
        set
        {
            var change = value - (anchored - size * piv);
            size -= change;
            anchored += change * (Vector2.One - piv);
            MarkDirty();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchored + size * (Vector2.One - piv);
        set
        {
            var change = value - (anchored + size * (Vector2.One - piv));
            size += change;
            anchored += change * piv;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in the local frame (relative to the pivot).</summary>
    public Rect Rect
    {
        get { if (rectDirty) RecomputeRect(); return cachedRect; }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size { get { var r = Rect; return new Vector2(r.Width, r.Height); } }

    internal override Vector3 GetLocalPosition()
    {
        if (rectDirty) RecomputeRect();
        return new Vector3(cachedRefPoint + anchored, z);
    }

    internal override void SetLocalPosition(Vector3 value)
    {
        if (rectDirty) RecomputeRect();
        var a = new Vector2(value.X, value.Y) - cachedRefPoint;
        if (a == anchored && z == value.Z) return;
        anchored = a;
        z = value.Z;
        MarkDirty();
    }

    private Rect ParentRect()
    {
        var p = owner.parent?.RectTransform;
        return p == null ? default : p.Rect;
    }

    private void RecomputeRect()
    {
        var pr = ParentRect();
        var min = new Vector2(pr.X + pr.Width * aMin.X, pr.Y + pr.Height * aMin.Y);
        var max = new Vector2(pr.X + pr.Width * aMax.X, pr.Y + pr.Height * aMax.Y);
        var s = max - min + size;
        cachedRefPoint = min + (max - min) * piv;
        cachedRect = new Rect(-piv.X * s.X, -piv.Y * s.Y, s.X, s.Y);
        rectDirty = false;
    }

    /// <summary>Sets sizeDelta on one axis so that the rect has that size with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        var pr = ParentRect();
        var d = size;
        if (axis == Axis.Horizontal) d.X = value - pr.Width * (aMax.X - aMin.X);
        else d.Y = value - pr.Height * (aMax.Y - aMin.Y);
        SizeDelta = d;
    }

    /// <summary>Sets sizeDelta so that the rect has this size with the current anchors.</summary>
    public void SetSize(Vector2 value)
    {
        var pr = ParentRect();
        SizeDelta = new Vector2(value.X - pr.Width * (aMax.X - aMin.X), value.Y - pr.Height * (aMax.Y - aMin.Y));
    }

    /// <summary>Fills the parent: anchors 0..1, no size delta, no offset.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = new Vector2(r.XMin, r.YMin);
        corners[1] = new Vector2(r.XMin, r.YMax);
        corners[2] = new Vector2(r.XMax, r.YMax);
        corners[3] = new Vector2(r.XMax, r.YMin);
    }

    /// <summary>World (canvas) corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector2.Transform(corners[i], m);
    }

    /// <summary>The axis-aligned bounds of the rect in canvas space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Takes another transform's placement; from a rect transform also its anchors, pivot, position and size.</summary>
    public override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        if (other is not RectTransform r) return;
        aMin = r.aMin; aMax = r.aMax; piv = r.piv; anchored = r.anchored; z = r.z; size = r.size;
        MarkDirty();
    }
}
