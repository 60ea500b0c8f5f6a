using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// The metatable that objects of one runtime type share. Methods live in a table that
/// <c>__index</c> consults first; properties and fields go through compiled getters and setters;
/// a one-parameter indexer (or array elements) answers the keys that name no member. Method-form
/// services that apply to the runtime type are added beside the type's own methods, which win.
/// </summary>
internal sealed class LuaTypeBinding
{
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;

    private readonly LuaEnv m_env;
    private readonly HashSet<string> m_ownNames = [];
    private readonly int m_methodsRef;
    private bool m_indexerTakesStrings;

    public unsafe LuaTypeBinding(LuaEnv env, Type runtimeType, Type? exposed, LuaMembers included, IReadOnlyList<MethodInfo> services)
    {
        m_env = env;
        RuntimeType = runtimeType;
        var name = LuaTypeNames.Describe(exposed ?? runtimeType);
        var l = env.State;
        var top = LuaNative.lua_gettop(l);
        LuaStack.Reserve(l, 16);
        var methods = LuaStack.NewTable(l);
        var getters = LuaStack.NewTable(l);
        var setters = LuaStack.NewTable(l);
        var indexGet = top + 4;
        var indexSet = top + 5;
        LuaNative.lua_pushnil(l);
        LuaNative.lua_pushnil(l);
        var metatable = LuaStack.NewTable(l);

        if (exposed != null)
        {
            foreach (var group in exposed.GetMethods(InstanceMembers)
                         .Where(m => !m.IsSpecialName && m.Name != nameof(GetType) && included.Includes(m.Name) && LuaOverload.IsBindable(m))
                         .GroupBy(m => m.Name))
            {
                m_ownNames.Add(group.Key);
                var callable = new LuaMethodGroup(group.Key, group.Select(m => LuaOverload.For(m, 2)).ToList());
                env.PushCallable(l, callable);
                LuaStack.SetField(l, methods, group.Key);
                if (group.Key == nameof(ToString) && group.Any(m => m.GetParameters().Length == 0))
                {
                    env.PushCallable(l, new LuaMethodGroup(group.Key, [LuaOverload.For(group.First(m => m.GetParameters().Length == 0), 2)]));
                    LuaStack.SetField(l, metatable, "__tostring");
                }
            }

            foreach (var property in exposed.GetProperties(InstanceMembers).Where(p => included.Includes(p.Name)))
            {
                var parameters = property.GetIndexParameters();
                if (parameters.Length == 1)
                {
                    BindIndexer(l, exposed, indexGet, indexSet);
                    continue;
                }

                if (parameters.Length > 1)
                {
                    continue;
                }

                m_ownNames.Add(property.Name);
                if (property.GetMethod is { IsPublic: true } get && LuaOverload.IsBindable(get))
                {
                    env.PushRawCallable(l, new LuaMethodGroup(property.Name, [LuaOverload.For(get, 2)]));
                    LuaStack.SetField(l, getters, property.Name);
                    if (property.Name is "Count" or "Length" && get.ReturnType == typeof(int))
                    {
                        env.PushCallable(l, new LuaMethodGroup(property.Name, [LuaOverload.For(get, 2)]));
                        LuaStack.SetField(l, metatable, "__len");
                    }
                }

                if (property.SetMethod is { IsPublic: true } set && LuaOverload.IsBindable(set))
                {
                    env.PushRawCallable(l, new LuaMethodGroup(property.Name, [LuaOverload.For(set, 2)]));
                    LuaStack.SetField(l, setters, property.Name);
                }
            }

            foreach (var field in exposed.GetFields(InstanceMembers).Where(f => included.Includes(f.Name)))
            {
                m_ownNames.Add(field.Name);
                env.PushRawCallable(l, new LuaAccessorCallable(field.Name, () => LuaAccessors.FieldGetter(field)));
                LuaStack.SetField(l, getters, field.Name);
                if (!field.IsInitOnly)
                {
                    env.PushRawCallable(l, new LuaAccessorCallable(field.Name, () => LuaAccessors.FieldSetter(field)));
                    LuaStack.SetField(l, setters, field.Name);
                }
            }

            if (exposed.IsArray && exposed.GetArrayRank() == 1)
            {
                env.PushRawCallable(l, new LuaAccessorCallable("element", () => LuaAccessors.ElementGetter(exposed)));
                LuaStack.Replace(l, indexGet);
                env.PushRawCallable(l, new LuaAccessorCallable("element", () => LuaAccessors.ElementSetter(exposed)));
                LuaStack.Replace(l, indexSet);
            }

            if (typeof(Delegate).IsAssignableFrom(exposed) && exposed.GetMethod("Invoke") is { } invoke && LuaOverload.IsBindable(invoke))
            {
                var call = new LuaMethodGroup("Invoke", [LuaOverload.For(invoke, 2)]);
                env.PushCallable(l, call);
                LuaStack.SetField(l, metatable, "__call");
            }
        }

        LuaNative.lua_pushvalue(l, methods);
        m_methodsRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        ApplyServices(services);

        LuaStack.MakeAccessor(m_env, l, env.IndexMakerRef, [methods, getters, indexGet], name, m_indexerTakesStrings);
        LuaStack.SetField(l, metatable, "__index");
        LuaStack.MakeAccessor(m_env, l, env.NewIndexMakerRef, [setters, indexSet], name, m_indexerTakesStrings);
        LuaStack.SetField(l, metatable, "__newindex");
        LuaNative.lua_pushcclosure(l, &LuaDispatch.Collect, 0);
        LuaStack.SetField(l, metatable, "__gc");
        LuaMarshal.PushString(l, name);
        LuaStack.SetField(l, metatable, "__name");
        // Scripts see the name instead of the metatable, so they cannot change how bound objects behave.
        LuaMarshal.PushString(l, name);
        LuaStack.SetField(l, metatable, "__metatable");

        LuaNative.lua_pushvalue(l, metatable);
        MetatableRef = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_settop(l, top);
    }

