namespace QK.Lua;

/// <summary>A Lua function taking a number and a value.</summary>
public delegate void LuaAction3(int tag, object? str);
