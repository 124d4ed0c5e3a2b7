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
/// <see cref="Version"/> changes whenever the content does (a rebuild that makes the same triangles leaves it),
/// so a host can tell an unchanged frame from a changed one; whoever writes the arrays directly calls
/// <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public UIVertex[] Vertices = new UIVertex[16];
    public int VertexCount;
    public int[] Indices = new int[24];
    public int IndexCount;

    /// <summary>Changes whenever the triangles do.</summary>
    public int Version { get; private set; }

    /// <summary>Says that the arrays were written directly.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        if (VertexCount == 0 && IndexCount == 0) return;
        VertexCount = 0; IndexCount = 0;
        Version++;
    }

    public void EnsureCapacity(int vertices, int indices)
    {
        if (Vertices.Length < vertices) Array.Resize(ref Vertices, Math.Max(vertices, Vertices.Length * 2));
        if (Indices.Length < indices) Array.Resize(ref Indices, Math.Max(indices, Indices.Length * 2));
    }
}
