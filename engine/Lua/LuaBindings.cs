using System.Reflection;
using Engine.Core;

namespace Engine.Lua;

/// <summary>
/// Which C# types Lua may reach, their metatables and their class tables. Members are reachable only
/// on registered types (an object of an unregistered type shows the members of its nearest registered
/// base class, else of a registered interface it implements) and on the plain containers: arrays, <c>List&lt;T&gt;</c>, <c>Dictionary&lt;K,V&gt;</c>
/// and delegates. Anything else crosses as an opaque handle that can only be handed back.
/// </summary>
internal sealed class LuaBindings(LuaEnv env)
{
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static;
    private const BindingFlags InheritedStatics = StaticMembers | BindingFlags.FlattenHierarchy;

    private readonly Dictionary<Type, LuaMembers> m_registered = [];
    private readonly Dictionary<Type, LuaTypeBinding> m_bindings = [];
    private readonly Dictionary<Type, int> m_classTables = [];
    private readonly List<MethodInfo> m_services = [];

    public void Register(Type type, LuaMembers members)
    {
        members.Check(type);
        if (m_registered.TryGetValue(type, out var registered))
        {
            if (!registered.SameAs(members))
            {
                throw new ArgumentException($"{LuaTypeNames.Describe(type)} is registered for Lua already, with another member list; one registration names all its members");
            }

            return;
        }

        m_registered.Add(type, members);
        foreach (var service in m_services)
        {
            ReportIfHidden(service, type, members);
        }

        // Objects already seen as opaque or through a base class get the new members from now on.
        foreach (var stale in m_bindings.Keys.Where(t => type.IsAssignableFrom(t)).ToList())
        {
            // Userdata made before keep their metatable; only the registry's hold on it goes.
            LuaNative.luaL_unref(env.State, LuaNative.RegistryIndex, m_bindings[stale].MetatableRef);
            m_bindings.Remove(stale);
        }
    }

    public LuaTypeBinding For(Type runtimeType)
    {
        if (!m_bindings.TryGetValue(runtimeType, out var binding))
        {
            var exposed = Exposed(runtimeType);
            binding = new LuaTypeBinding(env, runtimeType, exposed, MembersOf(exposed), m_services);
            m_bindings[runtimeType] = binding;
        }

        return binding;
    }

    public void RegisterServices(Type staticClass, LuaMembers methodForms)
    {
        var candidates = staticClass.GetMethods(StaticMembers).Where(IsService).ToList();
        methodForms.Check(staticClass, candidates);
        var added = candidates.Where(m => methodForms.Includes(m.Name)).ToList();
        foreach (var service in added)
        {
            foreach (var (type, members) in m_registered)
            {
                ReportIfHidden(service, type, members);
            }
        }

        m_services.AddRange(added);
        foreach (var binding in m_bindings.Values)
        {
            binding.ApplyServices(m_services);
        }
    }

    /// <summary>The table of a type's static members, constructors (call the table) and enum values.</summary>
    public LuaTable ClassTable(Type type)
    {
        var l = env.State;
        if (!m_classTables.TryGetValue(type, out var reference))
        {
            reference = BuildClassTable(l, type, MembersOf(type));
            m_classTables[type] = reference;
        }

        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, reference);
        return new LuaTable(env, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }

    /// <summary>Logs when a registered type's own member hides a service that its objects (or a base's) would get.</summary>
    private static void ReportIfHidden(MethodInfo service, Type type, LuaMembers members)
    {
        var target = service.GetParameters()[0].ParameterType;
        if ((target.IsAssignableFrom(type) || type.IsAssignableFrom(target)) && members.Includes(service.Name) && LuaTypeBinding.HasOwnMember(type, service.Name))
        {
            Log.Warning($"Lua service {service.DeclaringType!.Name}.{service.Name} is hidden on {LuaTypeNames.Describe(type)} by the type's own member of that name");
        }
    }

    private static bool IsService(MethodInfo method)
    {
        if (method.IsSpecialName || !LuaOverload.IsBindable(method))
        {
            return false;
        }

        var parameters = method.GetParameters();
        if (parameters.Length == 0 || parameters[0].IsOut || parameters[0].ParameterType.IsByRef)
        {
            return false;
        }

        var first = parameters[0].ParameterType;
        return (first.IsClass || first.IsInterface) && first != typeof(string) && first != typeof(object) && !first.IsArray
            && !typeof(Delegate).IsAssignableFrom(first) && !typeof(LuaHandle).IsAssignableFrom(first);
    }

