using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// Something drawn: builds a mesh in its rect transform's local frame when dirty and hands it to the renderer.
///
/// Contract: change visual state, then call <see cref="SetVerticesDirty"/>; the mesh is rebuilt once, in the
/// frame's mesh step (or at draw time, or on <see cref="Rebuild"/>), by <see cref="OnPopulateMesh"/>.
/// Vertex colours carry <see cref="Color"/> times <see cref="Tint"/> (the tint is the buttons' press and
/// disabled feedback, kept apart so game code owns <see cref="Color"/>); opacity groups apply at draw time.
/// A rect-size change marks the graphic dirty by itself. One graphic per object is drawn and raycast.
/// </summary>
public abstract class Graphic : Component
{
    [ThreadStatic] private static VertexHelper? sharedHelper;

    private Color baseColor = Color.White;
    private Color tintColor = Color.White;
    private Mesh mesh = new();
    private bool dirty = true;
    internal bool queued;

    /// <summary>Whether pointer raycasts can hit it.</summary>
    public bool raycastTarget = true;

    public Color Color
    {
        get => baseColor;
        set { if (baseColor == value) return; baseColor = value; SetVerticesDirty(); }
    }

    /// <summary>Feedback colour multiplied onto <see cref="Color"/> at mesh time.</summary>
    public Color Tint
    {
        get => tintColor;
        set { if (tintColor == value) return; tintColor = value; SetVerticesDirty(); }
    }

    /// <summary>The texture the mesh samples; null draws plain white texels.</summary>
    public virtual Texture? MainTexture => null;

    public Mesh Mesh => mesh;

    public bool IsDirty => dirty;

    public void SetVerticesDirty()
    {
        dirty = true;
        if (!queued && owner != null && live)
        {
            queued = true;
            Scene.QueueMeshRebuild(this);
        }
    }

    public void SetAllDirty() => SetVerticesDirty();

    /// <summary>Rebuilds the mesh now (tests; the frame does it by itself).</summary>
    public void Rebuild()
    {
        var vh = sharedHelper ??= new VertexHelper();
        vh.Clear();
        OnPopulateMesh(vh);
        vh.FillMesh(mesh, tintColor, owner != null ? Scene.ColorFilter : null, this);
        vh.Clear();
        dirty = false;
    }

    /// <summary>Builds the mesh; the default is one quad over the rect in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r, Color.ToColor32(), Vector2.Zero, Vector2.One);
    }

    public Rect GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    /// <summary>Whether a screen point hits this graphic (default: inside its rect).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var rt = RectTransform;
        return rt != null && RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint);
    }

    internal override void OnBecameLive()
    {
        if (dirty && !queued)
        {
            queued = true;
            Scene.QueueMeshRebuild(this);
        }
    }

    /// <summary>Takes the colour, tint and raycast flag of another graphic (the subclasses copy the rest of their look).</summary>
    protected void CopyGraphicFrom(Graphic other)
    {
        baseColor = other.baseColor;
        tintColor = other.tintColor;
        raycastTarget = other.raycastTarget;
        SetVerticesDirty();
    }
}
