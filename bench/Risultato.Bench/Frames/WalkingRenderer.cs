using System.Numerics;
using Risultato.Engine;

namespace Risultato.Bench.Frames;

/// <summary>
/// A headless stand-in for the window's renderer: it walks every index and vertex and transforms it
/// the way the real one does before handing it to the GPU, so draw submission has an honest CPU cost
/// without a display. The checksum keeps the work from being optimised away.
/// </summary>
public sealed class WalkingRenderer : IRenderer
{
    public float Checksum { get; private set; }
    public int MeshesThisFrame { get; private set; }
    public int TrianglesThisFrame { get; private set; }

    public void BeginFrame(Vector2 canvasSize, Color backdrop)
    {
        MeshesThisFrame = 0;
        TrianglesThisFrame = 0;
    }

    public void DrawMesh(Mesh mesh, in Matrix3x2 m, float alpha, Texture? texture, Rect? clip)
    {
        if (mesh.IndexCount < 3 || alpha <= 0f) return;
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        float sum = 0f;
        bool opaque = alpha >= 1f;
        for (int i = 0, n = mesh.IndexCount; i < n; i++)
        {
            int vi = idx[i];
            if ((uint)vi >= (uint)mesh.VertexCount) vi = 0;
            ref UIVertex v = ref verts[vi];
            byte a = opaque ? v.Color.A : (byte)(v.Color.A * alpha + 0.5f);
            float x = v.Position.X, y = v.Position.Y;
            sum += m.M11 * x + m.M21 * y + m.M31 + m.M12 * x + m.M22 * y + m.M32 + v.UV.X + v.UV.Y + a;
        }
        Checksum += sum;
        MeshesThisFrame++;
        TrianglesThisFrame += mesh.IndexCount / 3;
    }

    public void EndFrame() { }
}
