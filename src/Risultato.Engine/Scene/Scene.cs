using System.Diagnostics;

namespace Risultato.Engine;

/// <summary>
/// The running scene: a forest of <see cref="GameObject"/>s, its clock, input, routines and randomness.
///
/// One call of <see cref="Step"/> is one frame, always in this order:
///   1. clock advance (scaled and unscaled time, frame count);
///   2. input: keys and characters of this frame, then pointer events routed to the UI under the pointer;
///      then the results of background work finished before the frame (<see cref="RunInBackground{T}"/>);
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
/// The steps live beside this file: Scene.Lifecycle (callbacks, waking, Start and the per-frame lists),
/// Scene.Hierarchy (re-parenting and destruction), Scene.Layout (steps 7 and 8), Scene.Drawing.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> scratch = new();
    private readonly List<Action> destroyHooks = new();
    private readonly List<InputEvent> synthetic = new();
    private readonly List<InputEvent> syntheticNow = new();
    private readonly BackgroundWork background;
    private bool stepping;

    public Scene(SceneHosting services)
    {
        Hosting = services;
        Clock = new GameClock(() => Hosting.WallClockMilliseconds());
        Input = new InputState(this);
        Routines = new RoutineScheduler(this);
        background = new BackgroundWork(this);
        Pointer = new PointerRouter(this);
    }

    public SceneHosting Hosting { get; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public IRandomSource Random => Hosting.Random;
    public ILog Log => Hosting.Log;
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

    /// <summary>
    /// Runs <paramref name="work"/> through the services' work runner (off the game thread on the desktop)
    /// and hands its result to <paramref name="done"/> on the game thread at the start of a later frame.
    /// The work must touch no scene object.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T> done) => background.Run(work, done);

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
            background.Deliver();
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
}
