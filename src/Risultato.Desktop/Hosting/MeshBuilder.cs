/*
 * Appends coloured shapes and lines of text to a Mesh as indexed triangles. The builders share one
 * pattern: take the current vertex count as the base, reserve room, write the vertices, add
 * indices relative to that base, and raise the counts. Nothing is cleared, so successive calls
 * pile up in one mesh in call order. Circle and RoundedRect supply rim points to Fan, while Quad
 * and GlyphText write four corners and leave the indices to AddQuadIndices.
 */
using System.Text;
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>Small shape builders for the placeholder scene (the game has its own graphics).</summary>
public static class MeshBuilder
{
    /// <summary>An axis-aligned quad, vertical gradient from bottom to top. UVs (when asked) have v down.</summary>
    public static void Quad(Mesh m, float x, float y, float w, float h, Color32 bottom, Color32 top, bool withUv = false)
    {
        int v = m.VertexCount;
        m.EnsureCapacity(v + 4, m.IndexCount + 6);
        m.Vertices[v] = new UIVertex(new Vector2(x, y), bottom, withUv ? new Vector2(0, 1) : Vector2.Zero);
        m.Vertices[v + 1] = new UIVertex(new Vector2(x, y + h), top, withUv ? new Vector2(0, 0) : Vector2.Zero);
        m.Vertices[v + 2] = new UIVertex(new Vector2(x + w, y + h), top, withUv ? new Vector2(1, 0) : Vector2.Zero);
        m.Vertices[v + 3] = new UIVertex(new Vector2(x + w, y), bottom, withUv ? new Vector2(1, 1) : Vector2.Zero);
        AddQuadIndices(m, v);
        m.VertexCount = v + 4;
    }

    /// <summary>
    /// Rim points start at angle 0 and are evenly spaced, 7.5 degrees apart with 48 segments. The
    /// end point is not repeated, because Fan closes the ring.
    /// </summary>
    public static void Circle(Mesh m, Vector2 c, float r, Color32 col, int segments = 48) =>
        Fan(m, c, col, segments, i => c + r * Dir(i * MathF.Tau / segments));

    /// <summary>
    /// A fan from the middle covers the shape because it is convex; the straight sides arise
    /// between the last point of one corner and the first of the next. cornerSegments must be at
    /// least 1, since the angle is divided by it.
    /// </summary>
    public static void RoundedRect(Mesh m, float x, float y, float w, float h, float r, Color32 col, int cornerSegments = 8)
    {
        // Keeps opposite corners from overlapping: a 100 by 40 box asked for radius 30 gets 20.
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        var centres = new[] { new Vector2(x + w - r, y + r), new Vector2(x + w - r, y + h - r), new Vector2(x + r, y + h - r), new Vector2(x + r, y + r) };
        int n = 4 * (cornerSegments + 1);
        Fan(m, new Vector2(x + w / 2, y + h / 2), col, n, i =>
        {
            // The order of centres must match the angles, which start at -90 degrees at the bottom
            // right. With 8 segments a corner has 9 points, so i = 9 is corner 1, step 0, angle 0.
            int corner = i / (cornerSegments + 1), step = i % (cornerSegments + 1);
            float angle = -MathF.PI / 2 + corner * MathF.PI / 2 + step * (MathF.PI / 2) / cornerSegments;
            return centres[corner] + r * Dir(angle);
        });
    }

    /// <summary>
    /// Writes the centre and n rim points, then n triangles. The rim must run in order around the
    /// centre.
    /// </summary>
    private static void Fan(Mesh m, Vector2 centre, Color32 col, int n, Func<int, Vector2> rim)
    {
        int v0 = m.VertexCount;
        m.EnsureCapacity(v0 + n + 1, m.IndexCount + n * 3);
        m.Vertices[v0] = new UIVertex(centre, col, Vector2.Zero);
        for (int i = 0; i < n; i++) m.Vertices[v0 + 1 + i] = new UIVertex(rim(i), col, Vector2.Zero);
        for (int i = 0; i < n; i++)
        {
            m.Indices[m.IndexCount++] = v0;
            m.Indices[m.IndexCount++] = v0 + 1 + i;
            // The modulo joins the last rim point to the first: with n = 4 the last triangle is
            // v0, v0 + 4, v0 + 1.
            m.Indices[m.IndexCount++] = v0 + 1 + (i + 1) % n;
        }
        m.VertexCount = v0 + n + 1;
    }

    /// <summary>
    /// Splits the quad along the diagonal from v to v + 2, so the four vertices must follow the
    /// outline. The caller reserves room for the six indices beforehand and raises VertexCount
    /// itself.
    /// </summary>
    public static void AddQuadIndices(Mesh m, int v)
    {
        int k = m.IndexCount;
        m.Indices[k] = v; m.Indices[k + 1] = v + 1; m.Indices[k + 2] = v + 2;
        m.Indices[k + 3] = v; m.Indices[k + 4] = v + 2; m.Indices[k + 5] = v + 3;
        m.IndexCount = k + 6;
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));
}

/// <summary>Lays a line of text out as glyph quads (canvas y up), the way the game's labels do.</summary>
public static class GlyphText
{
    /// <summary>Appends the text with its line box's top at <paramref name="top"/>; returns the advance width.</summary>
    public static float Append(Mesh m, IFont font, string text, float x, float top, float size, Color32 col, bool centred = false)
    {
        float k = size / font.BaseSize;
        // Moves x itself, so the width returned at the end is still measured from the real start.
        if (centred) x -= Measure(font, text, size) * 0.5f;
        float pen = x;
        foreach (Rune rune in text.EnumerateRunes())
        {
            // A missing glyph becomes '?'; if the font lacks that too, the character is dropped
            // and takes no width. Measure follows the same rule, or centred text would sit off its
            // middle.
            if (!font.TryGetGlyph(rune.Value, out GlyphInfo g) && !font.TryGetGlyph('?', out g)) continue;
            // A glyph without a picture, such as a space, adds no quad but still moves the pen.
            if (g.Width > 0 && g.Height > 0)
            {
                // Glyph offsets count down from the line's top while canvas y goes up, hence the
                // subtractions; V0 therefore belongs to the upper edge y1.
                float x0 = pen + g.OffsetX * k, y1 = top - g.OffsetY * k;
                float x1 = x0 + g.Width * k, y0 = y1 - g.Height * k;
                int v = m.VertexCount;
                m.EnsureCapacity(v + 4, m.IndexCount + 6);
                m.Vertices[v] = new UIVertex(new Vector2(x0, y1), col, new Vector2(g.U0, g.V0));
                m.Vertices[v + 1] = new UIVertex(new Vector2(x0, y0), col, new Vector2(g.U0, g.V1));
                m.Vertices[v + 2] = new UIVertex(new Vector2(x1, y0), col, new Vector2(g.U1, g.V1));
                m.Vertices[v + 3] = new UIVertex(new Vector2(x1, y1), col, new Vector2(g.U1, g.V0));
                MeshBuilder.AddQuadIndices(m, v);
                m.VertexCount = v + 4;
            }
            pen += g.AdvanceX * k;
        }
        return pen - x;
    }

    /// <summary>
    /// Adds the advances in the font's base units and scales once at the end. Line breaks get no
    /// special treatment, and an empty text gives 0.
    /// </summary>
    public static float Measure(IFont font, string text, float size)
    {
        float w = 0;
        foreach (Rune rune in text.EnumerateRunes())
            if (font.TryGetGlyph(rune.Value, out GlyphInfo g) || font.TryGetGlyph('?', out g)) w += g.AdvanceX;
        return w * size / font.BaseSize;
    }
}
