using System.Numerics;
using Risultato.Engine;

namespace Risultato.Bench.Frames;

/// <summary>
/// The draw list of a few frames, copied out of the scene: meshes, matrices, opacity, textures and clips.
/// Replaying it through a renderer costs what drawing those frames costs without the scene graph, the
/// update, the layout or the mesh building: the floor the game's frame is compared with.
/// </summary>
public sealed class DrawTape
{
    private readonly struct Entry
    {
        public Entry(Mesh mesh, Matrix3x2 matrix, float alpha, Texture? texture, Rect? clip)
        { Mesh = mesh; Matrix = matrix; Alpha = alpha; Texture = texture; Clip = clip; }
        public readonly Mesh Mesh;
        public readonly Matrix3x2 Matrix;
        public readonly float Alpha;
        public readonly Texture? Texture;
        public readonly Rect? Clip;
    }

    private readonly List<List<Entry>> frames = new();
    private readonly List<Vector2> sizes = new();
    private readonly List<Color> backdrops = new();

    public int FrameCount => frames.Count;

    /// <summary>A renderer that copies everything it is handed into the tape (allocates: never while measuring).</summary>
    public IRenderer Recorder() => new Recording(this);

    public void ReplayFrame(int index, IRenderer renderer)
    {
        var list = frames[index];
        renderer.BeginFrame(sizes[index], backdrops[index]);
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            renderer.DrawMesh(e.Mesh, in e.Matrix, e.Alpha, e.Texture, e.Clip);
        }
        renderer.EndFrame();
    }

    private sealed class Recording : IRenderer
    {
        private readonly DrawTape tape;
        private readonly Dictionary<(Mesh, int, int, int), Mesh> copies = new();
        private List<Entry>? current;

        public Recording(DrawTape tape) { this.tape = tape; }

        public void BeginFrame(Vector2 canvasSize, Color backdrop)
        {
            current = new List<Entry>();
            tape.frames.Add(current);
            tape.sizes.Add(canvasSize);
            tape.backdrops.Add(backdrop);
        }

        public void DrawMesh(Mesh mesh, in Matrix3x2 localToCanvas, float alpha, Texture? texture, Rect? clip)
        {
            current!.Add(new Entry(Copy(mesh), localToCanvas, alpha, texture, clip));
        }

        public void EndFrame() => current = null;

        // A mesh that did not change between frames is stored once.
        private Mesh Copy(Mesh mesh)
        {
            int hash = 17;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                ref UIVertex v = ref mesh.Vertices[i];
                hash = hash * 31 + BitConverter.SingleToInt32Bits(v.Position.X);
                hash = hash * 31 + BitConverter.SingleToInt32Bits(v.Position.Y);
                hash = hash * 31 + BitConverter.SingleToInt32Bits(v.UV.X + 3 * v.UV.Y);
                hash = hash * 31 + (v.Color.R | v.Color.G << 8 | v.Color.B << 16 | v.Color.A << 24);
            }
            for (int i = 0; i < mesh.IndexCount; i++) hash = hash * 31 + mesh.Indices[i];
            var key = (mesh, mesh.VertexCount, mesh.IndexCount, hash);
            if (copies.TryGetValue(key, out var known)) return known;
            var copy = new Mesh();
            copy.EnsureCapacity(mesh.VertexCount, mesh.IndexCount);
            Array.Copy(mesh.Vertices, copy.Vertices, mesh.VertexCount);
            Array.Copy(mesh.Indices, copy.Indices, mesh.IndexCount);
            copy.VertexCount = mesh.VertexCount;
            copy.IndexCount = mesh.IndexCount;
            copies[key] = copy;
            return copy;
        }
    }
}
