/*
 * Turns a sprite, or a plain colour, into a mesh: a single quad, a nine-cell sliced grid or a
 * radial fan. Each property setter stores its value and marks the mesh dirty only on a real
 * change; the base class later calls OnPopulateMesh, which works out the rect and texture
 * coordinates and hands them to one of the three builders. Positions have y pointing up while
 * texture v points down, so the sliced and radial builders pair the rect's lower edge with the
 * larger v.
 */
using System.Numerics;

namespace Risultato.Engine;

public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// A sprite (or, without one, the plain colour) over the rect. Sliced keeps the sprite's border at
/// border x BorderScale canvas units and stretches the middle; Filled draws a radial 360 degree sector
/// from the top, clockwise unless <see cref="FillClockwise"/> is off, covering <see cref="FillAmount"/>.
/// </summary>
public class Image : Graphic
{
    private Sprite? spriteValue;
    private ImageType typeValue;
    private float fill = 1f;
    private bool clockwise = true;
    private bool keepAspect;

    public Sprite? Sprite { get => spriteValue; set { if (spriteValue == value) return; spriteValue = value; SetVerticesDirty(); } }
    public ImageType Type { get => typeValue; set { if (typeValue == value) return; typeValue = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamping comes before the comparison, so setting 1.5 on an image that is already full
    /// changes nothing and costs no rebuild.
    /// </summary>
    public float FillAmount { get => fill; set { value = Math.Clamp(value, 0f, 1f); if (fill == value) return; fill = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => clockwise; set { if (clockwise == value) return; clockwise = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => keepAspect; set { if (keepAspect == value) return; keepAspect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => spriteValue?.Texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var c = Color.ToColor32();
        GetUV(out var uvMin, out var uvMax);
        // The fit runs before the kind is chosen, so it shapes sliced and filled images too. The
        // size checks keep the aspect division away from zero.
        if (keepAspect && spriteValue != null && spriteValue.Rect.Width > 0 && spriteValue.Rect.Height > 0)
            r = FitAspect(r, spriteValue.Rect.Width / spriteValue.Rect.Height);
        switch (typeValue)
        {
            // A sliced image with no sprite or no border falls through to the default case and is
            // drawn as one stretched quad.
            case ImageType.Sliced when spriteValue != null && spriteValue.HasBorder:
                PopulateSliced(vh, r, c);
                break;
            case ImageType.Filled:
                PopulateRadial(vh, r, c, uvMin, uvMax);
                break;
            default:
                vh.AddQuad(r, c, uvMin, uvMax);
                break;
        }
    }

    private void GetUV(out Vector2 uvMin, out Vector2 uvMax)
    {
        var s = spriteValue;
        // Without a usable texture size the full 0..1 range is returned, which also avoids
        // dividing by zero. Otherwise pixels become fractions: a sprite at X 64, 32 wide, in a 256
        // wide texture gets u from 0.25 to 0.375.
        if (s == null || s.Texture.Width == 0 || s.Texture.Height == 0)
        {
            uvMin = Vector2.Zero; uvMax = Vector2.One; return;
        }
        float tw = s.Texture.Width, th = s.Texture.Height;
        uvMin = new Vector2(s.Rect.X / tw, s.Rect.Y / th);
        uvMax = new Vector2((s.Rect.X + s.Rect.Width) / tw, (s.Rect.Y + s.Rect.Height) / th);
    }

    /// <summary>
    /// Returns the largest centred rect of the given width/height ratio that fits in r. For a 200 x
    /// 100 rect and aspect 1, the rect is too wide, so the width becomes 100 and X moves right by
    /// 50.
    /// </summary>
    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void PopulateSliced(VertexHelper vh, Rect r, Color32 c)
    {
        // Never null here, because the only caller has already matched on a sprite with a border.
        var s = spriteValue!;
        float tw = s.Texture.Width, th = s.Texture.Height;
        var b = s.Border; // left, bottom, right, top in pixels
        float scale = s.BorderScale;
        float left = b.X * scale, bottom = b.Y * scale, right = b.Z * scale, top = b.W * scale;
        // Shrink the borders proportionally when the rect is smaller than both borders together.
        if (left + right > r.Width && left + right > 0) { float k = r.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.Height && bottom + top > 0) { float k = r.Height / (bottom + top); bottom *= k; top *= k; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + left, r.XMax - right, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bottom, r.YMax - top, r.YMax };
        // UV: u left to right; v is down, so the bottom of the rect maps to the larger v.
        Span<float> us = stackalloc float[] { s.Rect.X / tw, (s.Rect.X + b.X) / tw, (s.Rect.X + s.Rect.Width - b.Z) / tw, (s.Rect.X + s.Rect.Width) / tw };
        // Texture coordinates use the unscaled border pixels while positions use the scaled,
        // possibly shrunk ones. A shrunk border therefore squeezes its artwork instead of cropping
        // it.
        Span<float> vs = stackalloc float[] { (s.Rect.Y + s.Rect.Height) / th, (s.Rect.Y + s.Rect.Height - b.Y) / th, (s.Rect.Y + b.W) / th, s.Rect.Y / th };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                // Cells without area are skipped: a zero border gives an empty row or column, and
                // so does a middle that has been used up. With borders of 30 and 30 in a width of
                // 40, each shrinks to 20 and no middle column is left.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                vh.AddQuad(
                    new UIVertex(new Vector2(xs[x], ys[y]), c, new Vector2(us[x], vs[y])),
                    new UIVertex(new Vector2(xs[x], ys[y + 1]), c, new Vector2(us[x], vs[y + 1])),
                    new UIVertex(new Vector2(xs[x + 1], ys[y + 1]), c, new Vector2(us[x + 1], vs[y + 1])),
                    new UIVertex(new Vector2(xs[x + 1], ys[y]), c, new Vector2(us[x + 1], vs[y])));
            }
    }

    /// <summary>
    /// Builds a triangle fan around the centre: one rim point at the top, one at each corner the
    /// sweep has passed, and one where it ends. Empty rects leave early because Uv divides by width
    /// and height.
    /// </summary>
    private void PopulateRadial(VertexHelper vh, Rect r, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        if (fill <= 0f || r.Width <= 0 || r.Height <= 0) return;
        if (fill >= 1f) { vh.AddQuad(r, c, uvMin, uvMax); return; }
        var center = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Sweep angle measured clockwise from the top; corners lie at these angles.
        float cornerA = MathF.Atan2(hw, hh);
        // Ascending order matters, since the loop below stops at the first corner not yet passed.
        // A square rect gives 45, 135, 225 and 315 degrees.
        Span<float> corners = stackalloc float[] { cornerA, MathF.PI - cornerA, MathF.PI + cornerA, 2 * MathF.PI - cornerA };
        float end = fill * 2 * MathF.PI;
        int centerIndex = vh.CurrentVertCount;
        vh.AddVert(center, c, Uv(center, r, uvMin, uvMax));
        // Index of the latest rim vertex. Each AddVert appends the next one, so prev + 1 is the
        // point just added.
        int prev = vh.CurrentVertCount;
        var p0 = EdgePoint(0f, center, hw, hh);
        vh.AddVert(p0, c, Uv(p0, r, uvMin, uvMax));
        // At fill 0.5 the sweep ends at 180 degrees, passing the corners at 45 and 135 in a
        // square, which gives three triangles. The strict comparison leaves a corner exactly at
        // the end to the closing point, so it isn't added twice.
        for (int i = 0; i < 4 && corners[i] < end; i++)
        {
            var p = EdgePoint(corners[i], center, hw, hh);
            vh.AddVert(p, c, Uv(p, r, uvMin, uvMax));
            vh.AddTriangle(centerIndex, prev, prev + 1);
            prev++;
        }
        var pe = EdgePoint(end, center, hw, hh);
        vh.AddVert(pe, c, Uv(pe, r, uvMin, uvMax));
        vh.AddTriangle(centerIndex, prev, prev + 1);
    }

    /// <summary>
    /// Casts a ray from the centre, with angle 0 pointing up, and stops at whichever side it meets
    /// first. With hw 100, hh 50 and 90 degrees clockwise, tx is 100 and ty is unbounded, so the
    /// point lies 100 to the right. Counter-clockwise only mirrors x, which keeps the corner angles
    /// valid.
    /// </summary>
    private Vector2 EdgePoint(float angle, Vector2 center, float hw, float hh)
    {
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        if (!clockwise) dx = -dx;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return center + new Vector2(dx * t, dy * t);
    }

    private static Vector2 Uv(Vector2 p, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        float fx = (p.X - r.X) / r.Width, fy = (p.Y - r.Y) / r.Height;
        // The v term runs backwards: the bottom of the rect (fy 0) takes uvMax.Y and the top (fy
        // 1) takes uvMin.Y.
        return new Vector2(uvMin.X + (uvMax.X - uvMin.X) * fx, uvMax.Y + (uvMin.Y - uvMax.Y) * fy);
    }

    /// <summary>Takes everything another image shows: its sprite, kind, fill and colours.</summary>
    public void CopyFrom(Image other)
    {
        CopyGraphicFrom(other);
        // The fields are written directly, past the setters and their comparisons; the single
        // dirty mark at the end covers them all.
        spriteValue = other.spriteValue;
        typeValue = other.typeValue;
        fill = other.fill;
        clockwise = other.clockwise;
        keepAspect = other.keepAspect;
        SetVerticesDirty();
    }
}
