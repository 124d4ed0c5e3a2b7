using System.Numerics;
using System.Runtime.InteropServices;

namespace Risultato.Engine;

/// <summary>
/// Collects the vertices and triangles a graphic builds, then copies them into its mesh. Lists are kept
/// between rebuilds, so once grown a rebuild allocates nothing. UVs follow the atlas convention (v down).
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;
    public int CurrentIndexCount => indices.Count;

    public void Clear() { vertices.Clear(); indices.Clear(); }

    public void AddVert(Vector2 position, Color32 color, Vector2 uv) => vertices.Add(new UIVertex(position, color, uv));

    public void AddVert(UIVertex vertex) => vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>Four vertices in order (bottom-left, top-left, top-right, bottom-right for a rect) as two triangles.</summary>
    public void AddQuad(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3)
    {
        int k = vertices.Count;
        vertices.Add(v0); vertices.Add(v1); vertices.Add(v2); vertices.Add(v3);
        AddTriangle(k, k + 1, k + 2);
        AddTriangle(k + 2, k + 3, k);
    }

    /// <summary>An axis-aligned quad; <paramref name="uvMin"/> is the UV at the top-left (v down), <paramref name="uvMax"/> at the bottom-right.</summary>
    public void AddQuad(Rect rect, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        AddQuad(
            new UIVertex(new Vector2(rect.XMin, rect.YMin), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector2(rect.XMin, rect.YMax), color, new Vector2(uvMin.X, uvMin.Y)),
            new UIVertex(new Vector2(rect.XMax, rect.YMax), color, new Vector2(uvMax.X, uvMin.Y)),
            new UIVertex(new Vector2(rect.XMax, rect.YMin), color, new Vector2(uvMax.X, uvMax.Y)));
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => vertices[index] = vertex;

    /// <summary>The triangles as a flat list, three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < indices.Count; i++) stream.Add(vertices[indices[i]]);
    }

    /// <summary>Appends a flat triangle list: every vertex is added and used once.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int k = vertices.Count;
        for (int i = 0; i < stream.Count; i++)
        {
            vertices.Add(stream[i]);
            indices.Add(k + i);
        }
    }

    public void FillMesh(Mesh mesh) => FillMesh(mesh, Color.White);

    /// <summary>
    /// Copies the vertices, multiplied by <paramref name="tint"/>, and the triangles into <paramref name="mesh"/>;
    /// the mesh's version moves only when what it holds changes.
    /// </summary>
    public void FillMesh(Mesh mesh, Color tint) => FillMesh(mesh, tint, null, null);

    /// <summary>
    /// As <see cref="FillMesh(Mesh, Color)"/>, then passes every vertex colour through <paramref name="filter"/>
    /// (the scene's colour theme) for <paramref name="graphic"/>.
    /// </summary>
    public void FillMesh(Mesh mesh, Color tint, IColorFilter? filter, Graphic? graphic)
    {
        var v = CollectionsMarshal.AsSpan(vertices);
        var ix = CollectionsMarshal.AsSpan(indices);
        if (tint != Color.White)
        {
            for (int i = 0; i < v.Length; i++)
            {
                var c = v[i].Color;
                v[i].Color = new Color32(
                    (byte)(c.R * tint.R + 0.5f), (byte)(c.G * tint.G + 0.5f),
                    (byte)(c.B * tint.B + 0.5f), (byte)(c.A * Math.Clamp(tint.A, 0, 1) + 0.5f));
            }
        }
        if (filter != null && graphic != null)
            for (int i = 0; i < v.Length; i++) v[i].Color = filter.Apply(graphic, v[i].Color);
        if (mesh.VertexCount == v.Length && mesh.IndexCount == ix.Length
            && MemoryMarshal.AsBytes(v).SequenceEqual(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan(0, v.Length)))
            && ix.SequenceEqual(mesh.Indices.AsSpan(0, ix.Length)))
            return;
        mesh.EnsureCapacity(v.Length, ix.Length);
        v.CopyTo(mesh.Vertices);
        ix.CopyTo(mesh.Indices);
        mesh.VertexCount = v.Length;
        mesh.IndexCount = ix.Length;
        mesh.MarkChanged();
    }
}
