using Engine.Lua;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of the client, one registration class per subsystem, registered into each new Lua state
/// before the entry module runs. A subsystem that gives Lua more adds its class here.
/// </summary>
public static class LuaExports
{
    public static void Register(LuaEnv env)
    {
        EngineLuaExports.Register(env);
        CoreLuaExports.Register(env);
        NetLuaExports.Register(env);
        ResourceLuaExports.Register(env);
        DownloadLuaExports.Register(env);
        RenderLuaExports.Register(env);
        ServiceTableLuaExports.Register(env);
        AudioLuaExports.Register(env);
        CodecLuaExports.Register(env);
        UiLuaExports.Register(env);
        TweenLuaExports.Register(env);
        ImageLuaExports.Register(env);
        AnalyticsLuaExports.Register(env);
        TunerLuaExports.Register(env);
        TextureCompressionLuaExports.Register(env);
        VoiceLuaExports.Register(env);
    }

    /// <summary>Registers a type under its namespace-qualified name ("Base.TCPClient"), or its plain name when it has no namespace.</summary>
    public static void Export(LuaEnv env, Type type, LuaMembers? members = null) =>
        env.RegisterType(type, type.FullName!.Replace('+', '.'), members);
}
