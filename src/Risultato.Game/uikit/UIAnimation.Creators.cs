/*
 * Builds and configures animations for an element, and plays, stops or removes the ones it already
 * has. Each creator goes through Prepare, which reuses the element's live animation of that type
 * or adds one, then sets its end value and, when given, its start value. Nothing moves until the
 * caller calls Play(), so style, delay and callback belong between the two calls. The group
 * operations first copy the element's animations into a per-thread list with Collect, act on that
 * copy, then empty it.
 */
using Risultato.Engine;
using EngineColor = Risultato.Engine.Color;

namespace Risultato.Game.UIKit;

/// <summary>The creators and the by-id and clean-up operations on an element's animations.</summary>
public sealed partial class UIAnimation
{
    // A buffer for the by-id operations, one per thread: scenes on other threads never share it.
    [ThreadStatic] private static List<UIAnimation>? scratchList;

    /// <summary>
    /// Created on first use in each thread, because an initializer on a thread-static field would
    /// run for one thread only.
    /// </summary>
    private static List<UIAnimation> scratch => scratchList ??= new List<UIAnimation>();

    // ---- creators: configured, not playing; the caller may set style, delay or callback, then Play() ----

    public static UIAnimation PositionX(Transform rectT, float to, float duration) => Number(rectT.GameObject, Type.PositionX, to, duration);
    public static UIAnimation PositionX(Transform rectT, float from, float to, float duration) => Number(rectT.GameObject, Type.PositionX, from, to, duration);
    public static UIAnimation PositionY(Transform rectT, float to, float duration) => Number(rectT.GameObject, Type.PositionY, to, duration);
    public static UIAnimation PositionY(Transform rectT, float from, float to, float duration) => Number(rectT.GameObject, Type.PositionY, from, to, duration);
    public static UIAnimation ScaleX(Transform rectT, float to, float duration) => Number(rectT.GameObject, Type.ScaleX, to, duration);
    public static UIAnimation ScaleX(Transform rectT, float from, float to, float duration) => Number(rectT.GameObject, Type.ScaleX, from, to, duration);
    public static UIAnimation ScaleY(Transform rectT, float to, float duration) => Number(rectT.GameObject, Type.ScaleY, to, duration);
    public static UIAnimation ScaleY(Transform rectT, float from, float to, float duration) => Number(rectT.GameObject, Type.ScaleY, from, to, duration);
    public static UIAnimation RotationZ(Transform rectT, float to, float duration) => Number(rectT.GameObject, Type.RotationZ, to, duration);
    /// <summary>
    /// The numbers are interpolated directly, with no shortest-turn logic: from 350 to 10 passes
    /// through 180 halfway, not through 0.
    /// </summary>
    public static UIAnimation RotationZ(Transform rectT, float from, float to, float duration) => Number(rectT.GameObject, Type.RotationZ, from, to, duration);
    public static UIAnimation Width(Transform rectT, float to, float duration) => Number(rectT.GameObject, Type.Width, to, duration);
    public static UIAnimation Width(Transform rectT, float from, float to, float duration) => Number(rectT.GameObject, Type.Width, from, to, duration);
    public static UIAnimation Height(Transform rectT, float to, float duration) => Number(rectT.GameObject, Type.Height, to, duration);
    public static UIAnimation Height(Transform rectT, float from, float to, float duration) => Number(rectT.GameObject, Type.Height, from, to, duration);

    /// <summary>
    /// Play() adds a CanvasGroup when the element has none, and that group outlives the animation.
    /// </summary>
    public static UIAnimation Alpha(GameObject target, float to, float duration) => Number(target, Type.Alpha, to, duration);
    public static UIAnimation Alpha(GameObject target, float from, float to, float duration) => Number(target, Type.Alpha, from, to, duration);
    public static UIAnimation Alpha(Component target, float to, float duration) => Number(target.GameObject, Type.Alpha, to, duration);
    public static UIAnimation Alpha(Component target, float from, float to, float duration) => Number(target.GameObject, Type.Alpha, from, to, duration);

