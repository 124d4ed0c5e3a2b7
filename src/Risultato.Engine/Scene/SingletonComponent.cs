namespace Risultato.Engine;

/// <summary>
/// A component that exists once per scene and is reached through <see cref="Instance"/>.
/// Instance is set in Awake (a second one in the same scene is reported and ignored; one from a newer
/// scene replaces a stale one) and cleared when the component or its scene is destroyed. The accessor is
/// per thread, so test classes running in parallel each see their own scene's instance.
/// Subclasses overriding Awake or OnDestroy must call the base.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    [ThreadStatic] private static T? instance;

    public static T? Instance => instance;

    protected override void Awake()
    {
        var existing = instance;
        if (existing != null && existing != this && !existing.IsDestroyed && existing.Scene == Scene && !Scene.IsDestroyed)
        {
            Scene.Log.Warning($"[{typeof(T).Name}] a second instance on '{gameObject.Name}' is ignored; keeping '{existing.gameObject.Name}'");
            return;
        }
        instance = (T)this;
        var self = (T)this;
        Scene.AddDestroyHook(() => { if (instance == self) instance = null; });
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
