namespace Engine.Lua;

/// <summary>
/// The built-in module "json": <c>encode(value)</c> → text, <c>decode(text)</c> → value, and
/// <c>null</c>, the value that stands for JSON null in decoded tables (and encodes as null). A table
/// whose keys are exactly 1..n (n ≥ 1) is an array, any other table an object; failures are Lua errors.
/// </summary>
public static unsafe class LuaJsonModule
{
    public static LuaTable Open(LuaEnv env)
    {
        env.EnsureAlive();
        var l = env.State;
        var table = LuaStack.NewTable(l);
        env.PushCallable(l, new LuaJsonEncode());
        LuaStack.SetField(l, table, "encode");
        env.PushCallable(l, new LuaJsonDecode());
        LuaStack.SetField(l, table, "decode");
        LuaNative.lua_pushlightuserdata(l, null);
        LuaStack.SetField(l, table, "null");
        return new LuaTable(env, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }
}
