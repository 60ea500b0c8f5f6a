namespace Engine.Lua;

/// <summary>
/// A Lua value that cannot become the C# value a member asks for. Reaches Lua as an error with the
/// plain message (no .NET type name), the way Lua reports its own bad arguments.
/// </summary>
internal sealed class LuaArgumentException(string message) : Exception(message);
