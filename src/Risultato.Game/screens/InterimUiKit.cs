/*
 * Reuses cloned scene objects and tweens single values of UI objects over time. The pool clones a
 * template and lends the clones out, with an object's active flag as the only record of whether it
 * is free. The animation is a component on the object it changes: a factory or the scene fills in
 * its settings, Play starts it, and Update advances it by the scene clock until it stops, loops or
 * destroys itself.
 */
using System.Numerics;
using Risultato.Engine;

// Stand-ins for the UI toolkit's pool and animations, with the same surface, used by the screens until
// the toolkit's own classes arrive; switching over is a change of the using directive.
namespace Risultato.Game.Screens.Interim;

public sealed class ObjectPool
{
    public GameObject objectTemplate;
    /// <summary>
    /// Holds lent and free clones alike; a clone stays listed after it is handed out, which is how
    /// ReturnAllObjectsToPool reaches it.
    /// </summary>
    public List<GameObject> instantiatedObjects = new();
    public Transform parent;

    public ObjectPool(GameObject objectTemplate, int initialSize, Transform parent)
    {
        this.objectTemplate = objectTemplate;
        this.parent = parent;
        for (int i = 0; i < initialSize; i++) Create().SetActive(false);
    }

    public static Transform CreatePoolContainer(Transform containerParent, string poolContainerName)
    {
        var go = containerParent.Scene.CreateObject(poolContainerName, containerParent.gameObject, rect: containerParent is RectTransform);
        return go.Transform;
    }

    private GameObject Create()
    {
        var clone = objectTemplate.Clone(parent.gameObject);
        instantiatedObjects.Add(clone);
        return clone;
    }

    /// <summary>
    /// Takes the first inactive clone, or makes a new one when all are active, so the initial size
    /// is no upper limit. A caller that deactivates a borrowed object itself thereby frees it for
    /// the next request.
    /// </summary>
    public GameObject GetObject()
    {
        GameObject? found = null;
        for (int i = 0; i < instantiatedObjects.Count; i++)
            if (!instantiatedObjects[i].ActiveSelf) { found = instantiatedObjects[i]; break; }
        found ??= Create();
        found.SetActive(true);
        return found;
    }

    public GameObject GetObject(Transform parent)
    {
        var go = GetObject();
        go.SetParent(parent.gameObject);
        return go;
    }

    /// <summary>
    /// The template must carry a T: the "!" checks nothing at run time, so a missing component
    /// comes back as null.
    /// </summary>
    public T GetObject<T>() where T : class => GetObject().GetComponent<T>()!;

    public T GetObject<T>(Transform parent) where T : class => GetObject(parent).GetComponent<T>()!;

    /// <summary>
    /// Deactivating is what frees the object; moving it back under the pool's parent takes it out
    /// of the borrower's hierarchy.
    /// </summary>
    public void ReturnObjectToPool(GameObject obj)
    {
        obj.SetActive(false);
        obj.SetParent(parent.gameObject);
    }

    public void ReturnAllObjectsToPool()
    {
        for (int i = 0; i < instantiatedObjects.Count; i++) ReturnObjectToPool(instantiatedObjects[i]);
    }
}

public sealed class UIAnimation : Component
{
    public enum Type { PositionX, PositionY, ScaleX, ScaleY, RotationZ, Width, Height, Color, Alpha }
    public enum LoopType { None, Repeat, Reverse }
    public enum Style { Linear, EaseIn, EaseOut, Custom }

    public string id = "";
    public Type type;
    public LoopType loopType;
    public Style style;
    public float duration = 1f;
    public float startDelay;
    public bool startOnFirstFrame;
    public bool useCurrentFrom;
    public bool playOnStart;
    public float fromValue, toValue;
    public Engine.Color fromColor = Engine.Color.White, toColor = Engine.Color.White;
    [NonCloned] public bool isPlaying;
    [NonCloned] public float elapsedTime;
    public bool destroyOnFinish;
    [NonCloned] public bool isDestroyed;
    [NonCloned] private float delayLeft;
    [NonCloned] private bool waiting;

    /// <summary>
    /// Also true during the start delay, when isPlaying is still false.
    /// </summary>
    public bool IsPlaying => isPlaying || waiting;

