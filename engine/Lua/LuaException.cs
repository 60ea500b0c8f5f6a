namespace Engine.Lua;

/// <summary>
/// A Lua error caught at the boundary: the Lua message and the Lua traceback where it was raised.
/// When the error began as a .NET exception in a C# function that Lua called, that exception is the
/// inner exception.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaTraceback, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaTraceback = luaTraceback;
    }

    public string LuaTraceback { get; }

    public override string ToString() => $"{nameof(LuaException)}: {Message}\n{LuaTraceback}";
}
