using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Which per-frame events a behaviour type overrides, found once per type, so dispatch lists hold only
/// behaviours that do something in that event.
/// </summary>
internal static class LifeEventTable
{
    private static readonly ConcurrentDictionary<Type, bool[]> s_overrides = new();

    public static bool[] Of(Type type) => s_overrides.GetOrAdd(type, static t =>
    [
        Overrides(t, "Update"),
        Overrides(t, "LateUpdate"),
        Overrides(t, "FixedUpdate"),
    ]);

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Behaviour) && info.DeclaringType != typeof(Behaviour);
    }
}
