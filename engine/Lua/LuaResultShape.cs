namespace Engine.Lua;

/// <summary>How many results a C# callable gives back on success; fixed counts get a cheaper Lua wrapper.</summary>
internal enum LuaResultShape
{
    None,
    One,
    Any,
}
