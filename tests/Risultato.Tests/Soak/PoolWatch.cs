using System.Reflection;
using Risultato.Engine;
using Risultato.Game.UIKit;

namespace Risultato.Tests.Soak;

/// <summary>
/// Every object pool held by a component of the scene, found by reflection once the scene has started,
/// with the largest number of objects each one ever held. Pools only grow, so the largest size seen is
/// what a long session costs.
/// </summary>
internal sealed class PoolWatch
{
    private readonly List<(string Name, ObjectPool Pool)> pools = new();
    private readonly Dictionary<string, int> largest = new();

    public IReadOnlyDictionary<string, int> Largest => largest;

    /// <summary>Looks for pools again (components may make theirs late); the ones already known keep their figures.</summary>
    public void Discover(Scene scene)
    {
        var components = new List<Component>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(components, includeInactive: true);
        foreach (var component in components)
        {
            for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.FieldType != typeof(ObjectPool) || field.GetValue(component) is not ObjectPool pool) continue;
                    if (pools.Exists(p => ReferenceEquals(p.Pool, pool))) continue;
                    string name = type.Name + "." + field.Name;
                    pools.Add((name, pool));
                    largest.TryAdd(name, 0);
                }
            }
        }
    }

    public void Sample()
    {
        for (int i = 0; i < pools.Count; i++)
        {
            var (name, pool) = pools[i];
            int n = pool.instantiatedObjects.Count;
            if (n > largest[name]) largest[name] = n;
        }
    }

    /// <summary>The largest size of the pool whose owner type and field name end with <paramref name="suffix"/>; -1 when there is none.</summary>
    public int LargestOf(string suffix)
    {
        foreach (var pair in largest)
            if (pair.Key.EndsWith(suffix, StringComparison.Ordinal)) return pair.Value;
        return -1;
    }

    /// <summary>Scene objects that belong to pooled copies (each copy with everything under it).</summary>
    public int PooledObjectCount()
    {
        int n = 0;
        void Count(GameObject go) { n++; foreach (var child in go.Children) Count(child); }
        for (int i = 0; i < pools.Count; i++)
            foreach (var go in pools[i].Pool.instantiatedObjects)
                if (!go.IsDestroyed) Count(go);
        return n;
    }

    public override string ToString()
    {
        var parts = new List<string>();
        foreach (var pair in largest) parts.Add(pair.Key + "=" + pair.Value);
        parts.Sort(StringComparer.Ordinal);
        return string.Join(", ", parts);
    }
}
