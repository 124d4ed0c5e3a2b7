using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Risultato.Engine;

/// <summary>
/// Pairs of originals and their copies during one <see cref="GameObject.Clone"/>, used to point references
/// inside the cloned subtree at the copies. References to anything outside the subtree stay as they are.
/// </summary>
public sealed class CloneMap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    /// <summary>The copy of an object or component of the cloned subtree, or the reference itself.</summary>
    public T Remap<T>(T reference) where T : class =>
        reference != null && map.TryGetValue(reference, out var copy) && copy is T t ? t : reference!;

    /// <summary>
    /// The value a clone should hold for a field value: remapped references, copied collections,
    /// empty events, null delegates, shared everything else.
    /// </summary>
    public object? CloneValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component: return Remap(value);
            case Delegate: return null;
            case IUIEvent e: return e.CreateEmpty();
            case Array array:
            {
                var copy = (Array)array.Clone();
                var elementType = array.GetType().GetElementType()!;
                if (!elementType.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CloneValue(copy.GetValue(i)), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                for (int i = 0; i < list.Count; i++) copy.Add(CloneValue(list[i]));
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry entry in dict) copy[entry.Key] = CloneValue(entry.Value);
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>The default field copy of <see cref="Component.CopyFrom"/>.</summary>
    public void CopyFields(Component source, Component target)
    {
        var fields = fieldCache.GetOrAdd(source.GetType(), CollectFields);
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            f.SetValue(target, CloneValue(f.GetValue(source)));
        }
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NonClonedAttribute>() != null) continue;
                if (typeof(Mesh).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(VertexHelper)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    }
}
