namespace Engine.Lua;

/// <summary>
/// The C# objects that Lua holds, by slot. A reference-type object keeps one userdata while that
/// userdata lives (a weak Lua table maps slot → userdata), so the same object gives the same userdata
/// and works as a table key. A slot is freed by the userdata's <c>__gc</c>; when Lua has dropped the
/// userdata but not yet finalized it, the object gets a fresh slot and the old one just expires.
/// </summary>
internal sealed unsafe class LuaObjectTable
{
    private readonly LuaEnv _env;
    private readonly Dictionary<object, int> _identity = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private readonly int _magic = Random.Shared.Next(1, int.MaxValue);
    private object?[] _slots = new object?[64];
    private int _used;

    public LuaObjectTable(LuaEnv env)
    {
        _env = env;
    }

    public object? Get(int slot, int magic) =>
        magic == _magic && (uint)slot < (uint)_used ? _slots[slot] : null;

    public void Push(IntPtr l, object value)
    {
        var isReference = !value.GetType().IsValueType;
        if (isReference && _identity.TryGetValue(value, out var existing))
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _env.ObjectCacheRef);
            if (LuaNative.lua_rawgeti(l, -1, existing) == LuaNative.TypeUserData)
            {
                LuaNative.lua_rotate(l, -2, 1);
                LuaNative.lua_settop(l, -2);
                return;
            }

            LuaNative.lua_settop(l, -3);
        }

        var binding = _env.Bindings.For(value.GetType());
        var slot = Take(value);
        if (isReference)
        {
            _identity[value] = slot;
        }

        var block = (LuaObjectBlock*)LuaNative.lua_newuserdatauv(l, (nuint)sizeof(LuaObjectBlock), 0);
        block->Magic = _magic;
        block->Env = _env.Index;
        block->Slot = slot;
        block->Reserved = 0;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, binding.MetatableRef);
        LuaNative.lua_setmetatable(l, -2);
        if (isReference)
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _env.ObjectCacheRef);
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

        if (_identity.TryGetValue(value, out var current) && current == slot)
        {
            _identity.Remove(value);
        }

        _slots[slot] = null;
        _free.Push(slot);
    }

    public void Clear()
    {
        _identity.Clear();
        _free.Clear();
        Array.Clear(_slots);
        _used = 0;
    }

    private int Take(object value)
    {
        if (!_free.TryPop(out var slot))
        {
            if (_used == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }

            slot = _used++;
        }

        _slots[slot] = value;
        return slot;
    }
}
