namespace Engine.Lua;

/// <summary>
/// The searcher that <c>require</c> consults after the preloaded modules: asks each added loader in
/// turn and compiles the first bytes it gets, under the module's name.
/// </summary>
internal sealed class LuaSearcher : LuaCallable
{
    public override int Invoke(LuaEnv env, IntPtr l)
    {
        var name = LuaMarshal.ReadString(l, 1) ?? throw new LuaArgumentException("module name must be a string");
        foreach (var loader in env.Loaders)
        {
            var chunkName = name;
            var bytes = loader(ref chunkName);
            if (bytes == null)
            {
                continue;
            }

            if (LuaMarshal.LoadChunk(l, bytes, "@" + chunkName) != LuaNative.StatusOk)
            {
                throw new LuaArgumentException($"error loading module '{name}': {LuaMarshal.ReadString(l, -1)}");
            }

            LuaMarshal.PushString(l, chunkName);
            return 2;
        }

        LuaMarshal.PushString(l, $"\n\tno script loader has '{name}'");
        return 1;
    }
}
