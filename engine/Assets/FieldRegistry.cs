using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>
/// Types that prefab, scene and data files name (components, data assets, nested data), found by full or short
/// name, and their stored fields, built once per type. Types registered explicitly win over the assembly search
/// that serves the rest; a short name that several loaded types share must be registered or written in full.
/// </summary>
public static class FieldRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(string, Type), Type> s_resolved = new();
    private static readonly ConcurrentDictionary<Type, StoredFields> s_fields = new();

    public static void Register(Type type)
    {
        s_registered[type.FullName ?? type.Name] = type;
        s_registered[type.Name] = type;
    }

    public static void Register<T>() => Register(typeof(T));

    /// <summary>The type of that name deriving from <paramref name="baseType"/>, or null when none or several match.</summary>
    public static Type? ResolveType(string typeName, Type baseType)
    {
        if (s_registered.TryGetValue(typeName, out var registered))
        {
            return baseType.IsAssignableFrom(registered) ? registered : null;
        }

        if (s_resolved.TryGetValue((typeName, baseType), out var found))
        {
            return found;
        }

        // Misses are not kept: the assembly that holds the type may load later (the index then rebuilds).
        found = Search(typeName, baseType);
        if (found != null)
        {
            s_resolved[(typeName, baseType)] = found;
        }

        return found;
    }

    public static StoredFields FieldsOf(Type type) => s_fields.GetOrAdd(type, static t => new StoredFields(t));

    private static Type? Search(string typeName, Type baseType)
    {
        var candidates = TypeIndex.Current().Named(typeName).Where(baseType.IsAssignableFrom).ToList();
        var exact = candidates.Where(t => t.FullName == typeName).ToList();
        var pick = exact.Count > 0 ? exact : candidates;
        return pick.Count == 1 ? pick[0] : null;
    }
}
