/*
 * Moves objects between child lists and takes objects and components out of the scene in two
 * stages. DestroyObject and DestroyComponent disable and flag their target at once, then queue it;
 * ProcessDestroyQueues makes the OnDestroy calls and removes the entries from their lists. While
 * stepping is set the queues wait until Step has finished its frame work.
 */
namespace Risultato.Engine;

/// <summary>Changes to the hierarchy: re-parenting, and destruction queued until the end of the step.</summary>
public sealed partial class Scene
{
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();

    internal List<GameObject> SiblingsOf(GameObject go) => go.parent?.children ?? roots;

    internal void Reparent(GameObject go, GameObject? newParent, bool worldPositionStays)
    {
        if (go.parent == newParent || go.destroyed) return;
        if (newParent != null && (newParent == go || newParent.IsChildOf(go)))
        {
            Log.Error($"[GameObject] cannot parent '{go.Name}' under its own descendant '{newParent.Name}'");
            return;
        }
        // Read before the parent changes, because Position is computed through the parent's
        // matrix. A child at local x 20 under an unscaled, unrotated parent at 100 has world x
        // 120; moved to the roots it gets local x 120.
        var world = go.Transform.Position;
        SiblingsOf(go).Remove(go);
        go.parent = newParent;
        (newParent?.children ?? roots).Add(go);
        // Needed even when the position is restored below, since Transform.SetLocalPosition skips
        // its own MarkDirty if the local value comes out unchanged.
        go.Transform.MarkDirty();
        if (worldPositionStays) go.Transform.Position = world;
        RefreshActive(go);
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        go.destroyed = true;
        // With destroyed already set this computes inactive, so OnDisable runs through an active
        // subtree now, while every object is still in its list.
        RefreshActive(go);
        MarkDestroyed(go);
        destroyQueue.Add(go);
        if (!stepping) ProcessDestroyQueues();
    }

    /// <summary>
    /// Flags the descendants so a later DestroyObject or Reparent on one returns early; Teardown
    /// reaches them through the queued top object.
    /// </summary>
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
            // A component already flagged by DestroyComponent gets its OnDestroy from the
            // component queue, so the check prevents a second call here.
            if (c.awoken && !c.destroyed) { c.destroyed = true; Call(c, Callback.OnDestroy); }
            c.destroyed = true;
        }
        go.activeInHierarchy = false;
    }
}
