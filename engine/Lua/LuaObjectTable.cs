namespace Engine.Lua;

/// <summary>
/// The C# objects that Lua holds, by slot. A reference-type object keeps one userdata while that
/// userdata lives (a weak Lua table maps slot → userdata), so the same object gives the same userdata
/// and works as a table key. A slot is freed by the userdata's <c>__gc</c>; when Lua has dropped the
/// userdata but not yet finalized it, the object gets a fresh slot and the old one just expires.
/// </summary>
internal sealed unsafe class LuaObjectTable
{
    private readonly LuaEnv m_env;
    private readonly Dictionary<object, int> m_identity = new(ReferenceEqualityComparer.Instance);
    private readonly LuaSlots<object> m_slots = new();
    private readonly int m_magic = Random.Shared.Next(1, int.MaxValue);

    public LuaObjectTable(LuaEnv env)
    {
        m_env = env;
    }

    public object? Get(int slot, int magic) =>
        magic == m_magic ? m_slots[slot] : null;

    public void Push(IntPtr l, object value)
    {
        var isReference = !value.GetType().IsValueType;
        if (isReference && m_identity.TryGetValue(value, out var existing))
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, m_env.ObjectCacheRef);
            if (LuaNative.lua_rawgeti(l, -1, existing) == LuaNative.TypeUserData)
            {
                LuaNative.lua_rotate(l, -2, 1);
                LuaNative.lua_settop(l, -2);
                return;
            }

            LuaNative.lua_settop(l, -3);
        }

        var binding = m_env.Bindings.For(value.GetType());
        var slot = m_slots.Take(value);
        if (isReference)
        {
            m_identity[value] = slot;
        }

        var block = (LuaObjectBlock*)LuaNative.lua_newuserdatauv(l, (nuint)sizeof(LuaObjectBlock), 0);
        block->Magic = m_magic;
        block->Env = m_env.Index;
        block->Slot = slot;
        block->Reserved = 0;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, binding.MetatableRef);
        LuaNative.lua_setmetatable(l, -2);
        if (isReference)
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, m_env.ObjectCacheRef);
            LuaNative.lua_pushvalue(l, -2);
            LuaNative.lua_rawseti(l, -2, slot);
            LuaNative.lua_settop(l, -2);
        }
    }

    public void Release(int slot, int magic)
    {
        var value = Get(slot, magic);
        if (value == null)
        {
            return;
        }

        if (m_identity.TryGetValue(value, out var current) && current == slot)
        {
            m_identity.Remove(value);
        }

        m_slots.Release(slot);
    }

    public void Clear()
    {
        m_identity.Clear();
        m_slots.Clear();
    }
}
