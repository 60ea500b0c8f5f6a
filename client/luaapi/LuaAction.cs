namespace QK.Lua;

/// <summary>A Lua function taking one value.</summary>
public delegate void LuaAction(object? obj);
