using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.Screens;

/// <summary>
/// A label whose characters sit upright on a circle of <see cref="radius"/>: the first at the top, the
/// others counter-clockwise at equal steps. The ordinary layout is built first and each character's quad
/// is then moved, keeping its size, colour and texture coordinates.
/// </summary>
public sealed class LevelPreviewText : Text
{
    private float radiusValue;

    private readonly List<UIVertex> quads = new();

    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        vh.GetUIVertexStream(quads);
        int n = Shown.Length;
        if (n == 0 || quads.Count < n * 6)
        {
            vh.Clear();
            quads.Clear();
            return;
        }
        float step = 360f / n;
        for (int k = 0; k < n; k++)
        {
            int b = k * 6;
            float hw = MathF.Abs(quads[b].Position.X - quads[b + 1].Position.X) * 0.5f;
            float hh = MathF.Abs(quads[b].Position.Y - quads[b + 2].Position.Y) * 0.5f;
            float angle = step * k * (MathF.PI / 180f);
            // (0, 1) turned counter-clockwise by the angle.
            var c = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * radiusValue;
            Move(b, c.X - hw, c.Y + hh);
            Move(b + 1, c.X + hw, c.Y + hh);
            Move(b + 2, c.X + hw, c.Y - hh);
            Move(b + 3, c.X + hw, c.Y - hh);
            Move(b + 4, c.X - hw, c.Y - hh);
            Move(b + 5, c.X - hw, c.Y + hh);
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(quads);
        quads.Clear();
    }

    private void Move(int index, float x, float y)
    {
        var v = quads[index];
        v.Position = new Vector2(x, y);
        quads[index] = v;
    }
}
