using Engine.Lua;
using QK.Tuner;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of the performance overlay: the core's instance with its sample capacity, update rate and view,
/// the number tables' set-up and ranges, the view drawn by the interface, and the slot enumerations.
/// </summary>
public static class TunerLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(TunerCore), LuaMembers.Only(
            nameof(TunerCore.Instance), nameof(TunerCore.GetInstance), nameof(TunerCore.FpsSamplesCapacity), nameof(TunerCore.FpsUpdateRate), nameof(TunerCore.ui)));
        LuaExports.Export(env, typeof(TunerString), LuaMembers.Only(
            nameof(TunerString.Init), nameof(TunerString.Dispose), nameof(TunerString.MinInt), nameof(TunerString.MaxInt), nameof(TunerString.MinFloat), nameof(TunerString.MaxFloat)));
        LuaExports.Export(env, typeof(TunerGui));
        LuaExports.Export(env, typeof(TextField));
        LuaExports.Export(env, typeof(GraphIndex));
    }
}
