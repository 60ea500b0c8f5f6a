using Engine.Core;

namespace QK.Lua;

/// <summary>Engine-object calls that Lua makes by type name.</summary>
public static class EngineLuaServices
{
    /// <summary>The scene object's first component of the named type; nothing when the name resolves to no type.</summary>
    public static Component? GetComponent(SceneObject obj, string typename) =>
        LuaCallCoreFunctions.GetType(typename) is { } type ? obj.GetComponent(type) : null;
}