    /// <summary>
    /// Reuses a live animation of the same type, so two do not drive one value. A reused one keeps
    /// settings the factories leave alone, such as style, loopType, startDelay and id.
    /// </summary>
    private static UIAnimation Get(GameObject go, Type t)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIAnimation a && a.type == t && !a.isDestroyed && !a.IsDestroyed) return a;
        var n = go.AddComponent<UIAnimation>();
        n.type = t;
        return n;
    }

    /// <summary>
    /// Only configures the animation; the caller still has to call Play.
    /// </summary>
    public static UIAnimation Alpha(GameObject target, float from, float to, float duration)
    {
        var a = Get(target, Type.Alpha);
        a.useCurrentFrom = false; a.duration = duration; a.destroyOnFinish = true; a.fromValue = from; a.toValue = to;
        return a;
    }

    /// <summary>
    /// Without a start value, the fade begins from the alpha found when Play runs, not when this is
    /// called.
    /// </summary>
    public static UIAnimation Alpha(GameObject target, float to, float duration)
    {
        var a = Get(target, Type.Alpha);
        a.useCurrentFrom = true; a.duration = duration; a.destroyOnFinish = true; a.toValue = to;
        return a;
    }

    public static UIAnimation Color(Graphic graphic, Engine.Color from, Engine.Color to, float duration)
    {
        var a = Get(graphic.gameObject, Type.Color);
        a.useCurrentFrom = false; a.duration = duration; a.destroyOnFinish = true; a.fromColor = from; a.toColor = to;
        return a;
    }

    public static void PlayAllById(GameObject target, string id)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIAnimation a && a.id == id) a.Play();
    }

    public static void StopAllById(GameObject target, string id)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIAnimation a && a.id == id) a.Stop();
    }

    public void Play()
    {
        // The start value must be read before ApplyAt(0) below, which computes from it.
        if (useCurrentFrom) fromValue = Read();
        if (startOnFirstFrame) ApplyAt(0f);
        delayLeft = startDelay;
        waiting = startDelay > 0;
        isPlaying = !waiting;
        elapsedTime = 0f;
    }

    /// <summary>
    /// Leaves the value where it stands and does not destroy the component, even with
    /// destroyOnFinish set.
    /// </summary>
    public void Stop() { isPlaying = false; waiting = false; }

    protected override void Update()
    {
        float dt = Scene.Clock.deltaTime;
        if (waiting)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            // Time past the delay is not carried over: with a 0.1 s delay and 0.04 s frames, the
            // third frame ends the wait and elapsedTime becomes 0.04, not 0.02.
            waiting = false; isPlaying = true; elapsedTime = 0f;
        }
        if (!isPlaying) return;
        elapsedTime += dt;
        ApplyAt(elapsedTime);
        if (elapsedTime < duration) return;
        isPlaying = false;
        if (loopType != LoopType.None)
        {
            if (loopType == LoopType.Reverse)
            {
                // Play would otherwise overwrite the swapped start value with a fresh reading.
                useCurrentFrom = false;
                (fromValue, toValue) = (toValue, fromValue);
                (fromColor, toColor) = (toColor, fromColor);
            }
            // Play sets the delay again, so startDelay is waited out before each further cycle.
            Play();
        }
        else if (destroyOnFinish)
        {
            // Marks the component at once so that Get passes over it from here on.
            isDestroyed = true;
            Destroy();
        }
    }

    /// <summary>
    /// Halfway through, at t = 0.5, EaseIn gives 0.125, EaseOut 0.875 and the other styles 0.5.
    /// </summary>
    private float Ease(float t) => style switch
    {
        Style.EaseIn => t * t * t,
        Style.EaseOut => 1 - (1 - t) * (1 - t) * (1 - t),
        _ => t,
    };

    private void ApplyAt(float tau)
    {
        // A zero or negative duration jumps to the end instead of dividing by it. Otherwise time
        // is capped at the duration: 0.5 s of 2 s gives 0.25, and a late last frame gives exactly
        // 1.
        float t = duration <= 0 ? 1f : MathF.Min(tau, duration) / duration;
        float e = Ease(t);
        float v = fromValue + (toValue - fromValue) * e;
        var tr = transform;
        switch (type)
        {
            case Type.ScaleX: tr.localScale = new Vector3(v, tr.localScale.Y, tr.localScale.Z); break;
            case Type.ScaleY: tr.localScale = new Vector3(tr.localScale.X, v, tr.localScale.Z); break;
            case Type.Alpha: Group().alpha = v; break;
            case Type.Color:
                var g = GetComponent<Graphic>();
                if (g != null)
                {
                    float k = Math.Clamp(e, 0f, 1f);
                    g.color = new Engine.Color(fromColor.R + (toColor.R - fromColor.R) * k, fromColor.G + (toColor.G - fromColor.G) * k,
                        fromColor.B + (toColor.B - fromColor.B) * k, fromColor.A + (toColor.A - fromColor.A) * k);
                }
                break;
        }
    }

    private float Read() => type switch
    {
        Type.ScaleX => transform.localScale.X,
        Type.ScaleY => transform.localScale.Y,
        Type.Alpha => Group().alpha,
        _ => fromValue,
    };

    private CanvasGroup Group()
    {
        var g = GetComponent<CanvasGroup>();
        // A group added just for fading keeps accepting touches, whatever its alpha.
        if (g == null) { g = gameObject.AddComponent<CanvasGroup>(); g.blocksRaycasts = true; }
        return g;
    }
}