    public Type RuntimeType { get; }

    public int MetatableRef { get; }

    /// <summary>Adds the services that apply to this runtime type, grouped by name; the type's own members win.</summary>
    public void ApplyServices(IReadOnlyList<MethodInfo> services)
    {
        var l = m_env.State;
        var top = LuaNative.lua_gettop(l);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, m_methodsRef);
        foreach (var group in services.Where(s => s.GetParameters()[0].ParameterType.IsAssignableFrom(RuntimeType)).GroupBy(s => s.Name))
        {
            if (m_ownNames.Contains(group.Key))
            {
                continue;
            }

            var callable = new LuaMethodGroup(group.Key, group.Select(m => LuaOverload.For(m, 1)).ToList());
            m_env.PushCallable(l, callable);
            LuaStack.SetField(l, top + 1, group.Key);
        }

        LuaNative.lua_settop(l, top);
    }

    /// <summary>Whether the exposed type has its own instance member of this name.</summary>
    public static bool HasOwnMember(Type type, string name) =>
        type.GetMember(name, InstanceMembers).Any(m => m is MethodInfo { IsSpecialName: false } or PropertyInfo or FieldInfo);

    private void BindIndexer(IntPtr l, Type exposed, int indexGet, int indexSet)
    {
        if (LuaNative.lua_type(l, indexGet) != LuaNative.TypeNil || LuaNative.lua_type(l, indexSet) != LuaNative.TypeNil)
        {
            return;
        }

        var indexers = exposed.GetProperties(InstanceMembers).Where(p => p.GetIndexParameters().Length == 1).ToList();
        m_indexerTakesStrings = indexers.Any(p => p.GetIndexParameters()[0].ParameterType is var t && (t == typeof(string) || t == typeof(object)));
        var getters = indexers.Select(p => p.GetMethod).Where(m => m is { IsPublic: true } && LuaOverload.IsBindable(m)).Select(m => LuaOverload.For(m!, 2)).ToList();
        var setters = indexers.Select(p => p.SetMethod).Where(m => m is { IsPublic: true } && LuaOverload.IsBindable(m)).Select(m => LuaOverload.For(m!, 2)).ToList();
        if (getters.Count > 0)
        {
            m_env.PushRawCallable(l, new LuaMethodGroup("indexer", getters));
            LuaStack.Replace(l, indexGet);
        }

        if (setters.Count > 0)
        {
            m_env.PushRawCallable(l, new LuaMethodGroup("indexer", setters));
            LuaStack.Replace(l, indexSet);
        }
    }
}
