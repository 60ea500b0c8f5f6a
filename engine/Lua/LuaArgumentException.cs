namespace Engine.Lua;

/// <summary>
/// A failure that Lua sees with its plain message, without a .NET type name, the way Lua reports its
/// own errors: values that cannot become what a member asks for, and the built-in modules' errors.
/// </summary>
internal sealed class LuaArgumentException(string message) : Exception(message);
