using Base;
using Engine.Lua;
using Engine.Tween;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of tweens: the tween objects (easing, delay, loops, callbacks, kills), sequences, the library's
/// kills and completions by target or id with its easing and loop kinds, the handle table, and the three tween
/// options of the service table as methods of tweens (its tween makers are functions of its table).
/// </summary>
public static class TweenLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(Tween));
        LuaExports.Export(env, typeof(Sequence));
        LuaExports.Export(env, typeof(Tweens));
        LuaExports.Export(env, typeof(Ease));
        LuaExports.Export(env, typeof(LoopType));
        LuaExports.Export(env, typeof(AxisConstraint));
        LuaExports.Export(env, typeof(TweenManager));
        env.RegisterServices(typeof(LuaCallCoreFunctions), LuaMembers.Only(
            nameof(LuaCallCoreFunctions.SetAlphaOnly), nameof(LuaCallCoreFunctions.SetConstraint), nameof(LuaCallCoreFunctions.SetIntId)));
    }
}
