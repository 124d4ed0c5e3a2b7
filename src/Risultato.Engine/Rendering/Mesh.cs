using System.Numerics;

namespace Risultato.Engine;

/// <summary>One vertex of a UI mesh: position in the graphic's local units (y up), texture coordinate, colour.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color32 Color;

    public UIVertex(Vector2 position, Color32 color, Vector2 uv) { Position = position; Color = color; UV = uv; }
}

/// <summary>
/// Indexed triangles built by a graphic. Buffers only grow, so rebuilding a mesh of the same or a
/// smaller size allocates nothing. Winding is not meaningful: the renderer draws both faces.
/// </summary>
public sealed class Mesh
{
    public UIVertex[] Vertices = new UIVertex[16];
    public int VertexCount;
    public int[] Indices = new int[24];
    public int IndexCount;

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    public void EnsureCapacity(int vertices, int indices)
    {
        if (Vertices.Length < vertices) Array.Resize(ref Vertices, Math.Max(vertices, Vertices.Length * 2));
        if (Indices.Length < indices) Array.Resize(ref Indices, Math.Max(indices, Indices.Length * 2));
    }
}
