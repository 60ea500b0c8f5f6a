using Engine.Lua;
using Engine.Math;

namespace QK.Lua;

/// <summary>What Lua reaches of the image helpers: every operation of ImageHelper, the colours it hands out and "RectInt" (textures are the engine's export).</summary>
public static class ImageLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(ImageHelper));
        env.RegisterType(typeof(Color), nameof(Color), LuaMembers.Only(LuaMembers.Constructor, nameof(Color.R), nameof(Color.G), nameof(Color.B), nameof(Color.A)));
        env.RegisterType(typeof(RectInt), nameof(RectInt), LuaMembers.Only(LuaMembers.Constructor, nameof(RectInt.X), nameof(RectInt.Y), nameof(RectInt.Width), nameof(RectInt.Height)));
    }
}
