namespace Engine.Assets;

/// <summary>
/// The concrete types of every loaded assembly by full and by short name, so a name a file gives is looked up, not
/// searched for across every type: a downloaded scene may name thousands of types that do not exist. Built again
/// when assemblies have been loaded since.
/// </summary>
internal sealed class TypeIndex
{
    private static readonly object s_gate = new();
    private static TypeIndex? s_current;

    private readonly int m_assemblyCount;
    private readonly Dictionary<string, List<Type>> m_byName = new(StringComparer.Ordinal);

    private TypeIndex(System.Reflection.Assembly[] assemblies)
    {
        m_assemblyCount = assemblies.Length;
        foreach (var type in assemblies.Where(a => !a.IsDynamic).SelectMany(SafeTypes).Where(t => !t.IsAbstract))
        {
            Add(type.Name, type);
            if (type.FullName is { } fullName && fullName != type.Name)
            {
                Add(fullName, type);
            }
        }
    }

    public static TypeIndex Current()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        lock (s_gate)
        {
            if (s_current == null || s_current.m_assemblyCount != assemblies.Length)
            {
                s_current = new TypeIndex(assemblies);
            }

            return s_current;
        }
    }

    /// <summary>Types whose full or short name is <paramref name="name"/>.</summary>
    public IReadOnlyList<Type> Named(string name) => m_byName.TryGetValue(name, out var types) ? types : [];

    private void Add(string name, Type type)
    {
        if (!m_byName.TryGetValue(name, out var types))
        {
            m_byName[name] = types = [];
        }

        types.Add(type);
    }

    private static IEnumerable<Type> SafeTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }
}
