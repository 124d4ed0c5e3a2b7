/*
 * Describes an area by its minimum corner and size, and derives the far edges and centre from
 * those on each read, so changing X moves the rectangle rather than resizing it.
 */
namespace Risultato.Engine;

/// <summary>An axis-aligned rectangle: (X, Y) is the minimum corner (bottom-left in y-up spaces).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly System.Numerics.Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Edges count as inside, so a point on the border shared by two adjacent rectangles is in
    /// both.
    /// </summary>
    public readonly bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Without overlap the size is clamped to zero instead of going negative: spans 0..2 and
        // 5..8 give X = 5, Width = 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}
