using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A renderer that keeps one frame's draws and tells whether they make the same picture as the frame it kept
/// before: the same meshes at the same versions, matrices, opacity, textures (and their versions) and clips, in
/// the same order, on the same canvas size and backdrop. A host renders the scene into it every frame and
/// hands it to the real renderer (<see cref="Replay"/>) only when <see cref="Changed"/> or when the window
/// needs its picture again; an unchanged frame then costs no drawing at all. Allocates only when a frame
/// has more draws than any before it.
/// </summary>
public sealed class DrawList : IRenderer
{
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
    }

    private Entry[] entries = new Entry[64];
    private int count;
    private int previousCount;
    private bool kept;
    private Vector2 canvasSize;
    private Color backdrop;
    private bool changed;

    /// <summary>Draws in the frame kept last.</summary>
    public int Count => count;

    /// <summary>After <see cref="EndFrame"/>: whether the frame differs from the one kept before it (true for the first).</summary>
    public bool Changed => changed;

    public void BeginFrame(Vector2 canvasSize, Color backdrop)
    {
        previousCount = count;
        changed = !kept || canvasSize != this.canvasSize || backdrop != this.backdrop;
        this.canvasSize = canvasSize;
        this.backdrop = backdrop;
        count = 0;
    }

    public void DrawMesh(Mesh mesh, in Matrix3x2 localToCanvas, float alpha, Texture? texture, Rect? clip)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        ref Entry e = ref entries[count];
        Rect c = clip ?? default;
        int textureVersion = texture?.Version ?? 0;
        if (!changed && (count >= previousCount || e.Mesh != mesh || e.MeshVersion != mesh.Version || e.Matrix != localToCanvas
            || e.Alpha != alpha || e.Texture != texture || e.TextureVersion != textureVersion
            || e.HasClip != clip.HasValue || !e.Clip.Equals(c)))
            changed = true;
        e.Mesh = mesh;
        e.MeshVersion = mesh.Version;
        e.Matrix = localToCanvas;
        e.Alpha = alpha;
        e.Texture = texture;
        e.TextureVersion = textureVersion;
        e.Clip = c;
        e.HasClip = clip.HasValue;
        count++;
    }

    public void EndFrame()
    {
        if (count != previousCount) changed = true;
        // Nothing kept past the frame's end holds a mesh or texture alive.
        for (int i = count; i < previousCount; i++) entries[i] = default;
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
}
