namespace Engine.Lua;

/// <summary>Builds a built-in module's table the first time a script requires it.</summary>
public delegate LuaTable LuaModuleOpener(LuaEnv env);
