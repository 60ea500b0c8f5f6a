using Engine.Lua;

namespace QK.Lua;

/// <summary>The service table as Lua calls it: functions of its class table, and IsType also as a method of every engine object.</summary>
public static class ServiceTableLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(LuaCallCoreFunctions));
        env.RegisterServices(typeof(LuaCallCoreFunctions), LuaMembers.Only(nameof(LuaCallCoreFunctions.IsType)));
    }
}
