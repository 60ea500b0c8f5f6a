namespace QK.Lua;

/// <summary>A Lua function taking an address, a file name and the callback through which it reports.</summary>
public delegate void LuaAction4(string url, string str, DownCallback luaAction2);
