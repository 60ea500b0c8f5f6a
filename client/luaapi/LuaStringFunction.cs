namespace QK.Lua;

/// <summary>A Lua function without arguments that returns a text.</summary>
public delegate string? LuaStringFunction();
