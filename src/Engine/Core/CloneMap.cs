using System.Collections.Concurrent;
using System.Reflection;

namespace CouchClash.Engine;

/// <summary>Maps objects and components of a template to their copies while it is cloned.</summary>
public sealed class CloneMap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();
    // Room for a sizeable template, so that the world's reused map never grows in play.
    private readonly Dictionary<object, object> _map = new(256, ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    internal void Clear() => _map.Clear();

    /// <summary>The copy of a template part, or the argument itself when it lies outside the template.</summary>
    public T Map<T>(T original) where T : class => original != null && _map.TryGetValue(original, out var c) ? (T)c : original!;

    /// <summary>Moves every field that points into the template (objects, transforms, components) to the copy.</summary>
    internal void Remap(Component copy)
    {
        foreach (var f in ReferenceFields.GetOrAdd(copy.GetType(), FindFields))
        {
            var v = f.GetValue(copy);
            if (v != null && _map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
        }
    }

    private static FieldInfo[] FindFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(Component).IsAssignableFrom(ft) || ft == typeof(SceneObject) || ft == typeof(Transform)) list.Add(f);
            }
        }
        return list.ToArray();
    }
}
