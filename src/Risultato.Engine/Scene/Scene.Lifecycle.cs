/*
 * Moves components through waking, going live, starting and going off again, and makes their
 * callbacks through one guarded dispatcher. Attaching a component or changing an object's active
 * state recomputes flags on the object and its components, and callbacks run only when a flag
 * flips. A component going live for the first time is queued for Start. Each frame the scene
 * drains that queue before collecting the update lists, so a component is started before its first
 * Update.
 */
using System.Runtime.ExceptionServices;

namespace Risultato.Engine;

/// <summary>
/// The components' lifecycle: the one place every callback is made (an exception in one is logged and the
/// frame goes on, or rethrown when the services ask for it), waking and going live as objects activate, the Start queue and the per-frame lists.
/// </summary>
public sealed partial class Scene
{
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateUpdateList = new();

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

    /// <summary>
    /// Throw keeps the original stack trace and does not return, so the log line is reached only
    /// when rethrowing is off.
    /// </summary>
    internal void ReportException(Exception ex, Component? c, string where)
    {
        if (Hosting.RethrowExceptions) ExceptionDispatchInfo.Throw(ex);
        Log.Error($"[Scene] {where} of {c?.GetType().Name} on '{c?.GameObject.Name}' failed: {ex}");
    }

    internal void AttachComponent(GameObject go, Component c, bool runLifecycle)
    {
        c.owner = go;
        go.components.Add(c);
        go.RefreshCaches();
        // On an inactive object the component stays unawoken, and RefreshActive wakes it when the
        // object first activates.
        if (runLifecycle && go.activeInHierarchy)
        {
            c.awoken = true;
            Call(c, Callback.Awake);
            RefreshLive(c);
        }
    }

    internal void RefreshLive(Component c)
    {
        bool shouldLive = !c.destroyed && c.awoken && c.Enabled && c.owner.activeInHierarchy;
        if (shouldLive == c.live) return;
        // Set before the callbacks, so a nested call made from OnEnable or OnDisable sees the new
        // state and does not repeat the transition.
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
        // Reads the parent's stored flag, so a parent must be updated before its children. With an
        // inactive parent, a child whose activeSelf is true still gets false.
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
                // Awake may have deactivated this object; the nested call has then already dealt
                // with its components and children.
                if (!go.activeInHierarchy) return;
            }
            RefreshLive(c);
            // Runs after OnDisable, so routines started there are stopped too. Disabling only the
            // component does not pass through here.
            if (!now) Routines.StopOwnedBy(c);
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) RefreshActive(kids[i]);
    }

    private void RunPendingStarts()
    {
        // The count is fixed first: components queued by a Start callback land beyond n, survive
        // the RemoveRange and start next frame.
        int n = pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            // Cleared even when Start is skipped, so a component that went off while waiting can
            // queue again when it next goes live.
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
            // A component that went live during this frame's starts is not started yet, so it is
            // left out until the next frame.
            if (!c.live || !c.started) continue;
            if (c is IUpdatable) updateList.Add(c);
            if (c is ILateUpdatable) lateUpdateList.Add(c);
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) CollectPerFrame(kids[i]);
    }

    /// <summary>
    /// Parents come before children. Disabled components are included, since only waking and
    /// destruction are checked.
    /// </summary>
    private static void CollectAwake(GameObject go, List<Component> into, bool activeOnly)
    {
        if (activeOnly && !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].awoken && !comps[i].destroyed) into.Add(comps[i]);
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) CollectAwake(kids[i], into, activeOnly);
    }
}
