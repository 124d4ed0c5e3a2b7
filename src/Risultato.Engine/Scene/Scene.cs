using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Risultato.Engine;

/// <summary>
/// The running scene: a forest of <see cref="GameObject"/>s, its clock, input, routines and randomness.
///
/// One call of <see cref="Step"/> is one frame, always in this order:
///   1. clock advance (scaled and unscaled time, frame count);
///   2. input: keys and characters of this frame, then pointer events routed to the UI under the pointer;
///   3. Start of components that became live since the last frame (Awake and OnEnable already ran when
///      they were added or activated);
///   4. Update of live components in hierarchy order (depth first, components in order; UI animations
///      are components and animate here);
///   5. routines and delayed calls, in scaled time;
///   6. LateUpdate of live components in hierarchy order (scroll views move their content here);
///   7. layout: canvas scaler, content-size fitters, then layout groups (children before parents), then
///      rect-size-changed notifications;
///   8. mesh rebuild of dirty graphics;
///   9. teardown of objects and components destroyed during the frame (OnDestroy, removal).
/// <see cref="Render"/> then draws the active hierarchy in order. Components added during a frame are
/// woken at once but first updated in the next frame; the per-frame lists are snapshots, so changes made
/// by callbacks never disturb a list being walked. Destroy disables at once and removes at step 9.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateUpdateList = new();
    private readonly List<Component> scratch = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Graphic> dirtyGraphics = new();
    private readonly List<RectTransform> resized = new();
    private readonly List<Action> destroyHooks = new();
    private readonly List<InputEvent> synthetic = new();
    private readonly List<InputEvent> syntheticNow = new();
    private bool stepping;

    public Scene(SceneServices services)
    {
        Services = services;
        Clock = new GameClock(() => Services.WallClockMilliseconds());
        Input = new InputState(this);
        Routines = new RoutineScheduler(this);
        Pointer = new PointerRouter(this);
    }

    public SceneServices Services { get; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public IRandomSource Random => Services.Random;
    public ILog Log => Services.Log;
    public Canvas? MainCanvas { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;
    public bool IsDestroyed { get; private set; }

    /// <summary>What the renderer clears the window to behind the canvas.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>
    /// Off by default. When on, each <see cref="Step"/> times its mesh-rebuild step into
    /// <see cref="LastMeshRebuildTicks"/> (Stopwatch ticks), so a profiler can split a frame's cost.
    /// </summary>
    public bool MeasureMeshStep { get; set; }

    /// <summary>Stopwatch ticks spent rebuilding dirty meshes in the last step (0 unless <see cref="MeasureMeshStep"/>).</summary>
    public long LastMeshRebuildTicks { get; private set; }

    internal RoutineScheduler Routines { get; }
    internal PointerRouter Pointer { get; }

    public GameObject CreateObject(string name, GameObject? parent = null, bool rect = true)
    {
        var go = new GameObject(this, name, rect);
        go.Transform.started = true;
        go.parent = parent;
        (parent?.children ?? roots).Add(go);
        RefreshActive(go);
        return go;
    }

    /// <summary>Finds an object by path from the roots ("Canvas/screens/game").</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (int i = 0; i < roots.Count; i++)
        {
            if (!first.SequenceEqual(roots[i].Name)) continue;
            if (slash < 0) return roots[i];
            var found = roots[i].Find(path.Substring(slash + 1));
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Queues an input event made by the game itself (a demo player, a test driver); it is handled in the
    /// next frame right after the host's own events, exactly as if the host had delivered it.
    /// </summary>
    public void QueueInput(in InputEvent e) => synthetic.Add(e);

    // ---------------------------------------------------------------- frame

    public void Step(float deltaTime, ReadOnlySpan<InputEvent> events)
    {
        if (IsDestroyed) return;
        stepping = true;
        try
        {
            Clock.Advance(deltaTime);
            Input.BeginFrame();
            for (int i = 0; i < events.Length; i++) Input.Handle(events[i]);
            if (synthetic.Count > 0)
            {
                // Events queued by the game itself (autoplay, key-driven play) run after the host's, in order.
                syntheticNow.AddRange(synthetic);
                synthetic.Clear();
                for (int i = 0; i < syntheticNow.Count; i++) Input.Handle(syntheticNow[i]);
                syntheticNow.Clear();
            }
            RunPendingStarts();
            CollectPerFrame();
            for (int i = 0; i < updateList.Count; i++)
            {
                var c = updateList[i];
                if (c.live) Call(c, Callback.Update);
            }
            Routines.Step();
            for (int i = 0; i < lateUpdateList.Count; i++)
            {
                var c = lateUpdateList[i];
                if (c.live) Call(c, Callback.LateUpdate);
            }
            RunLayout();
            if (MeasureMeshStep)
            {
                long t0 = Stopwatch.GetTimestamp();
                RebuildDirtyMeshes();
                LastMeshRebuildTicks = Stopwatch.GetTimestamp() - t0;
            }
            else RebuildDirtyMeshes();
        }
        finally
        {
            stepping = false;
            updateList.Clear();
            lateUpdateList.Clear();
        }
        ProcessDestroyQueues();
    }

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
                renderer.DrawMesh(mesh, in m, alpha, g.mainTexture, hasClip ? clip : null);
            }
        }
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

    /// <summary>OnApplicationPause on every component of an active object.</summary>
    public void Pause(bool paused)
    {
        if (IsDestroyed) return;
        scratch.Clear();
        for (int i = 0; i < roots.Count; i++) CollectAwake(roots[i], scratch, activeOnly: true);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (!c.destroyed && c.owner.activeInHierarchy) Call(c, paused ? Callback.Pause : Callback.Resume);
        }
        scratch.Clear();
    }

    /// <summary>Tears the scene down: OnDisable and OnDestroy of every component, children first; single-instance components unregistered.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        ProcessDestroyQueues();
        IsDestroyed = true;
        for (int i = 0; i < roots.Count; i++) Teardown(roots[i]);
        roots.Clear();
        Routines.Clear();
        for (int i = 0; i < destroyHooks.Count; i++) destroyHooks[i]();
        destroyHooks.Clear();
        MainCanvas = null;
    }

    internal void AddDestroyHook(Action hook) => destroyHooks.Add(hook);

    // ---------------------------------------------------------------- lifecycle

    internal enum Callback { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, Pause, Resume, OnDestroy, RectChanged }

    internal void Call(Component c, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: c.CallAwake(); break;
                case Callback.OnEnable: c.CallOnEnable(); break;
                case Callback.Start: c.CallStart(); break;
                case Callback.Update: ((IUpdatable)c).Update(); break;
                case Callback.LateUpdate: ((ILateUpdatable)c).LateUpdate(); break;
                case Callback.OnDisable: c.CallOnDisable(); break;
                case Callback.Pause: c.CallOnPause(true); break;
                case Callback.Resume: c.CallOnPause(false); break;
                case Callback.OnDestroy: c.CallOnDestroy(); break;
                case Callback.RectChanged: c.OnRectTransformDimensionsChange(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(ex, c, callback.ToString());
        }
    }

    internal void ReportException(Exception ex, Component? c, string where)
    {
        if (Services.RethrowExceptions) ExceptionDispatchInfo.Throw(ex);
        Log.Error($"[Scene] {where} of {c?.GetType().Name} on '{c?.gameObject.Name}' failed: {ex}");
    }

    internal void AttachComponent(GameObject go, Component c, bool runLifecycle)
    {
        c.owner = go;
        go.components.Add(c);
        go.RefreshCaches();
        if (runLifecycle && go.activeInHierarchy)
        {
            c.awoken = true;
            Call(c, Callback.Awake);
            RefreshLive(c);
        }
    }

    internal void RefreshLive(Component c)
    {
        bool shouldLive = !c.destroyed && c.awoken && c.enabled && c.owner.activeInHierarchy;
        if (shouldLive == c.live) return;
        c.live = shouldLive;
        if (shouldLive)
        {
            c.OnBecameLive();
            Call(c, Callback.OnEnable);
            if (!c.started && !c.queuedForStart)
            {
                c.queuedForStart = true;
                pendingStart.Add(c);
            }
        }
        else
        {
            Call(c, Callback.OnDisable);
            c.OnBecameNotLive();
        }
    }

    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.parent == null || go.parent.activeInHierarchy;
        bool now = go.activeSelf && parentActive && !go.destroyed;
        if (now == go.activeInHierarchy) return;
        go.activeInHierarchy = now;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (now && !c.awoken)
            {
                c.awoken = true;
                Call(c, Callback.Awake);
                if (!go.activeInHierarchy) return;
            }
            RefreshLive(c);
            if (!now) Routines.StopOwnedBy(c);
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) RefreshActive(kids[i]);
    }

    private void RunPendingStarts()
    {
        int n = pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            c.queuedForStart = false;
            if (c.live && !c.started)
            {
                c.started = true;
                Call(c, Callback.Start);
            }
        }
        pendingStart.RemoveRange(0, n);
    }

    private void CollectPerFrame()
    {
        updateList.Clear();
        lateUpdateList.Clear();
        for (int i = 0; i < roots.Count; i++) CollectPerFrame(roots[i]);
    }

    private void CollectPerFrame(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live || !c.started) continue;
            if (c is IUpdatable) updateList.Add(c);
            if (c is ILateUpdatable) lateUpdateList.Add(c);
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) CollectPerFrame(kids[i]);
    }

    private static void CollectAwake(GameObject go, List<Component> into, bool activeOnly)
    {
        if (activeOnly && !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].awoken && !comps[i].destroyed) into.Add(comps[i]);
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) CollectAwake(kids[i], into, activeOnly);
    }

    // ---------------------------------------------------------------- hierarchy changes

    internal List<GameObject> SiblingsOf(GameObject go) => go.parent?.children ?? roots;

    internal void Reparent(GameObject go, GameObject? newParent, bool worldPositionStays)
    {
        if (go.parent == newParent || go.destroyed) return;
        if (newParent != null && (newParent == go || newParent.IsChildOf(go)))
        {
            Log.Error($"[GameObject] cannot parent '{go.Name}' under its own descendant '{newParent.Name}'");
            return;
        }
        var world = go.Transform.Position;
        SiblingsOf(go).Remove(go);
        go.parent = newParent;
        (newParent?.children ?? roots).Add(go);
        go.Transform.MarkDirty();
        if (worldPositionStays) go.Transform.Position = world;
        RefreshActive(go);
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        go.destroyed = true;
        RefreshActive(go);
        MarkDestroyed(go);
        destroyQueue.Add(go);
        if (!stepping) ProcessDestroyQueues();
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        for (int i = 0; i < go.children.Count; i++) MarkDestroyed(go.children[i]);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.live)
        {
            c.live = false;
            Call(c, Callback.OnDisable);
            c.OnBecameNotLive();
        }
        c.destroyed = true;
        Routines.StopOwnedBy(c);
        componentDestroyQueue.Add(c);
        c.owner.RefreshCaches();
        if (!stepping) ProcessDestroyQueues();
    }

    private void ProcessDestroyQueues()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                if (c.awoken) Call(c, Callback.OnDestroy);
                c.owner.components.Remove(c);
                c.owner.RefreshCaches();
            }
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var go = destroyQueue[i];
                Teardown(go);
                SiblingsOf(go).Remove(go);
            }
            destroyQueue.Clear();
        }
    }

    private void Teardown(GameObject go)
    {
        go.destroyed = true;
        for (int i = 0; i < go.children.Count; i++) Teardown(go.children[i]);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.live)
            {
                c.live = false;
                Call(c, Callback.OnDisable);
                c.OnBecameNotLive();
            }
            Routines.StopOwnedBy(c);
            if (c.awoken && !c.destroyed) { c.destroyed = true; Call(c, Callback.OnDestroy); }
            c.destroyed = true;
        }
        go.activeInHierarchy = false;
    }

    // ---------------------------------------------------------------- layout and meshes

    internal void QueueMeshRebuild(Graphic g) => dirtyGraphics.Add(g);

    private void RunLayout()
    {
        MainCanvas?.ApplyScaler();
        for (int i = 0; i < roots.Count; i++) LayoutPass(roots[i]);
        resized.Clear();
        for (int i = 0; i < roots.Count; i++) FindResized(roots[i]);
        for (int i = 0; i < resized.Count; i++)
        {
            var rt = resized[i];
            var go = rt.gameObject;
            if (go.destroyed || !go.activeInHierarchy) continue;
            go.graphic?.SetVerticesDirty();
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k].live) Call(comps[k], Callback.RectChanged);
        }
        resized.Clear();
    }

    private static void LayoutPass(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) LayoutPass(kids[i]);
        if (!go.hasLayout) return;
        var comps = go.components;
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
            var r = rt.rect;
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
