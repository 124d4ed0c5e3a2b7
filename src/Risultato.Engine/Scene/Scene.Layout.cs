using System.Numerics;

namespace Risultato.Engine;

/// <summary>Step 7 and 8 of the frame: layout (scaler, fitters and groups, then size-changed notifications) and mesh rebuilds.</summary>
public sealed partial class Scene
{
    private readonly List<Graphic> dirtyGraphics = new();
    private readonly List<RectTransform> resized = new();

    internal void QueueMeshRebuild(Graphic g) => dirtyGraphics.Add(g);

    private float laidOutTextFloor = -1;
    private float textScale = 1f;

    /// <summary>The player's text size: every label's font size, shrink limit and floor are multiplied by it.</summary>
    public float TextScale
    {
        get => textScale;
        set { value = Math.Clamp(value, 0.5f, 3f); if (textScale != value) textScale = value; }
    }

    private IColorFilter? colorFilter;

    /// <summary>The colour theme every mesh is built through (null: colours as authored); a change rebuilds every graphic.</summary>
    public IColorFilter? ColorFilter
    {
        get => colorFilter;
        set
        {
            if (colorFilter == value) return;
            colorFilter = value;
            for (int i = 0; i < roots.Count; i++) DirtyGraphics(roots[i]);
        }
    }

    private static void DirtyGraphics(GameObject go)
    {
        go.graphic?.SetVerticesDirty();
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) DirtyGraphics(kids[i]);
    }

    /// <summary>
    /// The smallest capital height a label may have, in canvas units, for the window's size now and the text size
    /// (<see cref="LegibleText"/>).
    /// </summary>
    public float TextFloorCapHeight =>
        LegibleText.FloorUnits(Canvas.ScaleFor(Hosting.ScreenSize, MainCanvas?.referenceResolution ?? Canvas.DefaultReferenceResolution), textScale);

    private void RunLayout()
    {
        MainCanvas?.ApplyScaler();
        // A new window size or text size moves the floor under every label: each lays itself out again.
        float floor = TextFloorCapHeight;
        if (floor != laidOutTextFloor)
        {
            bool first = laidOutTextFloor < 0;
            laidOutTextFloor = floor;
            if (!first)
                for (int i = 0; i < roots.Count; i++) DirtyTexts(roots[i]);
        }
        for (int i = 0; i < roots.Count; i++) LayoutPass(roots[i]);
        resized.Clear();
        for (int i = 0; i < roots.Count; i++) FindResized(roots[i]);
        for (int i = 0; i < resized.Count; i++)
        {
            var rt = resized[i];
            var go = rt.GameObject;
            if (go.destroyed || !go.activeInHierarchy) continue;
            go.graphic?.SetVerticesDirty();
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k].live) Call(comps[k], Callback.RectChanged);
        }
        resized.Clear();
    }

    private static void DirtyTexts(GameObject go)
    {
        if (go.graphic is Text t) t.OnTextFloorChanged();
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) DirtyTexts(kids[i]);
    }

    private static void LayoutPass(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) LayoutPass(kids[i]);
        if (!go.hasLayout) return;
        var comps = go.components;
        // Phase 0 controllers all run before phase 1 ones, whatever their order on the object.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutController lc && comps[i].live && lc.LayoutPhase == pass) lc.ApplyLayout();
    }

    private void FindResized(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var rt = go.RectTransform;
        if (rt != null)
        {
            var r = rt.Rect;
            var size = new Vector2(r.Width, r.Height);
            if (size != rt.lastNotifiedSize)
            {
                rt.lastNotifiedSize = size;
                resized.Add(rt);
            }
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) FindResized(kids[i]);
    }

    private void RebuildDirtyMeshes()
    {
        // The count is fixed first, so a graphic queued during a rebuild stays for the next step:
        // with 3 queued and 1 added, the first 3 are removed and the fourth moves to index 0.
        int n = dirtyGraphics.Count;
        for (int i = 0; i < n; i++)
        {
            var g = dirtyGraphics[i];
            g.queued = false;
            if (g.live && g.IsDirty) g.Rebuild();
        }
        dirtyGraphics.RemoveRange(0, n);
    }
}
