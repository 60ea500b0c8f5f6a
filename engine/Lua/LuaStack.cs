namespace Engine.Lua;

/// <summary>Small stack operations shared across the binding: room on the stack, table walks, metatable building.</summary>
internal static class LuaStack
{
    /// <summary>Makes room for more values on the stack; a <see cref="LuaException"/> when Lua cannot grow it.</summary>
    public static void Reserve(IntPtr l, int count)
    {
        if (LuaNative.lua_checkstack(l, count) == 0)
        {
            throw new LuaException($"Lua stack overflow: no room for {count} more values", string.Empty);
        }
    }

    /// <summary>
    /// Stops the collector for a walk with <c>lua_next</c> whose steps may allocate in Lua: a collection
    /// step could run finalizers, whose Lua code could drop the walk's key from the table, and
    /// <c>lua_next</c> raises on a key that is gone. Returns whether <see cref="ResumeCollector"/> must
    /// start it again (not when a script stopped it, nor while finalizers run and it is stopped anyway).
    /// </summary>
    public static bool PauseCollector(IntPtr l)
    {
        if (LuaNative.lua_gc(l, LuaNative.GcIsRunning, 0) != 1)
        {
            return false;
        }

        LuaNative.lua_gc(l, LuaNative.GcStop, 0);
        return true;
    }

    public static void ResumeCollector(IntPtr l, bool paused)
    {
        if (paused)
        {
            LuaNative.lua_gc(l, LuaNative.GcRestart, 0);
        }
    }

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
        try
        {
            foreach (var slot in slots)
            {
                LuaNative.lua_pushvalue(l, slot);
            }

            LuaMarshal.PushString(l, name);
            LuaMarshal.PushBoolean(l, stringKeys);
            env.Invoke(top, slots.Length + 2);
        }
        catch
        {
            env.EndCall(top);
            throw;
        }

        LuaNative.lua_copy(l, top + 2, top + 1);
        LuaNative.lua_settop(l, top + 1);
    }
}
