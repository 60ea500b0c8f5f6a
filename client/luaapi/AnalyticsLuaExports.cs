using Engine.Analytics;
using Engine.Lua;

namespace QK.Lua;

/// <summary>What Lua reaches of analytics: the client's callback component and the SDK itself with its automatic-event kinds.</summary>
public static class AnalyticsLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(QKThinkingAnalytics), LuaMembers.Only(
        [
            nameof(QKThinkingAnalytics.dynamicSuperProperties), nameof(QKThinkingAnalytics.autoTrackEventCallback), nameof(QKThinkingAnalytics.GetDynamicSuperProperties),
            nameof(QKThinkingAnalytics.AutoTrackEventCallback), nameof(QKThinkingAnalytics.EnableAutoTrackEventCallBack), nameof(QKThinkingAnalytics.SetDynamicSuperProperties),
            .. EngineLuaExports.ComponentMembers,
        ]));
        LuaExports.Export(env, typeof(AnalyticsSdk));
        LuaExports.Export(env, typeof(AutoTrackEventType));
    }
}
