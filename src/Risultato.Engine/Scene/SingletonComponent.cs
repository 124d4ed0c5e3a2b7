namespace Risultato.Engine;

/// <summary>
/// A component that exists once per scene and is found through its scene (<see cref="In"/>).
/// It registers with its scene in Awake (a second one in the same scene is reported and ignored) and is
/// unregistered when it or its scene is destroyed. Subclasses overriding Awake or OnDestroy must call the base.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>The scene's instance, or null when it has none (or it was destroyed).</summary>
    public static T? In(Scene scene) => scene.Get<T>();

    /// <summary>True when this is the one its scene keeps (false for an ignored second one).</summary>
    protected bool IsTheInstance => Scene.Get<T>() == this;

    protected override void Awake()
    {
        var existing = Scene.Get<T>();
        if (existing != null && existing != this && !existing.IsDestroyed)
        {
            Scene.Log.Warning($"[{typeof(T).Name}] a second instance on '{GameObject.Name}' is ignored; keeping '{existing.GameObject.Name}'");
            return;
        }
        var self = (T)this;
        Scene.Register(self);
        Scene.AddDestroyHook(() => Scene.Unregister(self));
    }

    protected override void OnDestroy() => Scene.Unregister((T)this);
}
