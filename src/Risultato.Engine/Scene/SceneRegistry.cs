namespace Risultato.Engine;

// What a scene holds for the things built into it: one object per type (its single-instance components,
// the game's own context). Nothing is shared between scenes, so many scenes can run side by side.
public sealed partial class Scene
{
    private readonly Dictionary<Type, object> registry = new();

    /// <summary>The object registered under this type in this scene, or null.</summary>
    public T? Get<T>() where T : class =>
        registry.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Registers the object under its type, replacing what was there.</summary>
    public void Register<T>(T item) where T : class => registry[typeof(T)] = item;

    /// <summary>Removes the object when it is the one registered under its type.</summary>
    public void Unregister<T>(T item) where T : class
    {
        if (registry.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, item)) registry.Remove(typeof(T));
    }
}
