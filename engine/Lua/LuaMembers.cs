using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Which public members of a registered type Lua reaches: all of them, only the named ones, or all but
/// the named ones. One list names instance and static members alike (statics of base classes count);
/// constructors go by the name ".ctor" and an indexer by "Item". Registering a list that names a member
/// the type does not have fails, so a renamed member cannot silently drop out of Lua's reach.
/// </summary>
public sealed class LuaMembers
{
    public const string Constructor = ".ctor";
    public const string Indexer = "Item";

    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly HashSet<string> m_names;
    private readonly bool m_listed;

    private LuaMembers(bool listed, IEnumerable<string> names)
    {
        m_listed = listed;
        m_names = new HashSet<string>(names, StringComparer.Ordinal);
    }

    public static LuaMembers All { get; } = new(false, []);

    public static LuaMembers Only(params string[] names) => new(true, names);

    public static LuaMembers AllBut(params string[] names) => new(false, names);

    public bool Includes(string name) => m_names.Contains(name) == m_listed;

    /// <summary>Whether both lists let Lua reach the same members.</summary>
    public bool SameAs(LuaMembers other) => m_listed == other.m_listed && m_names.SetEquals(other.m_names);

    /// <summary>Throws when a named member is not a public member of the type.</summary>
    internal void Check(Type type)
    {
        var missing = m_names.Where(name => !Names(type, name)).ToList();
        if (missing.Count > 0)
        {
            throw new ArgumentException($"Lua members of {LuaTypeNames.Describe(type)}: no public member named {string.Join(", ", missing.Select(n => "'" + n + "'"))}");
        }
    }

    /// <summary>Throws when a named method is not among the given ones.</summary>
    internal void Check(Type owner, IEnumerable<MethodInfo> methods)
    {
        var known = methods.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        var missing = m_names.Where(name => !known.Contains(name)).ToList();
        if (missing.Count > 0)
        {
            throw new ArgumentException($"Lua services of {LuaTypeNames.Describe(owner)}: no method-form service named {string.Join(", ", missing.Select(n => "'" + n + "'"))}");
        }
    }

    private static bool Names(Type type, string name) => name switch
    {
        Constructor => type.GetConstructors().Length > 0,
        _ => type.GetMember(name, Public).Any(m => m is MethodInfo { IsSpecialName: false } or PropertyInfo or FieldInfo)
            || (type.IsInterface && type.GetInterfaces().Any(i => Names(i, name))),
    };
}
