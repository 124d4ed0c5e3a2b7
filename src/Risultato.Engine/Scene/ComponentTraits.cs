/*
 * Uses reflection once per component type to find which frame callbacks it overrides, then answers
 * later lookups from a shared thread-safe cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Risultato.Engine;

/// <summary>Per-type facts worked out once: which per-frame callbacks a component type overrides.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> cache = new();

    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;

    private ComponentTraits(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
    }

    public static ComponentTraits Of(Type type) => cache.GetOrAdd(type, t => new ComponentTraits(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The root definition must be Component's own virtual, so a same-named method that merely
        // hides it does not count; an override inherited from an intermediate class does.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
