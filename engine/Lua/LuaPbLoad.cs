namespace Engine.Lua;

/// <summary><c>pb.load(bytes)</c> → true.</summary>
internal sealed class LuaPbLoad(LuaPbSchema schema) : LuaCallable
{
    public override int Invoke(LuaEnv env, IntPtr l)
    {
        if (LuaNative.lua_type(l, 1) != LuaNative.TypeString)
        {
            throw new LuaArgumentException($"bad argument #1 to 'load' (string expected, got {LuaMarshal.TypeName(LuaNative.lua_type(l, 1))})");
        }

        try
        {
            schema.Load(LuaMarshal.ReadSpan(l, 1));
        }
        catch (Exception ex) when (ex is not LuaArgumentException)
        {
            throw new LuaArgumentException($"pb.load: not a valid descriptor set ({ex.Message})");
        }

        LuaMarshal.PushBoolean(l, true);
        return 1;
    }
}