    private Type? Exposed(Type runtimeType)
    {
        for (var type = runtimeType; type != null; type = type.BaseType)
        {
            if (m_registered.ContainsKey(type))
            {
                return type;
            }
        }

        if (runtimeType.GetInterfaces().FirstOrDefault(m_registered.ContainsKey) is { } registeredInterface)
        {
            return registeredInterface;
        }

        var isContainer = runtimeType.IsArray
            || typeof(Delegate).IsAssignableFrom(runtimeType)
            || (runtimeType.IsGenericType && (runtimeType.GetGenericTypeDefinition() == typeof(List<>) || runtimeType.GetGenericTypeDefinition() == typeof(Dictionary<,>)));
        return isContainer ? runtimeType : null;
    }

    private LuaMembers MembersOf(Type? type) => type != null && m_registered.TryGetValue(type, out var members) ? members : LuaMembers.All;

    /// <summary>Public statics of a type and its bases; a base's member hidden by a derived one of the same name is left out.</summary>
    private static IEnumerable<T> Statics<T>(IEnumerable<T> members, LuaMembers included) where T : MemberInfo =>
        members.Where(m => included.Includes(m.Name)).GroupBy(m => m.Name).SelectMany(group =>
        {
            var nearest = group.MaxBy(m => Depth(m.DeclaringType!))!.DeclaringType;
            return group.Where(m => m.DeclaringType == nearest);
        });

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }

    private unsafe int BuildClassTable(IntPtr l, Type type, LuaMembers included)
    {
        var top = LuaNative.lua_gettop(l);
        LuaStack.Reserve(l, 16);
        var name = LuaTypeNames.Describe(type);
        var table = LuaStack.NewTable(l);
        var getters = LuaStack.NewTable(l);
        var setters = LuaStack.NewTable(l);
        var empty = LuaStack.NewTable(l);
        LuaNative.lua_pushnil(l);
        var none = LuaNative.lua_gettop(l);
        var metatable = LuaStack.NewTable(l);

        if (type.IsEnum)
        {
            foreach (var field in type.GetFields(StaticMembers))
            {
                LuaNative.lua_pushinteger(l, Convert.ToInt64(field.GetRawConstantValue()));
                LuaStack.SetField(l, table, field.Name);
            }
        }
        else
        {
            foreach (var group in Statics(type.GetMethods(InheritedStatics).Where(m => !m.IsSpecialName && LuaOverload.IsBindable(m)), included).GroupBy(m => m.Name))
            {
                var callable = new LuaMethodGroup(group.Key, group.Select(m => LuaOverload.For(m, 1)).ToList());
                env.PushCallable(l, callable);
                LuaStack.SetField(l, table, group.Key);
            }

            foreach (var property in Statics(type.GetProperties(InheritedStatics).Where(p => p.GetIndexParameters().Length == 0), included))
            {
                if (property.GetMethod is { IsPublic: true } get && LuaOverload.IsBindable(get))
                {
                    env.PushRawCallable(l, new LuaMethodGroup(property.Name, [LuaOverload.For(get, 2)]));
                    LuaStack.SetField(l, getters, property.Name);
                }

                if (property.SetMethod is { IsPublic: true } set && LuaOverload.IsBindable(set))
                {
                    env.PushRawCallable(l, new LuaMethodGroup(property.Name, [LuaOverload.For(set, 2)]));
                    LuaStack.SetField(l, setters, property.Name);
                }
            }

            foreach (var field in Statics(type.GetFields(InheritedStatics), included))
            {
                env.PushRawCallable(l, new LuaAccessorCallable(field.Name, () => LuaAccessors.FieldGetter(field)));
                LuaStack.SetField(l, getters, field.Name);
                if (!field.IsInitOnly && !field.IsLiteral)
                {
                    env.PushRawCallable(l, new LuaAccessorCallable(field.Name, () => LuaAccessors.FieldSetter(field)));
                    LuaStack.SetField(l, setters, field.Name);
                }
            }

            var constructors = type.IsAbstract || !included.Includes(LuaMembers.Constructor) ? [] : type.GetConstructors().Where(LuaOverload.IsBindable).Select(c => LuaOverload.For(c, 2)).ToList();
            if (constructors.Count > 0)
            {
                var construct = new LuaMethodGroup(name, constructors);
                env.PushCallable(l, construct);
                LuaStack.SetField(l, metatable, "__call");
            }
        }

        LuaStack.MakeAccessor(env, l, env.IndexMakerRef, [empty, getters, none], name);
        LuaStack.SetField(l, metatable, "__index");
        LuaStack.MakeAccessor(env, l, env.NewIndexMakerRef, [setters, none], name);
        LuaStack.SetField(l, metatable, "__newindex");
        LuaNative.lua_pushvalue(l, metatable);
        LuaNative.lua_setmetatable(l, table);
        LuaNative.lua_pushvalue(l, table);
        var reference = LuaNative.luaL_ref(l, LuaNative.RegistryIndex);
        LuaNative.lua_settop(l, top);
        return reference;
    }
}
