namespace Engine.Lua;

/// <summary>Small stack operations shared by the builders of metatables and class tables.</summary>
internal static class LuaStack
{
    public static int NewTable(IntPtr l)
    {
        LuaNative.lua_createtable(l, 0, 0);
        return LuaNative.lua_gettop(l);
    }

    /// <summary>Pops the value on top into table[key], without metamethods.</summary>
    public static void SetField(IntPtr l, int table, string key)
    {
        LuaMarshal.PushString(l, key);
        LuaNative.lua_rotate(l, -2, 1);
        LuaNative.lua_rawset(l, table);
    }

    /// <summary>Pops the value on top into a stack slot.</summary>
    public static void Replace(IntPtr l, int slot)
    {
        LuaNative.lua_copy(l, -1, slot);
        LuaNative.lua_settop(l, -2);
    }

    /// <summary>Pushes the closure that a bootstrap maker builds from the given stack slots, a type name and
    /// whether the indexer takes string keys.</summary>
    public static void MakeAccessor(LuaEnv env, IntPtr l, int makerRef, int[] slots, string name, bool stringKeys = false)
    {
        var top = env.BeginCall(makerRef);
        foreach (var slot in slots)
        {
            LuaNative.lua_pushvalue(l, slot);
        }

        LuaMarshal.PushString(l, name);
        LuaMarshal.PushBoolean(l, stringKeys);
        env.Invoke(top, slots.Length + 2);
        LuaNative.lua_copy(l, top + 2, top + 1);
        LuaNative.lua_settop(l, top + 1);
    }
}
