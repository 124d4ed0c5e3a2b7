using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A renderer that keeps one frame's draws and tells whether, and where, they make a different picture from the
/// frame it kept before. A draw is the same when its mesh (identity and version), matrix, opacity, texture (and
/// its version) and clip are; the canvas size and backdrop must match too. A host renders the scene into it
/// every frame and hands it to the real renderer only when <see cref="Changed"/> or when the window needs its
/// picture again; an unchanged frame then costs no drawing at all.
///
/// Where: the draws of the two frames are paired in order by mesh, so a draw shown, hidden or changed in the
/// middle leaves the ones around it paired. Every draw that is new, gone or changed adds the part of the canvas
/// it covers (its mesh's bounds under its matrix, inside its clip) in both frames to the frame's
/// <see cref="ChangedAreaCount">changed areas</see>. Outside them every point is covered by the same draws, in
/// the same order, as before, so a renderer that kept the last picture need only redraw inside them
/// (<see cref="ReplayArea"/>). The first frame and a new canvas size or backdrop change everything
/// (<see cref="ChangedEverywhere"/>). Allocates only when a frame has more draws than any before it.
/// </summary>
public sealed class DrawList : IRenderer
{
    /// <summary>Changed areas kept apart at most; more are merged into the ones that grow least.</summary>
    public const int MaxChangedAreas = 4;

    // How far ahead in the last frame a draw's mesh is looked for before the draw is taken for a new one.
    private const int PairingLookahead = 256;

    private struct Entry
    {
        public Mesh Mesh;
        public int MeshVersion;
        public Matrix3x2 Matrix;
        public float Alpha;
        public Texture? Texture;
        public int TextureVersion;
        public Rect Clip;
        public bool HasClip;
        // What it covers in canvas units, inside its clip; zero size when it draws nothing.
        public Rect Bounds;
    }

    private Entry[] entries = new Entry[64];
    private Entry[] previous = new Entry[64];
    private int count;
    private int previousCount;
    private int cursor;
    private bool kept;
    private Vector2 canvasSize;
    private Color backdrop;
    private bool changed;
    private bool everywhere;
    private readonly Rect[] areas = new Rect[MaxChangedAreas];
    private int areaCount;

    /// <summary>The canvas size of the frame kept last.</summary>
    public Vector2 CanvasSize => canvasSize;

    /// <summary>Draws in the frame kept last.</summary>
    public int Count => count;

    /// <summary>After <see cref="EndFrame"/>: whether the frame differs from the one kept before it (true for the first).</summary>
    public bool Changed => changed;

    /// <summary>After <see cref="EndFrame"/>: the whole picture changed (the first frame, another canvas size or backdrop).</summary>
    public bool ChangedEverywhere => everywhere;

    /// <summary>
    /// After <see cref="EndFrame"/>: how many areas of the canvas hold every pixel that changed (when not
    /// <see cref="ChangedEverywhere"/>); 0 when the frame makes the same picture, even if a draw that covers
    /// nothing changed.
    /// </summary>
    public int ChangedAreaCount => everywhere ? 0 : areaCount;

    /// <summary>One of the changed areas, in canvas units (y up); they may overlap.</summary>
    public Rect ChangedArea(int i) => areas[i];

    public void BeginFrame(Vector2 canvasSize, Color backdrop)
    {
        (previous, entries) = (entries, previous);
        previousCount = count;
        everywhere = !kept || canvasSize != this.canvasSize || backdrop != this.backdrop;
        changed = everywhere;
        areaCount = 0;
        cursor = 0;
        this.canvasSize = canvasSize;
        this.backdrop = backdrop;
        count = 0;
    }

    public void DrawMesh(Mesh mesh, in Matrix3x2 localToCanvas, float alpha, Texture? texture, Rect? clip)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        ref Entry e = ref entries[count];
        e.Mesh = mesh;
        e.MeshVersion = mesh.Version;
        e.Matrix = localToCanvas;
        e.Alpha = alpha;
        e.Texture = texture;
        e.TextureVersion = texture?.Version ?? 0;
        e.Clip = clip ?? default;
        e.HasClip = clip.HasValue;
        count++;

