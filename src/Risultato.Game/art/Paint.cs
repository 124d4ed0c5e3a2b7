using System.Numerics;
using System.Runtime.CompilerServices;
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// What a shape is filled with: one colour, or a linear or radial blend of two. Colours are
/// blended premultiplied, so a fade from white to transparent never turns grey on the way.
/// </summary>
public readonly struct Paint
{
    private enum Kind : byte { Solid, Linear, Radial }

    private readonly Kind kind;
    private readonly Vector4 from;   // premultiplied
    private readonly Vector4 to;     // premultiplied
    private readonly Vector2 origin;
    private readonly Vector2 axis;   // linear: direction / length²; radial: unused
    private readonly float radius;
    private readonly bool soft;

    private Paint(Kind kind, Color a, Color b, Vector2 origin, Vector2 axis, float radius, bool soft = false)
    {
        this.kind = kind; from = Premultiply(a); to = Premultiply(b);
        this.origin = origin; this.axis = axis; this.radius = radius; this.soft = soft;
    }

    public static Paint Solid(Color c) => new(Kind.Solid, c, c, default, default, 0);

    /// <summary>Blends from <paramref name="a"/> at (x0, y0) to <paramref name="b"/> at (x1, y1), clamped beyond.</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, Color a, Color b)
    {
        var d = new Vector2(x1 - x0, y1 - y0);
        float len2 = d.LengthSquared();
        return new(Kind.Linear, a, b, new Vector2(x0, y0), len2 > 0 ? d / len2 : Vector2.Zero, 0);
    }

    /// <summary>
    /// Blends from <paramref name="inner"/> at the centre to <paramref name="outer"/> at <paramref name="r"/>.
    /// A <paramref name="soft"/> blend leaves the centre sooner and lingers towards the rim, as light does (glows).
    /// </summary>
    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer, bool soft = false) =>
        new(Kind.Radial, inner, outer, new Vector2(cx, cy), default, r > 0 ? r : 1e-3f, soft);

    public static implicit operator Paint(Color c) => Solid(c);

    internal bool IsSolid => kind == Kind.Solid;

    /// <summary>Premultiplied colour at a point of the picture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Vector4 At(float x, float y)
    {
        switch (kind)
        {
            case Kind.Solid: return from;
            case Kind.Linear:
                {
                    float t = (x - origin.X) * axis.X + (y - origin.Y) * axis.Y;
                    return Vector4.Lerp(from, to, Math.Clamp(t, 0f, 1f));
                }
            default:
                {
                    float dx = x - origin.X, dy = y - origin.Y;
                    float t = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / radius, 0f, 1f);
                    if (soft) t = Ease.Apply(Easing.OutQuad, t);
                    return Vector4.Lerp(from, to, t);
                }
        }
    }

    private static Vector4 Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
