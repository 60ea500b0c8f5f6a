namespace QK.Lua;

/// <summary>A Lua function from a text to a text.</summary>
public delegate string? LuaStringFunction2(string str);
