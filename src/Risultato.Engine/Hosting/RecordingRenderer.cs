using System.Numerics;

namespace Risultato.Engine;

/// <summary>One DrawMesh call as the recording renderer saw it.</summary>
public readonly struct DrawRecord
{
    public DrawRecord(Mesh mesh, Matrix3x2 matrix, float alpha, Texture? texture, Rect? clip)
    {
        Mesh = mesh; Matrix = matrix; Alpha = alpha; Texture = texture; Clip = clip;
        VertexCount = mesh.VertexCount; IndexCount = mesh.IndexCount;
    }

    public Mesh Mesh { get; }
    public Matrix3x2 Matrix { get; }
    public float Alpha { get; }
    public Texture? Texture { get; }
    public Rect? Clip { get; }
    public int VertexCount { get; }
    public int IndexCount { get; }
}

/// <summary>A renderer that draws nothing and remembers the draws of the last frame.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawRecord> draws = new();

    /// <summary>Draws of the last (or current) frame, in order.</summary>
    public IReadOnlyList<DrawRecord> Draws => draws;
    public int DrawCount => draws.Count;
    public int FrameCount { get; private set; }
    public long TotalDraws { get; private set; }
    public Vector2 CanvasSize { get; private set; }
    public Color Backdrop { get; private set; }

    public void BeginFrame(Vector2 canvasSize, Color backdrop)
    {
        draws.Clear();
        CanvasSize = canvasSize;
        Backdrop = backdrop;
    }

    public void DrawMesh(Mesh mesh, in Matrix3x2 localToCanvas, float alpha, Texture? texture, Rect? clip)
    {
        draws.Add(new DrawRecord(mesh, localToCanvas, alpha, texture, clip));
        TotalDraws++;
    }

    public void EndFrame() => FrameCount++;

    /// <summary>The draw of a mesh in the last frame, or null when it was not drawn.</summary>
    public DrawRecord? Find(Mesh mesh)
    {
        for (int i = 0; i < draws.Count; i++)
            if (draws[i].Mesh == mesh) return draws[i];
        return null;
    }

    public bool WasDrawn(Graphic graphic) => Find(graphic.Mesh) != null;
}
