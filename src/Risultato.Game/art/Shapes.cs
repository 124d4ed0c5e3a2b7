/*
 * Gives each shape as a function from a point to a signed distance, whose zero line is the
 * outline. The structs keep only their geometry, so Distance depends on nothing but the point and
 * those values. Most of the formulas fold the point into a simpler position by symmetry, clamping
 * or wrapping, measure to the bare outline or centre line, then subtract a radius or half
 * thickness.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Risultato.Game.Art;

/// <summary>A shape as a signed distance in pixels: negative inside, positive outside.</summary>
internal interface IShape
{
    float Distance(float x, float y);
}

internal readonly struct RectShape(float cx, float cy, float hw, float hh) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        // Abs folds the point into one quadrant; a positive q is how far it lies beyond that edge.
        float qx = MathF.Abs(x - cx) - hw, qy = MathF.Abs(y - cy) - hh;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // Outside, the first term is the distance to the nearest edge or corner; inside, the
        // second is the nearest edge, negated. With hw 10 and hh 5, an offset of (13, 9) gives q =
        // (3, 4) and distance 5, while the centre gives -5.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0);
    }
}

/// <summary>Rounded rectangle with a radius per corner (top-left, top-right, bottom-right, bottom-left; y down).</summary>
internal readonly struct RoundedRectShape(float cx, float cy, float hw, float hh, Vector4 radii) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        float px = x - cx, py = y - cy;
        // The quadrant picks the radius; points on a centre line count as right or bottom.
        float r = py < 0 ? (px < 0 ? radii.X : radii.Y) : (px < 0 ? radii.W : radii.Z);
        // Adding r shrinks the box and the final subtraction grows it back with round corners. The
        // straight sides stay in place as long as r is at most hw and hh.
        float qx = MathF.Abs(px) - hw + r, qy = MathF.Abs(py) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}

internal readonly struct CircleShape(float cx, float cy, float r) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
}

/// <summary>An ellipse by its normalised radius; close enough to exact for the gentle ratios art uses.</summary>
internal readonly struct EllipseShape(float cx, float cy, float rx, float ry) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        float nx = (x - cx) / rx, ny = (y - cy) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        // The gradient below divides by k, so the centre is answered separately with the shorter
        // radius.
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        // Scale by the gradient length so the edge stays about one pixel wide.
        float gx = nx / (rx * k), gy = ny / (ry * k);
        // With rx 20 and ry 10, the offset (22, 0) gives k = 1.1 and a gradient of 0.05, hence 0.1
        // / 0.05 = 2 pixels.
        return (k - 1f) / MathF.Sqrt(gx * gx + gy * gy);
    }
}

/// <summary>A band of the given half thickness around a circle, optionally only over an arc with round ends.</summary>
internal readonly struct ArcShape : IShape
{
    private readonly float cx, cy, radius, half;
    private readonly bool full;
    private readonly Vector2 mid;      // unit vector at the middle of the arc
    private readonly float halfSweepCos;
    private readonly Vector2 endA, endB;

    public ArcShape(float cx, float cy, float radius, float thickness, float startDeg, float sweepDeg)
    {
        this.cx = cx; this.cy = cy; this.radius = radius; half = thickness * 0.5f;
        // A sweep of a full turn or more, in either direction, has no ends to round.
        full = MathF.Abs(sweepDeg) >= 360f;
        float a0 = startDeg * MathF.PI / 180f, a1 = (startDeg + sweepDeg) * MathF.PI / 180f;
        float am = (a0 + a1) * 0.5f;
        mid = new Vector2(MathF.Cos(am), MathF.Sin(am));
        // Dividing by 360 rather than 180 takes half the sweep: 90 degrees gives cos 45, about
        // 0.707.
        halfSweepCos = MathF.Cos(MathF.Abs(sweepDeg) * MathF.PI / 360f);
        endA = new Vector2(cx + MathF.Cos(a0) * radius, cy + MathF.Sin(a0) * radius);
        endB = new Vector2(cx + MathF.Cos(a1) * radius, cy + MathF.Sin(a1) * radius);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        // The dot product over len is the cosine of the angle from mid, and a larger cosine means
        // a smaller angle, so no arctangent is needed. At the centre, where the direction is
        // undefined, the end points give the same radius - half.
        if (full || (len > 1e-6f && (dx * mid.X + dy * mid.Y) / len >= halfSweepCos))
            return MathF.Abs(len - radius) - half;
        float ax = x - endA.X, ay = y - endA.Y, bx = x - endB.X, by = y - endB.Y;
        // Beyond the arc the nearer end point counts, which makes the caps round. Comparing
        // squares saves a square root.
        return MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) - half;
    }
}

/// <summary>A thick segment with round caps.</summary>
internal readonly struct CapsuleShape(Vector2 a, Vector2 b, float half) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        Vector2 p = new(x, y), ab = b - a;
        float l2 = ab.LengthSquared();
        // Clamping t keeps the nearest point on the segment; if both ends coincide, t is 0 and the
        // shape is a disc.
        float t = l2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t) - half;
    }
}

/// <summary>Even-odd polygon; <c>round</c> grows it outward, rounding convex corners.</summary>
internal readonly struct PolygonShape(Vector2[] pts, int count, float round) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        float best = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is included. Only the first
        // count entries of pts are read.
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            Vector2 a = pts[j], b = pts[i];
            float ex = b.X - a.X, ey = b.Y - a.Y, wx = x - a.X, wy = y - a.Y;
            float l2 = ex * ex + ey * ey;
            float t = l2 > 0 ? Math.Clamp((wx * ex + wy * ey) / l2, 0f, 1f) : 0f;
            float qx = wx - ex * t, qy = wy - ey * t;
            float d2 = qx * qx + qy * qy;
            if (d2 < best) best = d2;
            // Counts the edges crossed to the right of the point. A horizontal edge fails the
            // first test, so ey is never zero in the division, and the strict comparison counts a
            // shared vertex once when the outline passes through it.
            if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) * ex / ey) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return (inside ? -d : d) - round;
    }
}

/// <summary>Endless parallel stripes.</summary>
internal readonly struct StripeShape(float gap, float half, float slope) : IShape
{
    /// <summary>
    /// Turns a distance along x into one across the slanted stripe: a slope of 1 gives about 0.707.
    /// </summary>
    private readonly float norm = 1f / MathF.Sqrt(1f + slope * slope);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Distance(float x, float y)
    {
        float u = x - y * slope;
        // Floor, unlike truncation, also wraps negative positions into one period: with gap 10, -3
        // becomes 7. Each stripe is centred on the middle of its period.
        u -= MathF.Floor(u / gap) * gap;
        return (MathF.Abs(u - gap * 0.5f) - half) * norm;
    }
}
