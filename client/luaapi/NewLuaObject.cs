namespace QK.Lua;

/// <summary>Makes a Lua object of the named class with constructor arguments; null when Lua gives none.</summary>
public delegate Engine.Lua.LuaTable? NewLuaObject(string classname, object?[] pars);
