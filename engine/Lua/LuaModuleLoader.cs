namespace Engine.Lua;

/// <summary>
/// A source of module code that <c>require</c> consults: returns the bytes of the module or null when
/// this loader has none. The loader may rewrite the name; the (possibly rewritten) name becomes the
/// chunk name of the loaded code.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);
