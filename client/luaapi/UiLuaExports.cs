using Base;
using Engine.Lua;
using Engine.Math;
using Engine.Ui;
using QK.Gui;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of the interface: the toolkit and its extensions (loaders, the ring, packages, GIFs), the
/// external-image cache and the mip requests of textures and actors.
/// </summary>
public static class UiLuaExports
{
    public static void Register(LuaEnv env)
    {
        foreach (var type in new[]
        {
            typeof(UiStage), typeof(UiObject), typeof(UiComponent), typeof(UiImage), typeof(UiTextField), typeof(UiRichText), typeof(UiLoader),
            typeof(UiButton), typeof(UiList), typeof(UiShape), typeof(UiTexture), typeof(UiDestroyMethod), typeof(UiEllipseMesh), typeof(UiVertexBuffer),
            typeof(UiFactory), typeof(UiPackageRegistry), typeof(UiPackage), typeof(UiPackageItem), typeof(Color32), typeof(RichTextPageContext),
            typeof(QKLuaGloader), typeof(QKGLoader), typeof(ColorGradientMesh), typeof(GuiPkgUtil),
            typeof(GifHelper), typeof(GifNTexture), typeof(GifNTextures), typeof(GifFrame),
            typeof(TextureLoaderManager), typeof(TextureData),
        })
        {
            LuaExports.Export(env, type);
        }

        // Nested types have no class table of their own under their owner's; their values cross as plain numbers.
        env.RegisterType(typeof(ColorGradientMesh.ColorCfg));
        env.RegisterType(typeof(TextureData.CallBackData));
        LuaExports.Export(env, typeof(StreamingManager), LuaMembers.Only(
            [nameof(StreamingManager.Instance), nameof(StreamingManager.ChangeTextureStreamingLevel), nameof(StreamingManager.mDict), .. EngineLuaExports.ComponentMembers]));
        LuaExports.Export(env, typeof(LuaActorBehaviour), LuaMembers.Only(
        [
            nameof(LuaActorBehaviour.CreateTextureStreamingArray), nameof(LuaActorBehaviour.ReleaseTextureStreamingArray),
            nameof(LuaActorBehaviour.AppendStreamingTextures), nameof(LuaActorBehaviour.RemoveStreamingTextures), nameof(LuaActorBehaviour.ChangeStreamingLevel),
            .. CoreLuaExports.ScriptedComponentMembers,
        ]));
    }
}
