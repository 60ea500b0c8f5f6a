namespace Engine.Lua;

/// <summary>
/// Says whether the scripts' <c>loadfile</c> and <c>dofile</c> may open a file: true, or nil and why not. Only a file
/// with contents, at most as long as a string that may cross into Lua, is opened. Standard input, pipes, terminals
/// and devices report no length, and reading one could hold the caller, the frame loop, for ever.
/// </summary>
internal sealed class LuaSourceFile : LuaCallable
{
    public override int Invoke(LuaEnv env, IntPtr l)
    {
        var name = LuaMarshal.ReadString(l, 1) ?? throw new LuaArgumentException("bad argument #1 (file name expected)");
        var refusal = Refusal(name);
        if (refusal == null)
        {
            LuaMarshal.PushBoolean(l, true);
            return 1;
        }

        LuaNative.lua_pushnil(l);
        LuaMarshal.PushString(l, "cannot open " + name + ": " + refusal);
        return 2;
    }

    private static string? Refusal(string name)
    {
        try
        {
            // A link is judged by what it finally names: /dev/stdin is a link to the process's standard input.
            FileSystemInfo file = new FileInfo(name);
            if (file.LinkTarget != null)
            {
                file = file.ResolveLinkTarget(returnFinalTarget: true) ?? file;
            }

            return file switch
            {
                FileInfo { Exists: false } => "no such file",
                FileInfo { Length: 0 } => "it has no contents to read (standard input, pipes, terminals and devices are never read)",
                FileInfo { Length: > LuaMarshal.MaxStringBytes } found => $"its {found.Length} bytes are more than the {LuaMarshal.MaxStringBytes} a script may have",
                FileInfo => null,
                _ => "no such file",
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }
}
