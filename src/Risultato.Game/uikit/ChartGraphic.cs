using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.UIKit;

/// <summary>
/// Flat coloured rectangles in one mesh: the bars, cells, gridlines and markers of a chart. The
/// rectangles are given in the graphic's own local frame (its pivot at 0, 0, y up) and drawn in the
/// order they were added. A chart never catches touches.
/// </summary>
public sealed class ChartGraphic : Graphic
{
    private readonly List<(Rect Rect, Color Color)> rects = new();

    public ChartGraphic()
    {
        raycastTarget = false;
    }

    /// <summary>What the mesh draws, in order.</summary>
    public IReadOnlyList<(Rect Rect, Color Color)> Rects => rects;

    public void Clear()
    {
        rects.Clear();
        SetVerticesDirty();
    }

    public void AddRect(float x, float y, float width, float height, Color color)
    {
        if (!(width > 0) || !(height > 0)) return;
        rects.Add((new Rect(x, y, width, height), color));
        SetVerticesDirty();
    }

    /// <summary>The outline of a rectangle, <paramref name="line"/> thick, inside its edges.</summary>
    public void AddFrame(float x, float y, float width, float height, float line, Color color)
    {
        AddRect(x, y, width, line, color);
        AddRect(x, y + height - line, width, line, color);
        AddRect(x, y + line, line, height - 2 * line, color);
        AddRect(x + width - line, y + line, line, height - 2 * line, color);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        foreach (var (rect, color) in rects)
        {
            var c = new Color(color.R * Color.R, color.G * Color.G, color.B * Color.B, color.A * Color.A).ToColor32();
            vh.AddQuad(rect, c, Vector2.Zero, Vector2.Zero);
        }
    }
}
