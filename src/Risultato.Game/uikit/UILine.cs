using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.UIKit;

/// <summary>
/// A thick polyline with half-disc ends and filled joints, drawn through points in its own local frame.
/// The mesh is rebuilt only when the points change or the graphic is otherwise marked dirty. A line never
/// catches touches by default: it lies over the tokens it connects.
/// </summary>
public sealed class UILine : Graphic
{
    /// <summary>Half the line's width, and the radius of its ends and joints.</summary>
    public float thickness;

    /// <summary>Triangles in each end and joint fan; 0 or less leaves bare rectangles with open joints.</summary>
    public int lineRoundness;

    public List<Vector2> linePoints = new();

    public UILine()
    {
        raycastTarget = false;
    }

    public List<Vector2> LinePoints => linePoints;

    /// <summary>Replaces the points, dropping each point equal to the one just before it.</summary>
    public void SetPoints(IReadOnlyList<Vector2> newPoints)
    {
        linePoints.Clear();
        for (int i = 0; i < newPoints.Count; i++)
        {
            var p = newPoints[i];
            if (i > 0 && newPoints[i - 1] == p) continue;
            linePoints.Add(p);
        }
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var pts = linePoints;
        if (pts.Count < 2) return;
        var col = Color.ToColor32();

        PopulateCircle(vh, pts[0], pts[0] - pts[1], 180f);

        Vector2 prevDir = default, prevNormal = default, prevB = default;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var d = Vector2.Normalize(b - a);
            var n = Vector2.Normalize(new Vector2(d.Y, -d.X));
            var offset = n * thickness;

            int k = vh.CurrentVertCount;
            vh.AddVert(a - offset, col, Vector2.Zero);
            vh.AddVert(b - offset, col, Vector2.Zero);
            vh.AddVert(b + offset, col, Vector2.Zero);
            vh.AddVert(a + offset, col, Vector2.Zero);
            vh.AddTriangle(k, k + 1, k + 2);
            vh.AddTriangle(k + 2, k + 3, k);

            if (i > 0)
            {
                var p = prevDir;
                float angle = MathF.Atan2(p.X * d.Y - p.Y * d.X, p.X * d.X + p.Y * d.Y) * (180f / MathF.PI);
                // The gap opens on the outer side of the turn: the right side for a left turn and vice versa.
                if (angle > 0f) FillGap(vh, a + offset, prevB + prevNormal * thickness, a, angle);
                else if (angle < 0f) FillGap(vh, prevB - prevNormal * thickness, a - offset, a, angle);
            }

            prevDir = d;
            prevNormal = n;
            prevB = b;
        }

        int last = pts.Count - 1;
        PopulateCircle(vh, pts[last], pts[last] - pts[last - 1], 180f);
    }

    /// <summary>A fan of <paramref name="angle"/> degrees at the pivot, centred on the way to the middle of the two points.</summary>
    public void FillGap(VertexHelper vh, Vector2 point1, Vector2 point2, Vector2 pivot, float angle)
    {
        var mid = (point1 + point2) * 0.5f;
        PopulateCircle(vh, pivot, mid - pivot, angle);
    }

    /// <summary>A fan of <see cref="lineRoundness"/> triangles and radius <see cref="thickness"/> covering <paramref name="angle"/> degrees centred on <paramref name="direction"/>.</summary>
    public void PopulateCircle(VertexHelper vh, Vector2 center, Vector2 direction, float angle)
    {
        if (lineRoundness <= 0) return;
        var col = Color.ToColor32();
        var s = Vector2.Normalize(UIUtils.Rotate(direction, angle * 0.5f));
        float step = angle / lineRoundness;
        var previous = s;
        for (int i = 1; i <= lineRoundness; i++)
        {
            var e = Vector2.Normalize(UIUtils.Rotate(s, -step * i));
            int k = vh.CurrentVertCount;
            vh.AddVert(center + previous * thickness, col, Vector2.Zero);
            vh.AddVert(center + e * thickness, col, Vector2.Zero);
            vh.AddVert(center, col, Vector2.Zero);
            vh.AddTriangle(k, k + 1, k + 2);
            previous = e;
        }
    }
}
