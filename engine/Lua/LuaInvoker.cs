namespace Engine.Lua;

/// <summary>A compiled call of one C# member: reads its arguments, runs it, pushes its results, returns their count.</summary>
internal delegate int LuaInvoker(LuaEnv env, IntPtr l);
