using Base;
using Engine.Lua;
using Engine.Math;
using QK.Pipeline;

namespace QK.Lua;

/// <summary>
/// What Lua reaches of the rendering features: the debug selection and the demands, the reflection and character
/// shadow settings, the pipeline asset and renderer, the decal light switch, the runtime shadow settings with the
/// interleave pattern and the pipeline setters, and whether a capture is running.
/// </summary>
public static class RenderLuaExports
{
    public static void Register(LuaEnv env)
    {
        LuaExports.Export(env, typeof(RendererFeatureCenter), LuaMembers.Only(
        [
            nameof(RendererFeatureCenter.Instance), nameof(RendererFeatureCenter.GetInstance), nameof(RendererFeatureCenter.SetDebugFeatureActive),
            .. EngineLuaExports.ComponentMembers,
        ]));
        LuaExports.Export(env, typeof(RenderFeatureDemand), LuaMembers.Only([nameof(RenderFeatureDemand.renderFeatures), .. EngineLuaExports.ComponentMembers]));
        LuaExports.Export(env, typeof(MobileSSPRRendererFeature), LuaMembers.Only(
            nameof(MobileSSPRRendererFeature.instance), nameof(MobileSSPRRendererFeature.Settings), nameof(MobileSSPRRendererFeature.nameManaged)));
        env.RegisterType(typeof(MobileSSPRRendererFeature.PassSettings));
        LuaExports.Export(env, typeof(RTRoleShadow), LuaMembers.Only(nameof(RTRoleShadow.setting)));
        env.RegisterType(typeof(RTRoleShadow.Setting));
        LuaExports.Export(env, typeof(QKRenderPipelineAsset), LuaMembers.Only(
            nameof(QKRenderPipelineAsset.GetRendererDataCount), nameof(QKRenderPipelineAsset.GetRenderer), nameof(QKRenderPipelineAsset.ShadowDistance),
            nameof(QKRenderPipelineAsset.ShadowCascadeCount), nameof(QKRenderPipelineAsset.ShadowMapResolution), nameof(ToString)));
        LuaExports.Export(env, typeof(QKRenderer), LuaMembers.Only(
            nameof(QKRenderer.directToBackbuffer), nameof(QKRenderer.GetRenderFeatures), nameof(QKRenderer.GetDepthTexture)));
        LuaExports.Export(env, typeof(QKTransparentZAndDecalLight), LuaMembers.Only(
            nameof(QKTransparentZAndDecalLight.runtimeEnableDecalLight), nameof(QKTransparentZAndDecalLight.enableDecalLight)));
        LuaExports.Export(env, typeof(QKMainLightShadowCasterPass), LuaMembers.Only(
            nameof(QKMainLightShadowCasterPass.SetInterleave), nameof(QKMainLightShadowCasterPass.s_interleavePattern), nameof(QKMainLightShadowCasterPass.s_interleaveIndex)));
        LuaExports.Export(env, typeof(ShadowRuntimeSetting));
        LuaExports.Export(env, typeof(ShadowRuntimeCustomization));
        LuaExports.Export(env, typeof(ShadowRuntimeOverrider));
        LuaExports.Export(env, typeof(ShadowRuntimeOverriderBehaviour), LuaMembers.Only([nameof(ShadowRuntimeOverriderBehaviour.profile), nameof(ShadowRuntimeOverriderBehaviour.Apply), .. EngineLuaExports.ComponentMembers]));
        LuaExports.Export(env, typeof(ShadowRuntimeProfile), LuaMembers.Only(nameof(ShadowRuntimeProfile.settings)));
        LuaExports.Export(env, typeof(PipelineHacks));
        LuaExports.Export(env, typeof(QKCapturePassHelper), LuaMembers.Only(nameof(QKCapturePassHelper.work)));
        env.RegisterType(typeof(Vector2), nameof(Vector2), LuaMembers.Only(LuaMembers.Constructor, nameof(Vector2.X), nameof(Vector2.Y), nameof(ToString)));
    }
}
