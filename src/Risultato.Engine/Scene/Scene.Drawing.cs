/*
 * Draws one frame by walking active objects depth first, so a parent's mesh reaches the renderer
 * before its children's, and an earlier sibling's before a later one's. Render brackets the walk
 * with BeginFrame and EndFrame. Draw hands opacity and clip down by value, so a change made in one
 * branch never reaches its siblings.
 */
namespace Risultato.Engine;

/// <summary>Drawing: the active hierarchy in order, each graphic's mesh with its group's opacity and its masks' clipping.</summary>
public sealed partial class Scene
{
    public void Render(IRenderer renderer)
    {
        var size = MainCanvas?.referenceResolution ?? Canvas.DefaultReferenceResolution;
        renderer.BeginFrame(size, BackgroundColor);
        for (int i = 0; i < roots.Count; i++) Draw(renderer, roots[i], 1f, default, false);
        renderer.EndFrame();
    }

    private static void Draw(IRenderer renderer, GameObject go, float alpha, Rect clip, bool hasClip)
    {
        if (!go.activeInHierarchy || go.destroyed) return;
        var group = go.canvasGroup;
        // Nested groups multiply: 0.5 inside 0.5 draws at 0.25, while ignoreParentGroups restarts
        // from the group's own alpha.
        if (group != null && group.live) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0f) return;
        var g = go.graphic;
        if (g != null && g.live)
        {
            if (g.IsDirty) g.Rebuild();
            var mesh = g.Mesh;
            if (mesh.IndexCount > 0)
            {
                var m = go.Transform.LocalToWorld;
                renderer.DrawMesh(mesh, in m, alpha, g.MainTexture, hasClip ? clip : null);
            }
        }
        // Read after the object's own mesh is drawn, so a mask clips its descendants but not
        // itself.
        var mask = go.rectMask;
        if (mask != null && mask.live && go.RectTransform != null)
        {
            var r = go.RectTransform.WorldRect;
            clip = hasClip ? Rect.Intersect(clip, r) : r;
            hasClip = true;
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) Draw(renderer, kids[i], alpha, clip, hasClip);
    }
}
