using Engine.Core;

namespace Bench.Lua;

/// <summary>The bodies of two services bound as plain statics of a type of their own: the floor of the service-table calls.</summary>
public static class PlainServices
{
    public static string GetFileName(string path) => Path.GetFileName(path ?? string.Empty);

    public static bool IsType(EngineObject obj, string typename) => QK.Lua.LuaCallCoreFunctions.GetType(typename) is { } type && type.IsInstanceOfType(obj);
}
