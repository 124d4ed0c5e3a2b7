/*
 * Maps drawing calls from design units to a painter's pixels and forwards them. Positions are
 * scaled and then offset; lengths, radii and rounding are only scaled; angles and point counts
 * pass unchanged. Paints are passed on as they are, so a gradient's coordinates stay in picture
 * pixels.
 */
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// Draws on a painter through a scale and offset, so a picture designed on a 128-unit grid can be
/// painted at any size or place (an icon in a badge, a trophy on a rosette).
/// </summary>
internal readonly struct Pen(Painter p, float ox, float oy, float s)
{
    public Painter Painter => p;

    /// <summary>
    /// The mode is stored in the painter, not the pen, so it outlasts this pen and affects every
    /// other pen on the same painter.
    /// </summary>
    public PaintMode Mode { set => p.Mode = value; }

    /// <summary>
    /// With an offset of 20 and a scale of 0.5, x = 64 becomes 20 + 32 = 52.
    /// </summary>
    private float X(float x) => ox + x * s;
    private float Y(float y) => oy + y * s;

    public void Line(float x0, float y0, float x1, float y1, float w, in Paint c) => p.Line(X(x0), Y(y0), X(x1), Y(y1), w * s, c);
    public void Circle(float cx, float cy, float r, in Paint c) => p.FillCircle(X(cx), Y(cy), r * s, c);
    public void Ellipse(float cx, float cy, float rx, float ry, in Paint c) => p.FillEllipse(X(cx), Y(cy), rx * s, ry * s, c);
    public void Rect(float x, float y, float w, float h, in Paint c) => p.FillRect(X(x), Y(y), w * s, h * s, c);
    public void RoundRect(float x, float y, float w, float h, float r, in Paint c) => p.FillRoundedRect(X(x), Y(y), w * s, h * s, r * s, c);
    public void RoundRect(float x, float y, float w, float h, float tl, float tr, float br, float bl, in Paint c) =>
        p.FillRoundedRect(X(x), Y(y), w * s, h * s, tl * s, tr * s, br * s, bl * s, c);
    public void Arc(float cx, float cy, float r, float w, float start, float sweep, in Paint c) => p.Arc(X(cx), Y(cy), r * s, w * s, start, sweep, c);
    public void Ring(float cx, float cy, float r, float w, in Paint c) => p.Ring(X(cx), Y(cy), r * s, w * s, c);
    public void Star(float cx, float cy, float outer, float inner, int n, float rot, in Paint c, float round = 0) =>
        p.FillStar(X(cx), Y(cy), outer * s, inner * s, n, rot, c, round * s);

    /// <summary>
    /// Needs whole (x, y) pairs, as an odd count runs past the end of the array. The points are
    /// mapped into a new array, leaving the caller's untouched; fewer than three paint nothing.
    /// </summary>
    public void Polygon(in Paint c, float round, params float[] xy)
    {
        var t = new float[xy.Length];
        for (int i = 0; i < xy.Length; i += 2) { t[i] = X(xy[i]); t[i + 1] = Y(xy[i + 1]); }
        p.FillPolygon(t, c, round * s);
    }

    public void Polyline(float w, in Paint c, params float[] xy)
    {
        var t = new float[xy.Length];
        for (int i = 0; i < xy.Length; i += 2) { t[i] = X(xy[i]); t[i + 1] = Y(xy[i + 1]); }
        p.Polyline(t, w * s, c);
    }

    public static Paint White => Color.White;
}
