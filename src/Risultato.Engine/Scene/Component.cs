using System.Collections;

namespace Risultato.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle: <see cref="Awake"/> once, when the component is added to an object that is active in the
/// hierarchy, or at the object's first activation; <see cref="OnEnable"/> each time it becomes live
/// (object active in hierarchy and <see cref="Enabled"/>); <see cref="Start"/> once, before its first
/// update, in the frame after it first became live (or the first frame for components
/// built before the scene runs); <see cref="IUpdatable.Update"/> and <see cref="ILateUpdatable.LateUpdate"/> every frame while live;
/// <see cref="OnDisable"/> when it stops being live; <see cref="OnDestroy"/> once when it or its object is
/// destroyed (after OnDisable). Routines and delayed calls belong to the component and stop when its
/// object is deactivated or destroyed.
///
/// Per-frame work: a component that implements <see cref="IUpdatable"/> or <see cref="ILateUpdatable"/>
/// is called every frame while live, after its Start; no other component is visited per frame.
///
/// Copies: there is no cloning. Something made many times is made by a <see cref="Template"/>, which keeps
/// the builder that makes it; a one-off copy copies what it needs explicitly.
/// </summary>
public abstract class Component
{
    internal GameObject owner = null!;
    internal bool awoken, started, live, destroyed, queuedForStart;
    private bool enabledSelf = true;

    public GameObject GameObject => owner;
    public Transform Transform => owner.Transform;
    public RectTransform? RectTransform => owner.RectTransform;
    public Scene Scene => owner.Scene;

    /// <summary>Turning it off or on raises OnDisable or OnEnable when the object is active.</summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (destroyed || !awoken) return;
            owner.Scene.RefreshLive(this);
        }
    }

    /// <summary>True while the component is enabled on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    public bool IsDestroyed => destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnDestroy() { }

    /// <summary>Raised after layout when the size of this object's rectangle changed.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Engine hook run just before OnEnable (graphics re-queue their meshes here).</summary>
    internal virtual void OnBecameLive() { }

    /// <summary>Engine hook run just after OnDisable.</summary>
    internal virtual void OnBecameNotLive() { }

    /// <summary>Removes this component at the end of the frame (OnDisable, OnDestroy). Transforms cannot be removed.</summary>
    public void Destroy()
    {
        if (this is Transform || destroyed) return;
        owner.Scene.DestroyComponent(this);
    }

    // ---- routines ----

    /// <summary>Starts a routine; its first segment runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(null, routine);

    public Routine StartRoutine(string? name, IEnumerator routine) => owner.Scene.Routines.Start(this, name, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine of this component started with that name.</summary>
    public void StopRoutine(string name) => owner.Scene.Routines.StopByName(this, name);

    public void StopAllRoutines() => owner.Scene.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => owner.Scene.Routines.IsRunning(this, name);

    // ---- delayed calls ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time (at the earliest next frame).</summary>
    public void Invoke(string name, float delaySeconds, Action action) => owner.Scene.Routines.Invoke(this, name, delaySeconds, action);

    public void CancelInvoke(string name) => owner.Scene.Routines.CancelInvoke(this, name);

    public void CancelInvoke() => owner.Scene.Routines.CancelInvoke(this, null);

    public bool IsInvoking(string name) => owner.Scene.Routines.IsInvoking(this, name);

    // ---- lookups on the owner ----

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on {owner?.Name}";
}
