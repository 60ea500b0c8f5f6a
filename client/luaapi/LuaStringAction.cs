namespace QK.Lua;

/// <summary>A Lua function taking a text.</summary>
public delegate void LuaStringAction(string str);
