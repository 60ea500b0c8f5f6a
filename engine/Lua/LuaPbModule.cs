namespace Engine.Lua;

/// <summary>
/// The built-in module "pb": <c>load(bytes)</c> takes a serialized descriptor set,
/// <c>encode(typeName, table)</c> gives the message's bytes and <c>decode(typeName, bytes)</c> its table.
/// Fields go by name; enums encode from a name or a number and decode to the name (the number when it
/// has none); repeated fields are arrays, maps are tables. In decoded tables absent singular fields
/// outside oneofs read as their defaults and absent repeated fields and maps are empty tables; unknown
/// fields are skipped. Failures are Lua errors.
/// </summary>
public static class LuaPbModule
{
    public static LuaTable Open(LuaEnv env)
    {
        env.EnsureAlive();
        var schema = new LuaPbSchema();
        var l = env.State;
        var table = LuaStack.NewTable(l);
        env.PushCallable(l, new LuaPbLoad(schema));
        LuaStack.SetField(l, table, "load");
        env.PushCallable(l, new LuaPbEncode(schema));
        LuaStack.SetField(l, table, "encode");
        env.PushCallable(l, new LuaPbDecode(schema));
        LuaStack.SetField(l, table, "decode");
        return new LuaTable(env, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }
}
