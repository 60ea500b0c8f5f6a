namespace QK.Lua;

/// <summary>A Lua function taking a flag and two texts.</summary>
public delegate void LuaAction2(bool tag, string str, string str2);
