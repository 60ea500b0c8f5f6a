namespace Engine.Lua;

/// <summary>A Lua error caught at the boundary: the Lua message and the Lua traceback where it was raised.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaTraceback)
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    public string LuaTraceback { get; }

    public override string ToString() => $"{nameof(LuaException)}: {Message}\n{LuaTraceback}";
}
