namespace Engine.Lua;

/// <summary>A Lua table held from C#. Reads and writes go through metamethods, under <c>pcall</c>.</summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    public object? this[object key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>The value under a key converted to T (default when nil or the handle is dead).</summary>
    public T? Get<T>(object key)
    {
        if (!CheckUsable(nameof(Get)))
        {
            return default;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(env.GetRef);
        try
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, Reference);
            LuaMarshal.PushObject(env, l, key);
            env.Invoke(top, 2);
            return LuaNative.lua_type(l, top + 2) <= LuaNative.TypeNil ? default : LuaMarshal.Read<T>(env, l, top + 2);
        }
        catch (LuaArgumentException ex)
        {
            throw new LuaException($"the value under '{key}' cannot become {LuaTypeNames.Describe(typeof(T))}: {ex.Message}", string.Empty);
        }
        finally
        {
            env.EndCall(top);
        }
    }

    public void Set(object key, object? value)
    {
        if (!CheckUsable(nameof(Set)))
        {
            return;
        }

        var env = Env;
        var l = env.State;
        var top = env.BeginCall(env.SetRef);
        try
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, Reference);
            LuaMarshal.PushObject(env, l, key);
            LuaMarshal.PushObject(env, l, value);
            env.Invoke(top, 3);
        }
        finally
        {
            env.EndCall(top);
        }
    }

    /// <summary>The border of the array part (Lua's raw length).</summary>
    public int Length
    {
        get
        {
            if (!CheckUsable(nameof(Length)))
            {
                return 0;
            }

            var l = Env.State;
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, Reference);
            var length = (int)LuaNative.lua_rawlen(l, -1);
            LuaNative.lua_settop(l, -2);
            return length;
        }
    }

    /// <summary>The raw key/value pairs, in Lua's traversal order, as natural C# values.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var pairs = new List<KeyValuePair<object, object?>>();
        if (!CheckUsable(nameof(Pairs)))
        {
            return pairs;
        }

        var env = Env;
        var l = env.State;
        LuaStack.Reserve(l, 4);
        var top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, Reference);
        // Nothing in this walk allocates in Lua (references go into the registry without a collector
        // step), so no finalizer can change the table between two steps.
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, top + 1) != 0)
        {
            // Reading a number key as text would change it in place and break the traversal, so keys are read by type only.
            var key = LuaMarshal.ToObject(env, l, -2);
            if (key != null)
            {
                pairs.Add(new KeyValuePair<object, object?>(key, LuaMarshal.ToObject(env, l, -1)));
            }

            LuaNative.lua_settop(l, -2);
        }

        LuaNative.lua_settop(l, top);
        return pairs;
    }
}