        int at = everywhere ? -1 : FindInPrevious(mesh);
        if (at < 0)
        {
            // Shown, or the first frame: what it covers now changed.
            e.Bounds = BoundsOf(in e);
            if (!everywhere) { changed = true; AddArea(e.Bounds); }
            return;
        }
        for (int i = cursor; i < at; i++) Gone(i);
        ref Entry old = ref previous[at];
        cursor = at + 1;
        if (old.MeshVersion == e.MeshVersion && old.Matrix == e.Matrix && old.Alpha == e.Alpha && old.Texture == e.Texture
            && old.TextureVersion == e.TextureVersion && old.HasClip == e.HasClip && old.Clip.Equals(e.Clip))
        {
            e.Bounds = old.Bounds;
            return;
        }
        changed = true;
        e.Bounds = BoundsOf(in e);
        AddArea(old.Bounds);
        AddArea(e.Bounds);
    }

    public void EndFrame()
    {
        if (!everywhere)
            for (int i = cursor; i < previousCount; i++) Gone(i);
        // Nothing kept past the frame's end holds a mesh or texture alive.
        Array.Clear(previous, 0, previousCount);
        previousCount = 0;
        kept = true;
    }

    /// <summary>Draws the kept frame through <paramref name="renderer"/>, exactly as the scene handed it over.</summary>
    public void Replay(IRenderer renderer)
    {
        renderer.BeginFrame(canvasSize, backdrop);
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            renderer.DrawMesh(e.Mesh, in e.Matrix, e.Alpha, e.Texture, e.HasClip ? e.Clip : null);
        }
        renderer.EndFrame();
    }

    /// <summary>
    /// Draws the part of the kept frame inside <paramref name="area"/> grown by <paramref name="margin"/> (canvas
    /// units) over the picture the renderer kept: the renderer clears that part to the backdrop and keeps every draw
    /// inside it; every draw that reaches into it is handed over, in order, as the scene made it; the draws that do
    /// not are left out. A renderer that rounds the area out to whole pixels passes at least a pixel's size as the
    /// margin: the draws are looked for twice as far out, so the pixels the rounding adds get every draw that
    /// touches them.
    /// </summary>
    public void ReplayArea(IAreaRenderer renderer, Rect area, float margin)
    {
        Rect drawn = Grow(area, margin), reach = Grow(area, 2 * margin);
        renderer.BeginArea(canvasSize, backdrop, drawn);
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            if (!Overlaps(e.Bounds, reach)) continue;
            renderer.DrawMesh(e.Mesh, in e.Matrix, e.Alpha, e.Texture, e.HasClip ? e.Clip : null);
        }
        renderer.EndFrame();
    }

    private static Rect Grow(in Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private int FindInPrevious(Mesh mesh)
    {
        int end = Math.Min(previousCount, cursor + PairingLookahead);
        for (int i = cursor; i < end; i++)
            if (previous[i].Mesh == mesh) return i;
        return -1;
    }

    // A draw of the last frame that this one lacks: what it covered changed.
    private void Gone(int i)
    {
        changed = true;
        AddArea(previous[i].Bounds);
    }

    private static bool Overlaps(in Rect a, in Rect b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect BoundsOf(in Entry e)
    {
        Mesh m = e.Mesh;
        if (m.IndexCount < 3 || m.VertexCount == 0 || e.Alpha <= 0f) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        UIVertex[] v = m.Vertices;
        for (int i = 0, n = Math.Min(m.VertexCount, v.Length); i < n; i++)
        {
            Vector2 p = Vector2.Transform(v[i].Position, e.Matrix);
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        if (!(x1 >= x0 && y1 >= y0)) return default;   // NaN positions: nothing sensible to bound
        var r = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (e.HasClip) r = Rect.Intersect(r, e.Clip);
        // No width or no height: its triangles cover no pixel.
        return r.Width > 0 && r.Height > 0 ? r : default;
    }

    private void AddArea(Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Inside or touching one already: grow that one.
        for (int i = 0; i < areaCount; i++)
        {
            if (r.X <= areas[i].XMax && areas[i].X <= r.XMax && r.Y <= areas[i].YMax && areas[i].Y <= r.YMax)
            {
                areas[i] = Union(areas[i], r);
                MergeTouching(i);
                return;
            }
        }
        if (areaCount < MaxChangedAreas) { areas[areaCount++] = r; return; }
        // Full: into the one it grows least.
        int best = 0;
        float bestGrowth = float.MaxValue;
        for (int i = 0; i < areaCount; i++)
        {
            float growth = Area(Union(areas[i], r)) - Area(areas[i]);
            if (growth < bestGrowth) { bestGrowth = growth; best = i; }
        }
        areas[best] = Union(areas[best], r);
        MergeTouching(best);
    }

    // A grown area may now touch others: they become one.
    private void MergeTouching(int i)
    {
        for (int j = 0; j < areaCount; j++)
        {
            if (j == i) continue;
            ref Rect a = ref areas[i];
            Rect b = areas[j];
            if (!(b.X <= a.XMax && a.X <= b.XMax && b.Y <= a.YMax && a.Y <= b.YMax)) continue;
            a = Union(a, b);
            areas[j] = areas[--areaCount];
            if (i == areaCount) i = j;
            j = -1;   // look again from the start: the union may reach others
        }
    }

    private static float Area(in Rect r) => r.Width * r.Height;

    private static Rect Union(in Rect a, in Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }
}

/// <summary>
/// A renderer that keeps the picture it drew last and can redraw one area of it: <see cref="BeginArea"/> clears the
/// area to the backdrop and leaves the rest; the draws that follow change nothing outside it (each is clipped to the
/// area as well as to its own clip); <see cref="IRenderer.EndFrame"/> ends it.
/// </summary>
public interface IAreaRenderer : IRenderer
{
    void BeginArea(Vector2 canvasSize, Color backdrop, Rect area);
}
