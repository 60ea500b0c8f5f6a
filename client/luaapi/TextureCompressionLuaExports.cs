using Engine.Lua;
using QK.ComputerShader;

namespace QK.Lua;

/// <summary>What Lua reaches of run-time texture compression: IsSupported and both Compress forms.</summary>
public static class TextureCompressionLuaExports
{
    public static void Register(LuaEnv env) =>
        LuaExports.Export(env, typeof(TextureCompression), LuaMembers.Only(nameof(TextureCompression.IsSupported), nameof(TextureCompression.Compress)));
}
