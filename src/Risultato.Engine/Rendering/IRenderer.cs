using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// The leaf that rasterises meshes. Canvas space has its origin at the bottom-left, y up,
/// and the reference size given to <see cref="BeginFrame"/> (1080 by 1920 for this game).
/// The renderer decides nothing: it draws what it is handed, in order, with clipping.
/// </summary>
public interface IRenderer
{
    /// <summary>Starts a frame. <paramref name="canvasSize"/> is the reference size; the host letterboxes it into the window.</summary>
    void BeginFrame(Vector2 canvasSize, Color backdrop);

    /// <summary>
    /// Draws a mesh. Vertex positions are multiplied by <paramref name="localToCanvas"/>; vertex colours
    /// are multiplied by <paramref name="alpha"/> (the opacity groups above the graphic). A null texture
    /// means a plain white texel. When <paramref name="clip"/> is not null only the part inside it (canvas
    /// units) is drawn.
    /// </summary>
    void DrawMesh(Mesh mesh, in Matrix3x2 localToCanvas, float alpha, Texture? texture, Rect? clip);

    void EndFrame();
}