    /// <summary>
    /// Only the graphic's element is used here; Play() looks the Graphic up again on it. The start
    /// colour is read at that moment too, so a change made before Play() counts.
    /// </summary>
    public static UIAnimation Color(Graphic graphic, EngineColor to, float duration)
    {
        var a = Prepare(graphic.GameObject, Type.Color, duration, useCurrent: true);
        a.toColor = to;
        return a;
    }

    public static UIAnimation Color(Graphic graphic, EngineColor from, EngineColor to, float duration)
    {
        var a = Prepare(graphic.GameObject, Type.Color, duration, useCurrent: false);
        a.fromColor = from;
        a.toColor = to;
        return a;
    }

    // ---- by id and clean-up ----

    /// <summary>Plays every animation on the element whose id equals <paramref name="id"/> exactly.</summary>
    public static void PlayAllById(GameObject target, string id)
    {
        // Works on a copy because playing an Alpha animation can add a CanvasGroup to the
        // element's components during the loop.
        Collect(target);
        for (int i = 0; i < scratch.Count; i++)
            if (string.Equals(scratch[i].id, id, StringComparison.Ordinal)) scratch[i].Play();
        // Emptied so that the static list does not keep removed components alive.
        scratch.Clear();
    }

    public static void PlayAllById(Component target, string id) => PlayAllById(target.GameObject, id);

    /// <summary>Stops every animation on the element whose id equals <paramref name="id"/> exactly.</summary>
    public static void StopAllById(GameObject target, string id)
    {
        Collect(target);
        // Stop() also cancels a pending start delay. The animation stays on the element, so
        // PlayAllById can start it again.
        for (int i = 0; i < scratch.Count; i++)
            if (string.Equals(scratch[i].id, id, StringComparison.Ordinal)) scratch[i].Stop();
        scratch.Clear();
    }

    public static void StopAllById(Component target, string id) => StopAllById(target.GameObject, id);

    /// <summary>Removes every animation of the element, without callbacks; an opacity group they added stays.</summary>
    public static void DestroyAllAnimations(GameObject target)
    {
        Collect(target);
        for (int i = 0; i < scratch.Count; i++) scratch[i].Remove();
        scratch.Clear();
    }

    public static void DestroyAllAnimations(Component target) => DestroyAllAnimations(target.GameObject);

    // ---- helpers ----

    private static UIAnimation Number(GameObject go, Type type, float to, float duration)
    {
        // The start value is left to Play(): an element at 40 sent to 100 runs from 40, and is at
        // 70 when the eased factor is 0.5.
        var a = Prepare(go, type, duration, useCurrent: true);
        a.toValue = to;
        return a;
    }

    private static UIAnimation Number(GameObject go, Type type, float from, float to, float duration)
    {
        var a = Prepare(go, type, duration, useCurrent: false);
        a.fromValue = from;
        a.toValue = to;
        return a;
    }

    /// <summary>The element's first live animation of that type, or a new one; other settings are kept.</summary>
    private static UIAnimation Prepare(GameObject go, Type type, float duration, bool useCurrent)
    {
        UIAnimation? found = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Remove() sets isDestroyed at once, so a creator called right after a removal adds a
            // new animation instead of reviving the old one.
            if (comps[i] is UIAnimation a && a.type == type && !a.isDestroyed && !a.IsDestroyed) { found = a; break; }
        }
        if (found == null)
        {
            found = go.AddComponent<UIAnimation>();
            found.type = type;
        }
        // Set on every call, since a Reverse loop turns it off when it swaps the ends of a reused
        // animation.
        found.useCurrentFrom = useCurrent;
        found.duration = duration;
        // Applies to a reused scene animation as well: it is removed when a run ends without
        // looping.
        found.destroyOnFinish = true;
        return found;
    }

    /// <summary>
    /// Fills the thread's list with the element's animations of every type, in component order;
    /// callers filter by id.
    /// </summary>
    private static void Collect(GameObject go)
    {
        // Drops entries left behind if an earlier operation threw before emptying the list.
        scratch.Clear();
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIAnimation a && !a.IsDestroyed) scratch.Add(a);
    }
}
