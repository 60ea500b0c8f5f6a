namespace QK.Lua;

/// <summary>A Lua function without arguments or result.</summary>
public delegate void LuaFunction();
