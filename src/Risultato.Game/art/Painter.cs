using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>How a shape meets what is already painted.</summary>
public enum PaintMode
{
    /// <summary>Source over: the shape covers what is below.</summary>
    Over,
    /// <summary>Destination out: the shape cuts a hole, its colour ignored.</summary>
    Erase,
}

/// <summary>
/// A small CPU rasteriser for the game's pictures. Coordinates are pixels, origin at the top-left,
/// y down; pixel (i, j) is sampled at its centre. Edges are anti-aliased from the shape's signed
/// distance (one pixel of soft edge). The buffer is kept premultiplied in floats so that blurs and
/// layers compose without fringes; <see cref="ToRgba"/> turns it into straight-alpha RGBA8.
/// A painter is made, painted and read once at start-up; it is not meant for the frame loop. Its pixels live
/// outside the collected heap and go back to the system when it is disposed (start-up paints dozens of
/// pictures at 16 bytes a pixel, and the game allocates so little afterwards that no collection would come
/// to take managed buffers away); one never disposed is freed by its finaliser.
/// </summary>
public sealed unsafe class Painter : IDisposable
{
    private Vector4* pixels;   // premultiplied RGBA, one per pixel
    private readonly int count;
    private Vector2[] polyScratch = new Vector2[64];

    public Painter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        Width = width; Height = height;
        count = checked(width * height);
        // Cleared by writing rather than left to the system's zero pages: painting reads each pixel before it
        // writes it, and a page first read as the shared zero page and then written is copied and its old mapping
        // flushed from every processor the program runs on, one interrupt each, page after page.
        nuint bytes = (nuint)count * (nuint)sizeof(Vector4);
        pixels = (Vector4*)NativeMemory.Alloc(bytes);
        NativeMemory.Clear(pixels, bytes);
    }

    ~Painter() => Free();

    /// <summary>Gives the pixels back; the painter cannot be painted or read afterwards.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        var p = pixels;
        pixels = null;
        if (p != null) NativeMemory.Free(p);
    }

    // Every method that works through this span ends with GC.KeepAlive on the painters it read: otherwise the
    // finaliser of a painter nothing else refers to could free the pixels under the loop.
    private Span<Vector4> Px => pixels != null ? new Span<Vector4>(pixels, count) : throw new ObjectDisposedException(nameof(Painter));

    public int Width { get; }
    public int Height { get; }

    public PaintMode Mode { get; set; } = PaintMode.Over;

    public void Clear()
    {
        Px.Clear();
        GC.KeepAlive(this);
    }

    // ---- shapes ---------------------------------------------------------------------------------

    public void FillRect(float x, float y, float w, float h, in Paint paint) =>
        Fill(new RectShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f), x, y, x + w, y + h, paint);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, in Paint paint) =>
        FillRoundedRect(x, y, w, h, radius, radius, radius, radius, paint);

    /// <summary>Radii in the order top-left, top-right, bottom-right, bottom-left; each is capped at half the short side.</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float topLeft, float topRight, float bottomRight, float bottomLeft, in Paint paint)
    {
        float cap = MathF.Min(w, h) * 0.5f;
        var r = new Vector4(MathF.Min(topLeft, cap), MathF.Min(topRight, cap), MathF.Min(bottomRight, cap), MathF.Min(bottomLeft, cap));
        Fill(new RoundedRectShape(x + w * 0.5f, y + h * 0.5f, w * 0.5f, h * 0.5f, r), x, y, x + w, y + h, paint);
    }

    public void FillCircle(float cx, float cy, float r, in Paint paint) =>
        Fill(new CircleShape(cx, cy, r), cx - r, cy - r, cx + r, cy + r, paint);

    public void FillEllipse(float cx, float cy, float rx, float ry, in Paint paint) =>
        Fill(new EllipseShape(cx, cy, rx, ry), cx - rx, cy - ry, cx + rx, cy + ry, paint);

    /// <summary>A ring whose band of <paramref name="thickness"/> is centred on <paramref name="radius"/>.</summary>
    public void Ring(float cx, float cy, float radius, float thickness, in Paint paint) =>
        Arc(cx, cy, radius, thickness, 0, 360, paint);

    /// <summary>
    /// Part of a ring with round ends. Angles in degrees from +x turning towards +y, which in this
    /// y-down picture is clockwise; -90 is straight up.
    /// </summary>
    public void Arc(float cx, float cy, float radius, float thickness, float startDeg, float sweepDeg, in Paint paint)
    {
        float e = radius + thickness * 0.5f;
        Fill(new ArcShape(cx, cy, radius, thickness, startDeg, sweepDeg), cx - e, cy - e, cx + e, cy + e, paint);
    }

    /// <summary>A thick line with round caps.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, in Paint paint)
    {
        float h = thickness * 0.5f;
        Fill(new CapsuleShape(new Vector2(x0, y0), new Vector2(x1, y1), h),
            MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h, MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h, paint);
    }

    /// <summary>Connected thick segments with round joints, from (x, y) pairs.</summary>
    public void Polyline(ReadOnlySpan<float> xy, float thickness, in Paint paint)
    {
        // Each segment is its own pass; painting them into a mask first keeps joints from doubling alpha.
        using var mask = new Painter(Width, Height);
        for (int i = 0; i + 3 < xy.Length; i += 2) mask.Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], thickness, Color.White);
        DrawMask(mask, paint);
    }

    /// <summary>Even-odd polygon from (x, y) pairs; <paramref name="round"/> grows it outward by that many pixels, rounding its corners.</summary>
    public void FillPolygon(ReadOnlySpan<float> xy, in Paint paint, float round = 0f)
    {
        int n = xy.Length / 2;
        if (n < 3) return;
        if (polyScratch.Length < n) polyScratch = new Vector2[n];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float x = xy[i * 2], y = xy[i * 2 + 1];
            polyScratch[i] = new Vector2(x, y);
            minX = MathF.Min(minX, x); minY = MathF.Min(minY, y); maxX = MathF.Max(maxX, x); maxY = MathF.Max(maxY, y);
        }
        Fill(new PolygonShape(polyScratch, n, round), minX - round, minY - round, maxX + round, maxY + round, paint);
    }

    /// <summary>A star of <paramref name="points"/> tips; the first tip points up when <paramref name="rotationDeg"/> is 0.</summary>
    public void FillStar(float cx, float cy, float outer, float inner, int points, float rotationDeg, in Paint paint, float round = 0f)
    {
        Span<float> xy = stackalloc float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (rotationDeg - 90f + i * 180f / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        FillPolygon(xy, paint, round);
    }

    /// <summary>Parallel stripes over the whole picture, <paramref name="gap"/> apart across x, leaning by <paramref name="slope"/> (x per y).</summary>
    public void FillStripes(float gap, float width, float slope, in Paint paint) =>
        Fill(new StripeShape(gap, width * 0.5f, slope), 0, 0, Width, Height, paint);

    /// <summary>Covers the whole picture with a paint (gradients for backgrounds).</summary>
    public void FillAll(in Paint paint) => FillRect(-1, -1, Width + 2, Height + 2, paint);

    // ---- layers, masks and shadows --------------------------------------------------------------

    /// <summary>Paints <paramref name="paint"/> wherever <paramref name="mask"/> has alpha (same size).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawMask(Painter mask, in Paint paint, int dx = 0, int dy = 0)
    {
        Span<Vector4> px = Px, from = mask.Px;
        for (int y = 0; y < Height; y++)
        {
            int sy = y - dy;
            if (sy < 0 || sy >= mask.Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int sx = x - dx;
                if (sx < 0 || sx >= mask.Width) continue;
                float cov = from[sy * mask.Width + sx].W;
                if (cov > 0f) Blend(ref px[y * Width + x], cov, paint.At(x + 0.5f, y + 0.5f));
            }
        }
        GC.KeepAlive(mask);
        GC.KeepAlive(this);
    }

    /// <summary>Composites another painter's picture over this one (source over, optional opacity).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawLayer(Painter layer, int dx = 0, int dy = 0, float opacity = 1f)
    {
        Span<Vector4> px = Px, from = layer.Px;
        for (int y = 0; y < Height; y++)
        {
            int sy = y - dy;
            if (sy < 0 || sy >= layer.Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int sx = x - dx;
                if (sx < 0 || sx >= layer.Width) continue;
                Vector4 src = from[sy * layer.Width + sx];
                if (src.W <= 0f) continue;
                Blend(ref px[y * Width + x], opacity, src);
            }
        }
        GC.KeepAlive(layer);
        GC.KeepAlive(this);
    }

    /// <summary>
    /// A soft shadow of a shape: <paramref name="shape"/> paints into a fresh mask, whose alpha is box
    /// blurred three times (close to a Gaussian) and laid under-over this picture in <paramref name="color"/>.
    /// Call it before painting the shape itself.
    /// </summary>
    public void DropShadow(Action<Painter> shape, Color color, int blur, int dx, int dy)
    {
        using var mask = new Painter(Width, Height);
        shape(mask);
        mask.BlurAlpha(blur);
        DrawMask(mask, color, dx, dy);
    }

    /// <summary>Blurs the picture with three box passes each way of the given radius (close to a Gaussian).</summary>
    public void Blur(int radius)
    {
        if (radius <= 0) return;
        var line = ArrayPool<Vector4>.Shared.Rent(Math.Max(Width, Height));
        for (int pass = 0; pass < 3; pass++) BoxPass(radius, line);
        ArrayPool<Vector4>.Shared.Return(line);
    }

    private void BlurAlpha(int radius)
    {
        Blur(radius);
        // The mask is read through alpha only; keep colour channels consistent with it.
        var px = Px;
        for (int i = 0; i < px.Length; i++) { float a = px[i].W; px[i] = new Vector4(a, a, a, a); }
        GC.KeepAlive(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BoxPass(int r, Vector4[] line)
    {
        float inv = 1f / (2 * r + 1);
        var px = Px;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width;
            px.Slice(row, Width).CopyTo(line);
            BoxLine(line, Width, r, inv, px, row, 1);
        }
        for (int x = 0; x < Width; x++)
        {
            for (int y = 0; y < Height; y++) line[y] = px[y * Width + x];
            BoxLine(line, Height, r, inv, px, x, Width);
        }
        GC.KeepAlive(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxLine(Vector4[] line, int n, int r, float inv, Span<Vector4> dest, int start, int step)
    {
        Vector4 sum = Vector4.Zero;
        for (int k = 0; k <= r && k < n; k++) sum += line[k];
        for (int i = 0; i < n; i++)
        {
            dest[start + i * step] = sum * inv;
            int add = i + r + 1, sub = i - r;
            if (add < n) sum += line[add];
            if (sub >= 0) sum -= line[sub];
        }
    }

    // ---- output ---------------------------------------------------------------------------------

    /// <summary>Straight-alpha RGBA8, row 0 at the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        CopyRgba(bytes, 0, Width);
        return bytes;
    }

    /// <summary>Writes the picture into a larger RGBA8 buffer (an atlas) at a byte offset, with the given row stride in pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void CopyRgba(byte[] dest, int offset, int strideInPixels)
    {
        var k = new Vector4(255f);
        var half = new Vector4(0.5f);
        ReadOnlySpan<Vector4> px = Px;
        for (int y = 0; y < Height; y++)
        {
            int d = offset + y * strideInPixels * 4;
            int s = y * Width;
            for (int x = 0; x < Width; x++, s++, d += 4)
            {
                Vector4 v = px[s];
                if (v.W <= 0.5f / 255f) { dest[d] = 255; dest[d + 1] = 255; dest[d + 2] = 255; dest[d + 3] = 0; continue; }
                // Back to straight alpha; the colour of a premultiplied pixel never exceeds its alpha.
                float inv = 255f / v.W;
                var c = Vector4.Clamp(new Vector4(v.X * inv, v.Y * inv, v.Z * inv, v.W * 255f) + half, Vector4.Zero, k);
                var n = Vector128.ConvertToInt32(c.AsVector128());
                uint packed = (uint)n.GetElement(0) | (uint)n.GetElement(1) << 8 | (uint)n.GetElement(2) << 16 | (uint)n.GetElement(3) << 24;
                _ = dest[d + 3];   // bounds check for the four bytes written at once
                Unsafe.WriteUnaligned(ref dest[d], BitConverter.IsLittleEndian ? packed : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
            }
        }
        GC.KeepAlive(this);
    }

    public Texture ToTexture(string name) => new(name, Width, Height, ToRgba());

    /// <summary>Straight alpha of one pixel, 0..1 (for checks).</summary>
    public float AlphaAt(int x, int y)
    {
        float a = Px[y * Width + x].W;
        GC.KeepAlive(this);
        return a;
    }

    // ---- core -----------------------------------------------------------------------------------

    // Start-up painting runs once, so the hot loops skip the JIT's slow first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill<TShape>(in TShape shape, float x0, float y0, float x1, float y1, in Paint paint) where TShape : struct, IShape
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1) + 1);
        bool solid = paint.IsSolid;
        Vector4 c = paint.At(0, 0);
        var px = Px;
        for (int y = iy0; y < iy1; y++)
        {
            float fy = y + 0.5f;
            int x = ix0;
            while (x < ix1)
            {
                float d = shape.Distance(x + 0.5f, fy);
                if (d >= 0.5f)
                {
                    // A distance field changes no faster than the distance moved, so the pixels
                    // ahead within that reach are outside too (with slack for approximate fields).
                    x += 1 + (int)((d - 0.5f) * Slack);
                    continue;
                }
                if (d <= -0.5f)
                {
                    int end = Math.Min(ix1, x + 1 + (int)((-d - 0.5f) * Slack));
                    for (; x < end; x++) Blend(ref px[y * Width + x], 1f, solid ? c : paint.At(x + 0.5f, fy));
                    continue;
                }
                Blend(ref px[y * Width + x], 0.5f - d, solid ? c : paint.At(x + 0.5f, fy));
                x++;
            }
        }
        GC.KeepAlive(this);
    }

    private const float Slack = 0.8f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Blend(ref Vector4 d, float cov, Vector4 src)
    {
        if (Mode == PaintMode.Erase) { d *= 1f - cov * src.W; return; }
        d = src * cov + d * (1f - src.W * cov);
    }
}
