using Engine.Lua;
using Engine.Math;

namespace QK.Lua;

/// <summary>What Lua reaches of the image helpers: every operation of ImageHelper and "RectInt" (colours and textures are the engine's export).</summary>
public static class ImageLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(ImageHelper));
        env.RegisterType(typeof(RectInt), nameof(RectInt), LuaMembers.Only(LuaMembers.Constructor, nameof(RectInt.X), nameof(RectInt.Y), nameof(RectInt.Width), nameof(RectInt.Height)));
    }
}
